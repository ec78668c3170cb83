/*
 * Holds keyframed poses for figure bones and works out a bone's offsets at any moment. The shared
 * clips are built once, when the type is initialised, and looked up by name through Find; a caller
 * then asks Sample for one bone at a time. Clips keep no playback position, so the caller owns the
 * clock and decides about looping. Keys are offsets from rest, and a value left out of a key means
 * rest: 0 for position and rotation, 1 for scale.
 */
namespace Grabline.Engine;

/// <summary>A keyframe of one bone: offsets from its rest pose at a time in the animation.</summary>
public readonly record struct BoneKey(float Time, float X = 0, float Y = 0, float Rotation = 0, float ScaleX = 1, float ScaleY = 1);

/// <summary>
/// A named figure animation: keyframed offsets per bone name, linearly interpolated (smoothed), over
/// <see cref="Duration"/> seconds. The library holds the poses every figure shares.
/// </summary>
public sealed class SkeletonClip
{
    /// <summary>
    /// Filled by the static initialiser before Find or Names can read it. Callers of Find share the
    /// same clip objects, so writing to a key array would change that animation for every figure
    /// using it.
    /// </summary>
    private static readonly Dictionary<string, SkeletonClip> library = BuildLibrary();

    /// <summary>
    /// Keeps the given dictionary and arrays without copying or checking them. Each array must
    /// already be in ascending time order, because Sample searches it from front to back.
    /// </summary>
    public SkeletonClip(string name, float duration, Dictionary<string, BoneKey[]> tracks)
    {
        Name = name;
        Duration = duration;
        Tracks = tracks;
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyDictionary<string, BoneKey[]> Tracks { get; }

    public static IEnumerable<string> Names => library.Keys;

    /// <summary>
    /// Names match by ordinal comparison, so "Idle" does not find "idle"; an unknown name gives
    /// null.
    /// </summary>
    public static SkeletonClip? Find(string name) => library.TryGetValue(name, out var c) ? c : null;

    /// <summary>The offsets of <paramref name="bone"/> at time <paramref name="t"/>; rest pose where there is no track.</summary>
    public BoneKey Sample(string bone, float t)
    {
        if (!Tracks.TryGetValue(bone, out var keys) || keys.Length == 0)
        {
            // The constructor's defaults matter here: they give a scale of 1, while
            // default(BoneKey) would have a scale of 0 and collapse the bone.
            return new BoneKey(t);
        }
        if (t <= keys[0].Time)
        {
            // Before the first key the pose is held, not extrapolated. The returned Time is the
            // key's own, not t.
            return keys[0];
        }
        for (var i = 1; i < keys.Length; i++)
        {
            // The first key at or after t ends the segment. If two keys share a time, the earlier
            // one applies at that instant and the later one starts the next segment, which makes a
            // jump.
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                // Earlier checks put t after a.Time and no later than b.Time, so u runs from just
                // above 0 to 1.
                var u = span <= 0 ? 1f : (t - a.Time) / span;
                // Smoothstep gives zero speed at both ends of a segment, so motion eases through
                // each key. For "idle" root at t = 0.2, u = 0.25 becomes 0.15625, and Y is 0.06 *
                // 0.15625 = 0.009375.
                u = u * u * (3f - 2f * u);
                return new BoneKey(t,
                    a.X + (b.X - a.X) * u,
                    a.Y + (b.Y - a.Y) * u,
                    a.Rotation + (b.Rotation - a.Rotation) * u,
                    a.ScaleX + (b.ScaleX - a.ScaleX) * u,
                    a.ScaleY + (b.ScaleY - a.ScaleY) * u);
            }
        }
        // Past the last key its pose is held; t is not wrapped by Duration. "fall" therefore stays
        // at rotation 90 after 0.9 seconds.
        return keys[^1];
    }

    private static Dictionary<string, SkeletonClip> BuildLibrary()
    {
        var d = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        // Assigning through the indexer means a repeated name replaces the earlier clip instead of
        // throwing. In the clips below each track's last key falls exactly on the duration; keep
        // the two in step when retiming.
        void Add(string name, float duration, Dictionary<string, BoneKey[]> tracks) => d[name] = new SkeletonClip(name, duration, tracks);

        // The first and last keys are both the rest pose, so starting again from 0 shows no jump.
        Add("idle", 1.6f, new()
        {
            ["root"] = [new(0f), new(0.8f, Y: 0.06f, ScaleX: 1.02f, ScaleY: 0.98f), new(1.6f)],
            ["head"] = [new(0f), new(0.8f, Rotation: 3f), new(1.6f)],
            ["handL"] = [new(0f), new(0.8f, Y: 0.05f, Rotation: 6f), new(1.6f)],
            ["handR"] = [new(0f), new(0.8f, Y: 0.05f, Rotation: -6f), new(1.6f)],
        });
        Add("bob", 0.8f, new()
        {
            ["root"] = [new(0f), new(0.4f, Y: 0.12f), new(0.8f)],
        });
        // Only the head has a track; Sample returns rest for the other bones.
        Add("talk", 0.5f, new()
        {
            ["head"] = [new(0f), new(0.12f, ScaleY: 1.08f, ScaleX: 0.95f), new(0.25f), new(0.37f, ScaleY: 1.05f), new(0.5f)],
        });
        Add("jump", 0.7f, new()
        {
            ["root"] = [new(0f), new(0.1f, ScaleX: 1.15f, ScaleY: 0.85f), new(0.35f, Y: 0.8f, ScaleX: 0.92f, ScaleY: 1.1f), new(0.6f, ScaleX: 1.1f, ScaleY: 0.9f), new(0.7f)],
        });
        // Root and head end at rest but the hands end raised, at Y 1.15, so a restart from 0 drops
        // them at once.
        Add("cheer", 1.2f, new()
        {
            ["root"] = [new(0f), new(0.1f, ScaleX: 1.15f, ScaleY: 0.85f), new(0.35f, Y: 0.7f), new(0.6f), new(0.7f, ScaleX: 1.1f, ScaleY: 0.9f), new(0.95f, Y: 0.5f), new(1.2f)],
            // Both arms thrown up over the head, twice.
            ["handL"] = [new(0f), new(0.3f, X: 0.05f, Y: 1.3f, Rotation: 20f), new(0.6f, X: 0.1f, Y: 1.1f, Rotation: 10f), new(0.9f, X: 0.05f, Y: 1.3f, Rotation: 20f), new(1.2f, X: 0.1f, Y: 1.15f)],
            ["handR"] = [new(0f), new(0.3f, X: -0.05f, Y: 1.3f, Rotation: -20f), new(0.6f, X: -0.1f, Y: 1.1f, Rotation: -10f), new(0.9f, X: -0.05f, Y: 1.3f, Rotation: -20f), new(1.2f, X: -0.1f, Y: 1.15f)],
            ["head"] = [new(0f), new(0.35f, Rotation: 8f), new(0.95f, Rotation: -8f), new(1.2f)],
        });
        // The swings shrink from 0.12 to 0.1 to 0.06, one every 0.075 seconds, then settle over
        // the last 0.15.
        Add("shake", 0.6f, new()
        {
            ["root"] = [new(0f), new(0.075f, X: -0.12f), new(0.15f, X: 0.12f), new(0.225f, X: -0.1f), new(0.3f, X: 0.1f), new(0.375f, X: -0.06f), new(0.45f, X: 0.06f), new(0.6f)],
        });
        // Ends slumped, not at rest, so holding the last key keeps the figure sad.
        Add("cry", 1.4f, new()
        {
            ["root"] = [new(0f), new(0.3f, Y: -0.12f, ScaleX: 1.06f, ScaleY: 0.92f), new(0.7f, Y: -0.08f, ScaleX: 1.04f, ScaleY: 0.95f), new(1.0f, Y: -0.14f, ScaleX: 1.07f, ScaleY: 0.9f), new(1.4f, Y: -0.12f, ScaleX: 1.06f, ScaleY: 0.92f)],
            ["head"] = [new(0f), new(0.2f, Rotation: -10f), new(0.45f, Rotation: 6f), new(0.7f, Rotation: -8f), new(0.95f, Rotation: 6f), new(1.4f, Rotation: -4f)],
            // Fists rubbing the eyes' corners, a little up and down.
            ["handL"] = [new(0f), new(0.3f, X: 0.22f, Y: 0.95f, Rotation: -30f), new(0.7f, X: 0.22f, Y: 0.85f, Rotation: -20f), new(1.0f, X: 0.22f, Y: 0.95f, Rotation: -30f), new(1.4f, X: 0.22f, Y: 0.9f, Rotation: -25f)],
            ["handR"] = [new(0f), new(0.3f, X: -0.22f, Y: 0.95f, Rotation: 30f), new(0.7f, X: -0.22f, Y: 0.85f, Rotation: 20f), new(1.0f, X: -0.22f, Y: 0.95f, Rotation: 30f), new(1.4f, X: -0.22f, Y: 0.9f, Rotation: 25f)],
        });
        Add("scared", 1.0f, new()
        {
            ["root"] = [new(0f), new(0.15f, Y: 0.25f, ScaleX: 0.9f, ScaleY: 1.12f), new(0.3f, X: -0.05f, ScaleX: 0.92f, ScaleY: 1.05f), new(0.4f, X: 0.05f, ScaleX: 0.92f, ScaleY: 1.05f), new(0.5f, X: -0.05f, ScaleX: 0.92f, ScaleY: 1.05f), new(0.6f, X: 0.05f, ScaleX: 0.92f, ScaleY: 1.05f), new(0.7f, X: -0.04f, ScaleX: 0.92f, ScaleY: 1.05f), new(1.0f, ScaleX: 0.92f, ScaleY: 1.05f)],
            // Hands flung up beside the face.
            ["handL"] = [new(0f), new(0.15f, X: -0.2f, Y: 1.15f, Rotation: 30f), new(1.0f, X: -0.15f, Y: 1.1f, Rotation: 30f)],
            ["handR"] = [new(0f), new(0.15f, X: 0.2f, Y: 1.15f, Rotation: -30f), new(1.0f, X: 0.15f, Y: 1.1f, Rotation: -30f)],
        });
        Add("angry", 0.8f, new()
        {
            ["root"] = [new(0f), new(0.1f, ScaleX: 1.12f, ScaleY: 0.9f), new(0.2f, X: -0.08f), new(0.3f, X: 0.08f), new(0.4f, X: -0.08f), new(0.5f, X: 0.08f), new(0.8f, ScaleX: 1.05f, ScaleY: 0.96f)],
            ["head"] = [new(0f), new(0.2f, Rotation: -6f), new(0.4f, Rotation: 6f), new(0.8f)],
        });
        Add("fall", 0.9f, new()
        {
            ["root"] = [new(0f), new(0.3f, Y: 0.2f, Rotation: 15f), new(0.7f, Y: -0.3f, Rotation: 85f), new(0.9f, Y: -0.3f, Rotation: 90f)],
        });
        // Scale grows from 0, overshoots to 1.15 at 0.28 seconds, then settles at 1.
        Add("in", 0.4f, new()
        {
            ["root"] = [new(0f, ScaleX: 0f, ScaleY: 0f), new(0.28f, ScaleX: 1.15f, ScaleY: 1.15f), new(0.4f)],
        });
        // The final scale is 0, and Sample holds it, so the figure stays collapsed for as long as
        // this clip is sampled past its end.
        Add("out", 0.3f, new()
        {
            ["root"] = [new(0f), new(0.1f, ScaleX: 1.1f, ScaleY: 1.1f), new(0.3f, ScaleX: 0f, ScaleY: 0f)],
        });
        // The tutorial hand: press (sink a little) and let go.
        Add("click", 0.3f, new()
        {
            ["root"] = [new(0f, ScaleX: 1.15f, ScaleY: 1.15f), new(0.3f, ScaleX: 0.85f, ScaleY: 0.85f)],
        });
        // Runs "click" backwards: it starts at the 0.85 scale where "click" ends, so one can
        // follow the other without a jump.
        Add("release", 0.3f, new()
        {
            ["root"] = [new(0f, ScaleX: 0.85f, ScaleY: 0.85f), new(0.3f, ScaleX: 1.15f, ScaleY: 1.15f)],
        });
        // These aliases share the track dictionary of "cheer" or "cry", so an edit to the source's
        // tracks shows in them too. They must come after both Add calls, or the lookup throws; the
        // cast holds because the constructor stores the Dictionary it was given.
        d["happy"] = new SkeletonClip("happy", d["cheer"].Duration, (Dictionary<string, BoneKey[]>)d["cheer"].Tracks);
        d["win"] = new SkeletonClip("win", d["cheer"].Duration, (Dictionary<string, BoneKey[]>)d["cheer"].Tracks);
        d["sad"] = new SkeletonClip("sad", d["cry"].Duration, (Dictionary<string, BoneKey[]>)d["cry"].Tracks);
        d["lose"] = new SkeletonClip("lose", d["cry"].Duration, (Dictionary<string, BoneKey[]>)d["cry"].Tracks);
        return d;
    }
}
