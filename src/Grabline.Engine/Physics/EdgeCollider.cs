/*
 * Turns a list of points into an Aether edge or open chain in the body's frame, and keeps a copy
 * of the points so the physics sync can detect edits.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Grabline.Engine;

/// <summary>An open chain of line segments through <see cref="points"/> (two or more) in the object's frame.</summary>
public sealed class EdgeCollider : Collider
{
    public System.Numerics.Vector2[] points = Array.Empty<System.Numerics.Vector2>();

    private System.Numerics.Vector2[] builtPoints = Array.Empty<System.Numerics.Vector2>();

    internal override Shape? CreateShape(in Pose2D pose, in Pose2D bodyPose)
    {
        // Cloned so that changing an element in place is noticed too; a kept reference would
        // compare the array with itself. Copying before the length test also limits the warning to
        // one per build.
        builtPoints = (System.Numerics.Vector2[])points.Clone();
        if (points.Length < 2)
        {
            Log.Warning($"edge collider on \"{SceneObject.Name}\" has {points.Length} points; it needs at least 2");
            return null;
        }
        if (points.Length == 2)
        {
            return new EdgeShape(ToBody(points[0], pose, bodyPose), ToBody(points[1], pose, bodyPose));
        }
        var vertices = new Vertices(points.Length);
        foreach (var p in points)
        {
            vertices.Add(ToBody(p, pose, bodyPose));
        }
        return new ChainShape(vertices, false);
    }

    internal override bool ShapeChanged() => !points.AsSpan().SequenceEqual(builtPoints);
}
