/*
 * Checks line, ray and circle casts against a fixed row of four shapes. Row resets the runtime and
 * builds one box, circle, triangle and edge with known positions and layers, and the tests compare
 * the hits with distances worked out from that geometry. No test steps the scene, so the casts
 * have to reflect the objects as they stand at the moment of the call.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

public class CastTests
{
    /// <summary>A row of shapes along y = 0 at x = 2, 4, 6, 8 on layers Default, Trap, Wrap, Trap.</summary>
    private static (SceneObject Near, SceneObject TrapA, SceneObject Post, SceneObject TrapB) Row()
    {
        Runtime.Reset();
        SceneObject Make(string name, float x, int layer, Func<SceneObject, Collider> shape)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(x, 0, 0);
            shape(o);
            return o;
        }
        return (
            Make("near", 2, Layers.Default, o => o.AddComponent<BoxCollider>()),
            Make("trapA", 4, Layers.Trap, o =>
            {
                var c = o.AddComponent<CircleCollider>();
                c.radius = 0.5f;
                c.isTrigger = true;
                return c;
            }),
            Make("post", 6, Layers.Wrap, o =>
            {
                var p = o.AddComponent<PolygonCollider>();
                // Centred on x = 6, the left side runs from (5.5, -0.5) to (6, 0.5) and crosses y
                // = 0 halfway, at 5.75; that is the distance the line cases expect.
                p.points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0, 0.5f) };
                return p;
            }),
            Make("trapB", 8, Layers.Trap, o =>
            {
                var e = o.AddComponent<EdgeCollider>();
                // A line without width from y = -1 to 1, so it is hit at exactly x = 8 and stands
                // taller than the other shapes, which end at y = 0.5.
                e.points = new[] { new Vector2(0, -1), new Vector2(0, 0), new Vector2(0, 1) };
                return e;
            }));
    }

    /// <summary>
    /// The cast starts at x = 0, so distances are the near sides of the shapes: 2 - 0.5 = 1.5 for
    /// the box and 4 - 0.5 = 3.5 for the circle.
    /// </summary>
    public static TheoryData<string, LayerMask, string[], float[]> LineCases => new()
    {
        { "everything", LayerMask.Everything, new[] { "near", "trapA", "post", "trapB" }, new[] { 1.5f, 3.5f, 5.75f, 8f } },
        { "traps only, triggers included", LayerMask.Of(Layers.Trap), new[] { "trapA", "trapB" }, new[] { 3.5f, 8f } },
        { "wrap and default", LayerMask.Of(Layers.Wrap, Layers.Default), new[] { "near", "post" }, new[] { 1.5f, 5.75f } },
        { "nothing", LayerMask.Nothing, Array.Empty<string>(), Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void LineCastReturnsEveryColliderOfTheMaskNearestFirst(string name, LayerMask mask, string[] names, float[] distances)
    {
        Row();

        var hits = Engine.Physics.LineCast(Vector2.Zero, new Vector2(10, 0), mask).ToList();

        Assert.Equal(names, hits.Select(h => h.Collider.Name));
        for (var i = 0; i < hits.Count; i++)
        {
            Assert.True(MathF.Abs(distances[i] - hits[i].Distance) < 0.02f, $"{name}: {hits[i]}");
            // The line runs along the x axis from the origin, so the hit's X must equal its
            // distance and one expected number checks both.
            Assert.True(MathF.Abs(distances[i] - hits[i].Point.X) < 0.02f, $"{name}: {hits[i]}");
        }
    }

    [Fact]
    public void CastsSeeOnlyLiveCollidersWhereTheirTransformsAreNow()
    {
        var (near, trapA, _, trapB) = Row();
        var mask = LayerMask.Everything;

        // Three ways to leave the casts: a disabled collider, an inactive object and a destroyed
        // one. Only the post remains.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        trapA.SetActive(false);
        SceneObject.Destroy(trapB);
        // Moved while inactive; the new place must count once the object is active again.
        trapA.Transform.Position = new Vector3(4, 3, 0);
        Assert.Equal(new[] { "post" }, Engine.Physics.LineCast(Vector2.Zero, new Vector2(10, 0), mask).Select(h => h.Collider.Name));

        trapA.SetActive(true);
        var hits = Engine.Physics.RayCast(new Vector2(4, 10), new Vector2(0, -1), 20, mask);
        Assert.Equal("trapA", Assert.Single(hits).Collider.Name);
        // The ray falls from y = 10 to the top of the circle at 3 + 0.5 = 3.5, which is 6.5.
        Assert.Equal(6.5f, hits[0].Distance, 2);
    }

    [Theory]
    [InlineData(0.2f, 0f, 1f)]
    [InlineData(0.2f, -1f, 1f)]
    [InlineData(0.2f, 3f, 0f)]
    public void CastsOfNoLengthOrNoDirectionReportNoHit(float radius, float distance, float directionX)
    {
        // The circle at x = 1.4 with radius 0.2 reaches 1.6 and so already overlaps the box, whose
        // side is at 1.5. Zero length, negative length and zero direction must still report
        // nothing, unlike an overlapping start with a real length, which gives a hit at distance
        // 0.
        Row();
        var direction = new Vector2(directionX, 0);
        Assert.Empty(Engine.Physics.CircleCast(new Vector2(1.4f, 0), radius, direction, distance, LayerMask.Everything));
        Assert.Empty(Engine.Physics.RayCast(new Vector2(1.4f, 0), direction, distance, LayerMask.Everything));
        Assert.Empty(Engine.Physics.LineCast(new Vector2(1.4f, 0), new Vector2(1.4f, 0), LayerMask.Everything));
    }

    [Fact]
    public void CircleCastMeetsWhatTheCircleTouchesAndReportsItsCentreAtContact()
    {
        Row();
        // Passing 0.8 above the row: a thin ray meets only the tall edge; a circle of radius 0.4 also grazes the
        // box, the circle and the triangle's apex.
        var from = new Vector2(0, 0.8f);
        Assert.Equal(new[] { "trapB" }, Engine.Physics.RayCast(from, Vector2.UnitX, 10, LayerMask.Everything).Select(h => h.Collider.Name));

        var hits = Engine.Physics.CircleCast(from, 0.4f, Vector2.UnitX, 10, LayerMask.Everything).ToList();

        Assert.Equal(new[] { "near", "trapA", "post", "trapB" }, hits.Select(h => h.Collider.Name));
        var box = hits[0];
        // The circle meets the box corner (1.5, 0.5) from 0.3 above it, when its centre is about
        // 0.26 short of the corner, so the distance is near 1.24.
        Assert.True(box.Distance < 1.6f, $"{box}");
        // Centroid is the circle's centre at contact, so it lies about one radius from the touched
        // point.
        Assert.True(Vector2.Distance(box.Centroid, box.Point) - 0.4f < 0.02f, $"{box}");
        Assert.Equal(box.Centroid, from + Vector2.UnitX * box.Distance);

        // The circle's lowest point is 0.6 - 0.2 = 0.4, below the box's top at 0.5, so it starts
        // in contact.
        var overlapping = Engine.Physics.CircleCast(new Vector2(2, 0.6f), 0.2f, Vector2.UnitY, 1, LayerMask.Everything);
        Assert.Equal(0f, Assert.Single(overlapping).Distance);
    }
}
