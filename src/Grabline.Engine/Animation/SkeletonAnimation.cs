/*
 * Plays named clips on a set of bones and works out where each bone's picture is drawn. Start
 * picks the default animation unless one is already set, Update moves its time on through
 * AnimationState.Advance, and ComputePose samples the clip at that time. AnimationState holds the
 * current TrackEntry, which carries the clip, the time and the end state that both sides read.
 * ComputePose first solves all bones from parent to child and only then builds the pictures, since
 * a limb needs the place of another bone.
 */
using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// A figure of pictures on bones, posed by named animations on track 0. Its colour's alpha fades the
/// whole figure; a non-looping animation holds its last pose and raises <see cref="AnimationState.Complete"/>.
/// </summary>
public sealed class SkeletonAnimation : Renderer, IColorHolder
{
    /// <summary>
    /// Set the bones before the first ComputePose: the index from name to position is built then
    /// and kept.
    /// </summary>
    public SkeletonBone[] bones = [];

    /// <summary>The animation started on the first frame (empty: the rest pose).</summary>
    public string animationName = "idle";
    public bool loop = true;
    public float timeScale = 1f;
    public Color color = Color.White;

    /// <summary>
    /// Refilled and returned by each ComputePose call, so a caller must not keep the result for
    /// later.
    /// </summary>
    private readonly List<BonePose> poses = new();
    private Dictionary<string, int>? boneIndex;

    public SkeletonAnimation()
    {
        AnimationState = new AnimationState(this);
    }

    public AnimationState AnimationState { get; }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The skeleton colour's alpha.</summary>
    public float Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    protected override void Start()
    {
        if (AnimationState.Current == null && !string.IsNullOrEmpty(animationName))
        {
            AnimationState.SetAnimation(0, animationName, loop);
        }
    }

    protected override void Update() => AnimationState.Advance(Time.DeltaTime * timeScale);

    /// <summary>This frame's pose of every bone, in draw order, in world space.</summary>
    public IReadOnlyList<BonePose> ComputePose()
    {
        poses.Clear();
        boneIndex ??= BuildIndex();
        var entry = AnimationState.Current;
        var clip = entry?.Clip;
        var t = entry?.Time ?? 0f;
        var root = clip?.Sample("root", t) ?? new BoneKey(0);
        var origin = Transform.Position;
        var scale = Transform.LossyScale;
        var rootRotation = Transform.Rotation + root.Rotation;
        var rootScale = new Vector2(scale.X * root.ScaleX, scale.Y * root.ScaleY);
        // The root's offset is scaled with the object: a root Y of 0.5 at scale 0.8 lifts the
        // figure by 0.4.
        var rootPos = new Vector2(origin.X + root.X * scale.X, origin.Y + root.Y * scale.Y);
        // Up to 32 bones the work space lies on the stack, which spares garbage each frame; larger
        // figures use the heap to keep the stack small.
        Span<Vector2> worldPos = bones.Length <= 32 ? stackalloc Vector2[bones.Length] : new Vector2[bones.Length];
        Span<float> worldRot = bones.Length <= 32 ? stackalloc float[bones.Length] : new float[bones.Length];
        Span<Vector2> worldScale = bones.Length <= 32 ? stackalloc Vector2[bones.Length] : new Vector2[bones.Length];
        Span<bool> done = bones.Length <= 32 ? stackalloc bool[bones.Length] : new bool[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            Solve(i, clip, t, rootPos, rootRotation, rootScale, worldPos, worldRot, worldScale, done, 0);
        }
        var name = entry?.Name;
        for (var i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            // An entry for the animation wins even when its picture is null, which leaves the bone
            // without one.
            var sprite = name != null && b.spritesByAnimation.TryGetValue(name, out var alt) ? alt : b.sprite;
            var c = new Color(b.color.r * color.r, b.color.g * color.g, b.color.b * color.b, b.color.a * color.a);
            // A limb from (0, 0) to (0, -2) with thickness 0.3 is centred at (0, -1), turned by
            // -90 degrees and sized 2.3 by 0.3, so it reaches half its thickness past each end. An
            // unknown target name falls through to the normal picture.
            if (b.reach.Length > 0 && boneIndex!.TryGetValue(b.reach, out var end))
            {
                var span = worldPos[end] - worldPos[i];
                var angle = MathF.Atan2(span.Y, span.X) * 180f / MathF.PI;
                var thickness = b.size.Y * MathF.Abs(worldScale[i].Y);
                poses.Add(new BonePose(sprite, (worldPos[i] + worldPos[end]) * 0.5f, angle, new Vector2(span.Length() + thickness, thickness), c, false, b.order));
                continue;
            }
            poses.Add(new BonePose(sprite, worldPos[i], worldRot[i], b.size * worldScale[i], c, b.flipX, b.order));
        }
        // List.Sort is not stable, so bones that overlap need different orders for a sure result.
        poses.Sort(static (x, y) => x.Order.CompareTo(y.Order));
        return poses;
    }

    private void Solve(int i, SkeletonClip? clip, float t, Vector2 rootPos, float rootRot, Vector2 rootScale,
        Span<Vector2> pos, Span<float> rot, Span<Vector2> scl, Span<bool> done, int depth)
    {
        if (done[i])
        {
            return;
        }
        var b = bones[i];
        var parentPos = rootPos;
        var parentRot = rootRot;
        var parentScale = rootScale;
        // A bone with an empty, unknown or own name as parent hangs on the root. The depth limit
        // does the same at 16 steps, which ends the recursion when parents form a loop.
        if (b.parent.Length > 0 && depth < 16 && boneIndex!.TryGetValue(b.parent, out var p) && p != i)
        {
            Solve(p, clip, t, rootPos, rootRot, rootScale, pos, rot, scl, done, depth + 1);
            parentPos = pos[p];
            parentRot = rot[p];
            parentScale = scl[p];
        }
        var key = clip?.Sample(b.name, t) ?? new BoneKey(0);
        // The offset is scaled by the parent, then turned by it: (0, 0.8 + 0.2) at scale 2 gives
        // (0, 2), and a parent at 90 degrees turns that to (-2, 0).
        var local = new Vector2((b.position.X + key.X) * parentScale.X, (b.position.Y + key.Y) * parentScale.Y);
        var rad = parentRot * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        pos[i] = parentPos + new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
        rot[i] = parentRot + b.rotation + key.Rotation;
        scl[i] = new Vector2(parentScale.X * b.scale.X * key.ScaleX, parentScale.Y * b.scale.Y * key.ScaleY);
        done[i] = true;
    }

    private Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bones.Length; i++)
        {
            // With duplicate names the first bone is the one found as parent or limb end.
            d.TryAdd(bones[i].name, i);
        }
        return d;
    }
}

/// <summary>The animation playing on a figure's track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(string name, SkeletonClip? clip, bool loop)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
    }

    /// <summary>
    /// Kept even when no clip was found, so pictures chosen by animation name still apply.
    /// </summary>
    public string Name { get; }
    public SkeletonClip? Clip { get; }
    /// <summary>
    /// Read at the end of each pass: set to false while playing, the current pass finishes and its
    /// last pose holds.
    /// </summary>
    public bool Loop { get; set; }
    public float Time { get; internal set; }
    public bool IsComplete { get; internal set; }
    public float Duration => Clip?.Duration ?? 0f;
}

/// <summary>What a figure plays: one animation on track 0.</summary>
public sealed class AnimationState
{
    private readonly SkeletonAnimation owner;

    internal AnimationState(SkeletonAnimation owner)
    {
        this.owner = owner;
    }

    public TrackEntry? Current { get; private set; }

    /// <summary>Raised when a non-looping animation reaches its end, and at the end of each loop of a looping one.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Starts <paramref name="name"/> from its beginning. Only track 0 exists; an unknown name holds the rest pose.</summary>
    public TrackEntry SetAnimation(int trackIndex, string name, bool loop)
    {
        if (trackIndex != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(trackIndex), "figures have one track, track 0");
        }
        var clip = SkeletonClip.Find(name);
        if (clip == null)
        {
            Log.Warning($"Figure \"{owner.Name}\" has no animation \"{name}\"; it keeps its rest pose.");
        }
        owner.loop = loop;
        Current = new TrackEntry(name, clip, loop);
        return Current;
    }

    internal void Advance(float dt)
    {
        var e = Current;
        if (e == null || e.Clip == null || (e.IsComplete && !e.Loop))
        {
            return;
        }
        e.Time += dt;
        var duration = e.Clip.Duration;
        if (e.Time < duration)
        {
            return;
        }
        if (e.Loop && duration > 0)
        {
            // Keeps the overshoot so that loops stay even: 1.9 + 0.2 in a clip of 2 s goes on at
            // 0.1. A step longer than several loops still raises Complete once.
            e.Time %= duration;
            Complete?.Invoke(e);
        }
        else
        {
            // Time and IsComplete are set before the event, so a handler sees the final state and
            // may start another animation, which replaces Current with a new entry.
            e.Time = duration;
            e.IsComplete = true;
            Complete?.Invoke(e);
        }
    }
}
