/*
 * Checks how a rigid body and its transform drive each other. In one direction the simulation
 * moves the transform according to the body's type and flags; in the other, a position written to
 * the transform moves the body. Steps of exactly 0.02 s make the expected numbers easy to work
 * out.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>One second of a body starting at the origin with velocity (2, 0) and a spin of 90 degrees a second.</summary>
    [Theory]
    [InlineData(RigidBodyType.Dynamic, true, false, 2f, -4.9f, 90f)]
    [InlineData(RigidBodyType.Dynamic, false, false, 2f, 0f, 90f)]
    [InlineData(RigidBodyType.Dynamic, false, true, 2f, 0f, 0f)]
    [InlineData(RigidBodyType.Kinematic, true, false, 2f, 0f, 90f)]
    [InlineData(RigidBodyType.Static, true, false, 0f, 0f, 0f)]
    public void TheBodyMovesItsTransformAsItsTypeAndFlagsSay(RigidBodyType type, bool gravity, bool freeze, float x, float y, float degrees)
    {
        var host = new HeadlessHost(Runtime.Reset());
        var o = new SceneObject("body");
        o.AddComponent<CircleCollider>();
        var body = o.AddComponent<RigidBody>();
        body.BodyType = type;
        body.UseGravity = gravity;
        body.FreezeRotation = freeze;
        // The depth part of 5 must be dropped: position and velocity are both expected to have a Z
        // of zero.
        body.Velocity = new Vector3(2, 0, 5);
        body.AngularVelocity = 90;

        for (var i = 0; i < 50; i++)
        {
            host.Step(0.02f);
        }

        var p = o.Transform.Position;
        // Fifty steps make one second, and gravity gives about -4.9. Y has the wider tolerance
        // because adding up the fall step by step can end nearer -5.0.
        Assert.True(MathF.Abs(p.X - x) < 0.05f && MathF.Abs(p.Y - y) < 0.15f && p.Z == 0, $"{type}: at {p}");
        Assert.InRange(o.Transform.Rotation, degrees - 1, degrees + 1);
        Assert.Equal(0, body.Velocity.Z);
    }

    [Fact]
    public void WritingTheTransformTeleportsADynamicBodyAndKeepsItsVelocity()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var o = new SceneObject("body");
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        host.Step(0.02f);

        o.Transform.Position = new Vector3(10, 5, 0);
        host.Step(0.02f);

        // The written 10 plus one step at the kept velocity: 10 + 1 * 0.02 = 10.02.
        Assert.Equal(10.02f, o.Transform.Position.X, 3);
        Assert.Equal(5f, o.Transform.Position.Y, 3);
        // The collider has to be found at the new place too, not just the transform.
        Assert.Single(Engine.Physics.LineCast(new Vector2(10, 0), new Vector2(10, 10), LayerMask.Everything));
    }
}
