/*
 * Turns a radius and offset into an Aether circle in the body's frame, and remembers the values
 * used so the physics sync can tell when to rebuild it.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Grabline.Engine;

/// <summary>A circle of <see cref="radius"/> centred at <see cref="offset"/>; scaled by the larger scale axis.</summary>
public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;
    public Vector2 offset;

    private float builtRadius;
    private Vector2 builtOffset;

    internal override Shape? CreateShape(in Pose2D pose, in Pose2D bodyPose)
    {
        builtRadius = radius;
        builtOffset = offset;
        // A circle cannot become an ellipse, so radius 0.5 at scale (2, -3) gives 1.5.
        var r = radius * MathF.Max(MathF.Abs(pose.Scale.X), MathF.Abs(pose.Scale.Y));
        if (r < MinExtent)
        {
            return null;
        }
        return new CircleShape(r, 1f) { Position = ToBody(offset, pose, bodyPose) };
    }

    internal override bool ShapeChanged() => radius != builtRadius || offset != builtOffset;
}
