using System.Numerics;

namespace Grabline.Engine;

/// <summary>A solid contact as reported to collision-enter call-ins.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<Vector2> contactPoints)
    {
        Collider = collider;
        ContactPoints = contactPoints;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<Vector2> ContactPoints { get; }
}
