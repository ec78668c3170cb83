/*
 * Builds a physics polygon from the authored points, or gives null when they cannot form one.
 * CreateShape maps the points into the body's frame, then checks area, winding and convexity in
 * that order. It also keeps a copy of the points, which ShapeChanged compares by value, so editing
 * an element in place counts as a change.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Grabline.Engine;

/// <summary>A convex polygon of 3 to 8 <see cref="points"/> in the object's frame.</summary>
public sealed class PolygonCollider : Collider
{
    public const int MaxPoints = 8;

    public System.Numerics.Vector2[] points = Array.Empty<System.Numerics.Vector2>();

    private System.Numerics.Vector2[] builtPoints = Array.Empty<System.Numerics.Vector2>();

    internal override Shape? CreateShape(in Pose2D pose, in Pose2D bodyPose)
    {
        // Copied before the checks, so a rejected polygon is not reported as changed until its
        // points are edited.
        builtPoints = (System.Numerics.Vector2[])points.Clone();
        if (points.Length < 3 || points.Length > MaxPoints)
        {
            Log.Warning($"polygon collider on \"{SceneObject.Name}\" has {points.Length} points; it needs 3 to {MaxPoints}");
            return null;
        }
        var vertices = new Vertices(points.Length);
        foreach (var p in points)
        {
            vertices.Add(ToBody(p, pose, bodyPose));
        }
        if (MathF.Abs(vertices.GetArea()) < MinExtent * MinExtent)
        {
            return null;
        }
        vertices.ForceCounterClockWise();
        if (!vertices.IsConvex())
        {
            Log.Warning($"polygon collider on \"{SceneObject.Name}\" is not convex");
            return null;
        }
        return new PolygonShape(vertices, 1f);
    }

    internal override bool ShapeChanged() => !points.AsSpan().SequenceEqual(builtPoints);
}
