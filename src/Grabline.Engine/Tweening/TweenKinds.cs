/*
 * Supplies the concrete tweens for position, rotation, scale, alpha, colour and plain floats, each
 * a pair of overrides driven by the base Tween. Begin runs before the first Apply and fixes the
 * ends; Apply then writes the value for an eased progress to the target. The move, rotate, scale
 * and alpha kinds read the target's current value in Begin and resolve IsRelative and IsFrom
 * there, so both must be set by then. Where TargetAlive is overridden, a destroyed target ends the
 * tween before another write.
 */
using System.Numerics;

namespace Grabline.Engine;

internal abstract class TransformTween : Tween
{
    protected TransformTween(Transform target, float duration) : base(target, duration)
    {
        Transform = target;
    }

    protected Transform Transform { get; }
    protected override bool TargetAlive => !Transform.SceneObject.IsDestroyed;
}

internal sealed class MoveTween : TransformTween
{
    private readonly Vector3 end;
    private readonly bool local;
    /// <summary>
    /// Filled by Begin and kept afterwards, so a restart replays between the same two points even
    /// if the target has moved since.
    /// </summary>
    private Vector3 from;
    private Vector3 to;

    public MoveTween(Transform target, Vector3 to, float duration, bool local) : base(target, duration)
    {
        end = to;
        this.local = local;
    }

    /// <summary>
    /// With now at 2 and end at 3, a relative move runs 2 to 5; with IsFrom as well, it runs 5 to
    /// 2.
    /// </summary>
    protected override void Begin()
    {
        var now = local ? Transform.LocalPosition : Transform.Position;
        var target = IsRelative ? now + end : end;
        (from, to) = IsFrom ? (target, now) : (now, target);
    }

    protected override void Apply(float t)
    {
        // Vector3.Lerp does not clamp, so an ease that overshoots 1 carries the target past the
        // end.
        var v = Vector3.Lerp(from, to, t);
        if (local)
        {
            Transform.LocalPosition = v;
        }
        else
        {
            Transform.Position = v;
        }
    }
}

/// <summary>Moves one world axis (0 x, 1 y) only.</summary>
internal sealed class MoveAxisTween : TransformTween
{
    private readonly float end;
    private readonly int axis;
    private float from;
    private float to;

    public MoveAxisTween(Transform target, int axis, float to, float duration) : base(target, duration)
    {
        this.axis = axis;
        end = to;
    }

    protected override void Begin()
    {
        // An axis other than 0 is treated as y, here and in Apply.
        var now = axis == 0 ? Transform.Position.X : Transform.Position.Y;
        var target = IsRelative ? now + end : end;
        (from, to) = IsFrom ? (target, now) : (now, target);
    }

    protected override void Apply(float t)
    {
        // Reads the position afresh each time and replaces one axis, so an x and a y tween can run
        // on the same transform together.
        var p = Transform.Position;
        var v = from + (to - from) * t;
        Transform.Position = axis == 0 ? p with { X = v } : p with { Y = v };
    }
}

internal sealed class RotateTween : TransformTween
{
    private readonly float end;
    private readonly bool local;
    private float from;
    /// <summary>
    /// Signed turn in degrees. For an absolute end it lies from -180 up to but not including 180:
    /// from 350 to 10, -340 + 540 = 200, less 180 gives 20. An exact half turn comes out as -180.
    /// </summary>
    private float delta;

    public RotateTween(Transform target, float toDegrees, float duration, bool local) : base(target, duration)
    {
        end = toDegrees;
        this.local = local;
    }

    protected override void Begin()
    {
        var now = local ? Transform.LocalRotation : Transform.Rotation;
        float to;
        if (IsRelative)
        {
            // A relative turn is taken as given, so +360 spins once.
            to = now + end;
            (from, to) = IsFrom ? (to, now) : (now, to);
            delta = to - from;
            return;
        }
        (from, to) = IsFrom ? (end, now) : (now, end);
        // The short way round, as a rotation to an orientation is expected to turn.
        delta = ((to - from) % 360f + 540f) % 360f - 180f;
    }

    protected override void Apply(float t)
    {
        // Adds the turn to the start instead of aiming at the end angle, so 350 to 10 finishes by
        // writing 370, the same orientation.
        var v = from + delta * t;
        if (local)
        {
            Transform.LocalRotation = v;
        }
        else
        {
            Transform.Rotation = v;
        }
    }
}

internal sealed class ScaleTween : TransformTween
{
    private readonly Vector3 end;
    private Vector3 from;
    private Vector3 to;

    public ScaleTween(Transform target, Vector3 to, float duration) : base(target, duration)
    {
        end = to;
    }

    /// <summary>
    /// A relative end is added, not multiplied: scale 1 with end 0.5 grows to 1.5.
    /// </summary>
    protected override void Begin()
    {
        var now = Transform.LocalScale;
        var target = IsRelative ? now + end : end;
        (from, to) = IsFrom ? (target, now) : (now, target);
    }

    protected override void Apply(float t) => Transform.LocalScale = Vector3.Lerp(from, to, t);
}

internal sealed class AlphaTween : Tween
{
    private readonly IColorHolder holder;
    private readonly float end;
    private float from;
    private float to;

    public AlphaTween(IColorHolder holder, float to, float duration) : base(holder, duration)
    {
        this.holder = holder;
        end = to;
    }

    /// <summary>
    /// A holder that is not a Component has no destroyed state to check and counts as alive.
    /// </summary>
    protected override bool TargetAlive => holder is not Component c || !c.IsDestroyed;

    protected override void Begin()
    {
        var now = holder.Color.a;
        var target = IsRelative ? now + end : end;
        (from, to) = IsFrom ? (target, now) : (now, target);
    }

    protected override void Apply(float t)
    {
        // Takes the current colour and changes only alpha, so red, green and blue set elsewhere
        // during the fade survive. The result must be assigned back, since a holder such as
        // CanvasGroup builds a new Color on every read.
        var c = holder.Color;
        c.a = from + (to - from) * t;
        holder.Color = c;
    }
}

internal sealed class ColorTween : Tween
{
    private readonly IColorHolder holder;
    private readonly Color to;
    private Color from;

    public ColorTween(IColorHolder holder, Color to, float duration) : base(holder, duration)
    {
        this.holder = holder;
        this.to = to;
    }

    protected override bool TargetAlive => holder is not Component c || !c.IsDestroyed;

    /// <summary>
    /// Only the start is read here; the end stays as given to the constructor.
    /// </summary>
    protected override void Begin() => from = holder.Color;

    protected override void Apply(float t) => holder.Color = Color.Lerp(from, to, t);
}

/// <summary>A float tween tied to nothing: it always completes.</summary>
internal sealed class FloatTween : Tween
{
    private readonly float from;
    private readonly float to;
    private readonly Action<float>? setter;

    /// <summary>
    /// The target serves as the key that Kill and IsTweening match.
    /// </summary>
    public FloatTween(float from, float to, float duration, Action<float>? setter, object? target) : base(target, duration)
    {
        this.from = from;
        this.to = to;
        this.setter = setter;
    }

    protected override void Begin() { }

    /// <summary>
    /// Without a setter nothing is written, which leaves a plain timer for the completion action.
    /// </summary>
    protected override void Apply(float t) => setter?.Invoke(from + (to - from) * t);
}
