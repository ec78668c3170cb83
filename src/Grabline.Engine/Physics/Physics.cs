using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Casts against the current scene's colliders. Every cast returns all the colliders of the mask that it meets,
/// one hit per collider, nearest first; triggers count. The list-returning forms reuse one buffer, valid until
/// the next cast; pass a list of your own to keep the hits.
/// </summary>
public static class Physics
{
    private static PhysicsWorld World => Scene.Current.Physics;

    public static IReadOnlyList<RaycastHit> LineCast(Vector2 from, Vector2 to, LayerMask mask)
    {
        var hits = World.SharedHits;
        World.LineCast(from, to, mask, hits);
        return hits;
    }

    public static IReadOnlyList<RaycastHit> LineCast(Vector3 from, Vector3 to, LayerMask mask) =>
        LineCast(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), mask);

    public static int LineCast(Vector2 from, Vector2 to, LayerMask mask, List<RaycastHit> results) =>
        World.LineCast(from, to, mask, results);

    /// <summary>The nearest collider of the mask on the line, if any.</summary>
    public static bool LineCast(Vector2 from, Vector2 to, LayerMask mask, out RaycastHit hit)
    {
        var hits = LineCast(from, to, mask);
        hit = hits.Count > 0 ? hits[0] : default;
        return hits.Count > 0;
    }

    public static IReadOnlyList<RaycastHit> RayCast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        var hits = World.SharedHits;
        World.RayCast(origin, direction, distance, mask, hits);
        return hits;
    }

    public static int RayCast(Vector2 origin, Vector2 direction, float distance, LayerMask mask, List<RaycastHit> results) =>
        World.RayCast(origin, direction, distance, mask, results);

    public static IReadOnlyList<RaycastHit> CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask)
    {
        var hits = World.SharedHits;
        World.CircleCast(origin, radius, direction, distance, mask, hits);
        return hits;
    }

    public static int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, LayerMask mask, List<RaycastHit> results) =>
        World.CircleCast(origin, radius, direction, distance, mask, results);

    /// <summary>Stops or restores contacts between two layers (casts are unaffected). The wrap layer starts with none.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        World.SetLayerCollision(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.LayersCollide(layerA, layerB);

    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static void SyncTransforms() => World.SyncTransforms();
}
