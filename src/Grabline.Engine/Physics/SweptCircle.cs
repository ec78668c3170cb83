/*
 * Finds how far a circle can travel along a ray before it touches a fixture, with the contact
 * point and normal. Cast brings the shape into world space and solves circles directly; polygons,
 * edges and chains go to CastSegments, which takes the earliest hit over one capsule per side. The
 * helpers return positive infinity for a miss, so hits combine with a plain minimum. The direction
 * must have unit length, because RayCircle leaves its square out of the quadratic and t is read as
 * a distance.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Grabline.Engine;

/// <summary>
/// Where a circle moving along a ray first touches a shape: the ray against the shape grown by the radius,
/// which for polygons and edges is the union of capsules around their sides.
/// </summary>
internal static class SweptCircle
{
    /// <summary>
    /// On a miss, or for a shape type not handled here, returns false with t infinite and the point
    /// and normal zero.
    /// </summary>
    public static bool Cast(Fixture fixture, Vector2 origin, Vector2 dir, float radius, out float t, out Vector2 point, out Vector2 normal)
    {
        var body = fixture.Body;
        t = float.PositiveInfinity;
        point = default;
        normal = default;
        switch (fixture.Shape)
        {
            case CircleShape circle:
                {
                    var c = Collider.ToNumerics(body.GetWorldPoint(circle.Position));
                    var r = radius + circle.Radius;
                    // Adding the radii reduces the moving circle to a point. From (0,0) along
                    // (1,0) with radius 0.5, a circle of radius 1 at (5,0) gives r = 1.5, t = 3.5
                    // and a contact at (4,0).
                    if (Vector2.DistanceSquared(origin, c) <= r * r)
                    {
                        t = 0;
                    }
                    else
                    {
                        t = RayCircle(origin, dir, c, r);
                    }
                    if (float.IsInfinity(t))
                    {
                        return false;
                    }
                    var centre = origin + dir * t;
                    normal = SafeNormal(centre - c, -dir);
                    point = c + normal * circle.Radius;
                    return true;
                }
            case PolygonShape poly:
                {
                    Span<Vector2> v = stackalloc Vector2[poly.Vertices.Count];
                    for (var i = 0; i < v.Length; i++)
                    {
                        v[i] = Collider.ToNumerics(body.GetWorldPoint(poly.Vertices[i]));
                    }
                    return CastSegments(v, closed: true, origin, dir, radius + poly.Radius, out t, out point, out normal);
                }
            case EdgeShape edge:
                {
                    Span<Vector2> v = stackalloc Vector2[2];
                    v[0] = Collider.ToNumerics(body.GetWorldPoint(edge.Vertex1));
                    v[1] = Collider.ToNumerics(body.GetWorldPoint(edge.Vertex2));
                    return CastSegments(v, closed: false, origin, dir, radius + edge.Radius, out t, out point, out normal);
                }
            case ChainShape chain:
                {
                    var v = new Vector2[chain.Vertices.Count];
                    for (var i = 0; i < v.Length; i++)
                    {
                        v[i] = Collider.ToNumerics(body.GetWorldPoint(chain.Vertices[i]));
                    }
                    return CastSegments(v, closed: false, origin, dir, radius + chain.Radius, out t, out point, out normal);
                }
        }
        return false;
    }

    /// <summary>
    /// A closed outline has a side from the last vertex back to the first; an open one has one side
    /// fewer than vertices.
    /// </summary>
    private static bool CastSegments(ReadOnlySpan<Vector2> v, bool closed, Vector2 origin, Vector2 dir, float r, out float t, out Vector2 point, out Vector2 normal)
    {
        t = float.PositiveInfinity;
        var segments = closed ? v.Length : v.Length - 1;
        // Distance measures to the sides only, so a small circle deep inside a large polygon needs
        // the Inside test to count as overlapping.
        if (closed && Inside(v, origin) || Distance(v, closed, origin, out _) <= r)
        {
            t = 0;
        }
        else
        {
            for (var i = 0; i < segments; i++)
            {
                t = MathF.Min(t, RayCapsule(origin, dir, v[i], v[(i + 1) % v.Length], r));
            }
        }
        if (float.IsInfinity(t))
        {
            point = default;
            normal = default;
            return false;
        }
        var centre = origin + dir * t;
        // The contact is the outline's closest point to the circle's centre at time t, so it lies
        // on the shape itself and not on the grown capsule.
        Distance(v, closed, centre, out point);
        normal = SafeNormal(centre - point, -dir);
        return true;
    }

    /// <summary>
    /// Needs counter-clockwise vertices: a point to the right of a side is outside, and one exactly
    /// on a side counts as inside.
    /// </summary>
    private static bool Inside(ReadOnlySpan<Vector2> ccw, Vector2 p)
    {
        for (var i = 0; i < ccw.Length; i++)
        {
            if (Cross(ccw[(i + 1) % ccw.Length] - ccw[i], p - ccw[i]) < 0)
            {
                return false;
            }
        }
        return true;
    }

    private static float Distance(ReadOnlySpan<Vector2> v, bool closed, Vector2 p, out Vector2 closest)
    {
        var best = float.PositiveInfinity;
        closest = v[0];
        var segments = closed ? v.Length : v.Length - 1;
        for (var i = 0; i < segments; i++)
        {
            var q = ClosestOnSegment(v[i], v[(i + 1) % v.Length], p);
            var d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                closest = q;
            }
        }
        return MathF.Sqrt(best);
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var e = b - a;
        var len2 = e.LengthSquared();
        // A zero-length segment would divide by zero below, so it is treated as the point a.
        if (len2 <= 0)
        {
            return a;
        }
        var u = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
        return a + e * u;
    }

    /// <summary>
    /// The capsule is two end circles plus the segment shifted by r to both sides. A segment too
    /// short to give a direction is left to the circles.
    /// </summary>
    private static float RayCapsule(Vector2 o, Vector2 d, Vector2 a, Vector2 b, float r)
    {
        var t = MathF.Min(RayCircle(o, d, a, r), RayCircle(o, d, b, r));
        var e = b - a;
        var len = e.Length();
        if (len > 1e-9f)
        {
            var n = new Vector2(-e.Y, e.X) / len * r;
            t = MathF.Min(t, RaySegment(o, d, a + n, b + n));
            t = MathF.Min(t, RaySegment(o, d, a - n, b - n));
        }
        return t;
    }

    private static float RayCircle(Vector2 o, Vector2 d, Vector2 c, float r)
    {
        var m = o - c;
        var b = Vector2.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        // Starting outside and heading away can never hit; without this test the root would be
        // negative and clamped to a false hit at 0.
        if (cc > 0 && b > 0)
        {
            return float.PositiveInfinity;
        }
        var disc = b * b - cc;
        if (disc < 0)
        {
            return float.PositiveInfinity;
        }
        // The smaller root is the entry point. It is negative when the ray starts inside, which
        // becomes 0.
        return MathF.Max(0, -b - MathF.Sqrt(disc));
    }

    /// <summary>
    /// Solves o + d·t = p + e·u with cross products. From (0,0) along (1,0), the segment (3,-1) to
    /// (3,1) gives denom 2, t = 6/2 = 3 and u = 1/2, a hit.
    /// </summary>
    private static float RaySegment(Vector2 o, Vector2 d, Vector2 p, Vector2 q)
    {
        var e = q - p;
        var denom = Cross(d, e);
        // A parallel ray has no single crossing; in RayCapsule the end circles catch a ray running
        // along the segment.
        if (MathF.Abs(denom) < 1e-12f)
        {
            return float.PositiveInfinity;
        }
        var w = p - o;
        var t = Cross(w, e) / denom;
        var u = Cross(w, d) / denom;
        return t >= 0 && u >= 0 && u <= 1 ? t : float.PositiveInfinity;
    }

    /// <summary>
    /// When the centre lies almost on the contact point the difference has no usable direction, so
    /// callers pass the reversed ray direction.
    /// </summary>
    private static Vector2 SafeNormal(Vector2 v, Vector2 fallback)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    /// <summary>
    /// Positive when b points counter-clockwise from a, zero when they are parallel.
    /// </summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
