/*
 * Checks that joints hold a falling or moving ball to a static body. Both tests build a ball with
 * the helper, join it to something static, run the simulation and compare the ball's position or
 * its distance from the pin at the origin.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

public class JointTests
{
    private static RigidBody Ball(Vector2 at)
    {
        var o = new SceneObject("ball");
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<CircleCollider>().radius = 0.2f;
        return o.AddComponent<RigidBody>();
    }

    [Fact]
    public void AFixedJointHoldsABodyWhereItWasAndLetsGoWhenDisabled()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var anchor = new SceneObject("anchor");
        anchor.AddComponent<RigidBody>().BodyType = RigidBodyType.Static;
        var ball = Ball(new Vector2(1, 0));
        var joint = ball.SceneObject.AddComponent<FixedJoint>();
        joint.connectedBody = anchor.GetComponent<RigidBody>();
        Assert.Same(ball, joint.Body);

        host.RunSeconds(1);
        Assert.True(Vector2.Distance(new Vector2(1, 0), ball.Position) < 0.05f, $"{ball.Position}");

        joint.Enabled = false;
        host.RunSeconds(1);
        // Free fall for one second covers about 4.9 units, so passing -3 shows that nothing holds
        // the ball any more.
        Assert.True(ball.Position.Y < -3, $"{ball.Position}");
    }

    [Theory]
    [InlineData(false, 2.0f, 2.0f)]
    [InlineData(true, 0.0f, 2.0f)]
    public void ADistanceJointKeepsItsLengthOrOnlyItsMaximum(bool maxDistanceOnly, float minReached, float maxReached)
    {
        var host = new HeadlessHost(Runtime.Reset());
        var ball = Ball(new Vector2(0, -2));
        ball.Velocity = new Vector3(0, 6, 0);
        var joint = new SceneObject("pin").AddComponent<DistanceJoint>();
        joint.Body!.BodyType = RigidBodyType.Static;
        joint.connectedBody = ball;
        joint.maxDistanceOnly = maxDistanceOnly;

        var min = float.MaxValue;
        var max = 0f;
        for (var i = 0; i < 90; i++)
        {
            host.Step();
            min = MathF.Min(min, ball.Position.Length());
            max = MathF.Max(max, ball.Position.Length());
        }

        // The test never sets the length: it is the gap of 2 between the pin and the ball at (0,
        // -2).
        Assert.Equal(2f, joint.distance, 3);
        Assert.InRange(max, maxReached - 0.05f, maxReached + 0.05f);
        // A kick of 6 upwards rises about 1.8 units, so with only a maximum the ball comes close
        // to the pin, while a fixed length keeps it at 2.
        Assert.InRange(min, minReached - 0.05f, maxDistanceOnly ? 1.5f : minReached + 0.05f);
    }
}
