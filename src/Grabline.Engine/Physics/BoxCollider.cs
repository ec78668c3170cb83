/*
 * Builds a four-cornered polygon in the body's frame from a size and offset, and remembers the
 * values used so that ShapeChanged can tell when either field has been edited since.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Grabline.Engine;

/// <summary>A rectangle of <see cref="size"/> centred at <see cref="offset"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public System.Numerics.Vector2 size = System.Numerics.Vector2.One;
    public System.Numerics.Vector2 offset;

    private System.Numerics.Vector2 builtSize;
    private System.Numerics.Vector2 builtOffset;

    internal override Shape? CreateShape(in Pose2D pose, in Pose2D bodyPose)
    {
        // Recorded before the early return, so a box too thin to build is not reported as changed
        // until a field is edited.
        builtSize = size;
        builtOffset = offset;
        var hx = size.X / 2f;
        var hy = size.Y / 2f;
        if (MathF.Abs(size.X * pose.Scale.X) < MinExtent || MathF.Abs(size.Y * pose.Scale.Y) < MinExtent)
        {
            return null;
        }
        var vertices = new Vertices(4)
        {
            ToBody(offset + new System.Numerics.Vector2(-hx, -hy), pose, bodyPose),
            ToBody(offset + new System.Numerics.Vector2(hx, -hy), pose, bodyPose),
            ToBody(offset + new System.Numerics.Vector2(hx, hy), pose, bodyPose),
            ToBody(offset + new System.Numerics.Vector2(-hx, hy), pose, bodyPose),
        };
        // The polygon expects counter-clockwise corners, an order that a mirroring conversion
        // would reverse.
        vertices.ForceCounterClockWise();
        return new PolygonShape(vertices, 1f);
    }

    internal override bool ShapeChanged() => size != builtSize || offset != builtOffset;
}
