using System.Numerics;

namespace Grabline.Engine;

/// <summary>A planar world pose (position, rotation in degrees, scale) found in one walk up the parent chain.</summary>
internal readonly record struct Pose2D(Vector2 Position, float Rotation, Vector2 Scale)
{
    public static Pose2D Of(Transform t)
    {
        var local = t.LocalPosition;
        var localScale = t.LocalScale;
        if (t.Parent == null)
        {
            return new Pose2D(new Vector2(local.X, local.Y), t.LocalRotation, new Vector2(localScale.X, localScale.Y));
        }
        var parent = Of(t.Parent);
        var rad = parent.Rotation * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(rad);
        var sx = local.X * parent.Scale.X;
        var sy = local.Y * parent.Scale.Y;
        return new Pose2D(
            new Vector2(parent.Position.X + sx * c - sy * s, parent.Position.Y + sx * s + sy * c),
            parent.Rotation + t.LocalRotation,
            new Vector2(parent.Scale.X * localScale.X, parent.Scale.Y * localScale.Y));
    }

    /// <summary>A point given in this pose's local frame, in world space.</summary>
    public Vector2 Apply(Vector2 local)
    {
        var (s, c) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        var x = local.X * Scale.X;
        var y = local.Y * Scale.Y;
        return new Vector2(Position.X + x * c - y * s, Position.Y + x * s + y * c);
    }
}
