using System.Numerics;

namespace Grabline.Engine;

/// <summary>One end of a rope piece: a point fixed in the frame of the object it is attached to.</summary>
public sealed class BandPoint
{
    private Vector3 lastWorld;

    /// <summary>The object the point is attached to (the fixed end, an obstacle's wrap child, or the wrist).</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The point in the parent's frame.</summary>
    public Vector3 LocalPosition { get; private set; }

    /// <summary>World position; it follows the parent as the parent moves, and stays put once the parent is gone.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent != null && !Parent.IsDestroyed)
            {
                lastWorld = Parent.Transform.TransformPoint(LocalPosition);
            }
            return lastWorld;
        }
    }

    public Vector2 Position2D
    {
        get
        {
            var p = Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Attaches the point to <paramref name="parent"/>'s origin.</summary>
    public void Attach(SceneObject parent) => Attach(parent, parent.Transform.Position);

    /// <summary>Attaches the point to <paramref name="parent"/>, at a world position that then moves with it.</summary>
    public void Attach(SceneObject parent, Vector3 worldPosition)
    {
        Parent = parent;
        LocalPosition = parent.Transform.InverseTransformPoint(worldPosition);
        lastWorld = worldPosition;
    }

    internal void CopyFrom(BandPoint other)
    {
        Parent = other.Parent;
        LocalPosition = other.LocalPosition;
        lastWorld = other.Position;
    }

    public override string ToString() => $"band at {Position} on {Parent?.Name ?? "nothing"}";
}
