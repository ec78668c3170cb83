using System.Numerics;

namespace Grabline.Engine;

/// <summary>One collider met by a line, ray or circle cast.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction, Vector2 centroid)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        Centroid = centroid;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Where the cast meets the collider's surface (for a circle cast: the touching point).</summary>
    public Vector2 Point { get; }
    public Vector2 Normal { get; }

    /// <summary>How far the cast travelled before it met the collider (0 when it starts overlapping).</summary>
    public float Distance { get; }

    /// <summary><see cref="Distance"/> as a fraction of the cast's length.</summary>
    public float Fraction { get; }

    /// <summary>For a circle cast, the circle's centre at contact; for a ray, the same as <see cref="Point"/>.</summary>
    public Vector2 Centroid { get; }

    public override string ToString() => FormattableString.Invariant($"hit {Collider} at {Point} d={Distance}");
}
