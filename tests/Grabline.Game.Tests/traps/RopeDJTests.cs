/*
 * Runs the rope component in a headless physics scene and checks that it bends round obstacles,
 * straightens again and keeps its length. The nested rig resets the runtime, builds a ball and a
 * rope tied to it, and runs one step, so a test makes its obstacles after the rig. The test then
 * places the ball, steps, and reads the rope's joint list, where entry 0 sits at the anchor and
 * the last entry holds the ball. The ball is kinematic unless a test asks otherwise, so the
 * geometry can be worked out by hand.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;

namespace Grabline.Game.Tests.Traps;

public class RopeDJTests
{
    private sealed class Rig
    {
        public Rig(Vector2 anchor, Vector2 bodyAt, RigidBodyType type = RigidBodyType.Kinematic, float thickness = 0, Action<SceneObject>? beforeRope = null)
        {
            Host = new HeadlessHost(Runtime.Reset());
            var ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(bodyAt, 0);
            Body = ball.AddComponent<RigidBody>();
            Body.BodyType = type;
            ball.AddComponent<CircleCollider>().radius = 0.2f;
            var ropeObject = new SceneObject("rope");
            ropeObject.Transform.Position = new Vector3(anchor, 0);
            Line = ropeObject.AddComponent<LineRenderer>();
            // The callback runs before the rope component is added, so children it makes are
            // already there when the rope is created. The leftover-node test depends on this
            // order.
            beforeRope?.Invoke(ropeObject);
            Rope = ropeObject.AddComponent<RopeDJ>();
            Rope.connectedObject = Body;
            Rope.collisionMask = LayerMask.Of(Layers.Default);
            Rope.thickness = thickness;
            Step();
        }

        public HeadlessHost Host { get; }
        public RigidBody Body { get; }
        public RopeDJ Rope { get; }
        public LineRenderer Line { get; }

        /// <summary>One frame holding exactly one physics step.</summary>
        public void Step() => Host.Step(0.02f);

        public void MoveBody(Vector2 to)
        {
            // Sets the position outright, so the rope meets the whole jump in a single step.
            Body.Transform.Position = new Vector3(to, 0);
            Step();
        }

        public Vector2 Node(int i) => Rope.joints[i].dj.Transform.Position2D;

        public static SceneObject Peg(Vector2 at, float radius)
        {
            var peg = new SceneObject("peg");
            peg.Transform.Position = new Vector3(at, 0);
            peg.AddComponent<CircleCollider>().radius = radius;
            return peg;
        }
    }

    [Fact]
    public void ABodySwingingInOpenSpaceStaysOnOneNodeAtTheRopesLength()
    {
        var rig = new Rig(Vector2.Zero, new Vector2(3, 0), RigidBodyType.Dynamic);
        var lowest = 0f;
        // 150 steps make three seconds. The length is checked after each one, and the lowest point
        // shows that the ball really swung instead of hanging at its starting height.
        for (var i = 0; i < 150; i++)
        {
            rig.Step();
            Assert.Single(rig.Rope.joints);
            Assert.InRange(rig.Body.Position.Length(), 2.95f, 3.05f);
            lowest = MathF.Min(lowest, rig.Body.Position.Y);
        }
        Assert.True(lowest < -2.9f, $"the body swung down ({lowest})");
        Assert.Equal(2, rig.Line.positionCount);
        Assert.Equal(new Vector3(rig.Body.Position, 0), rig.Line.GetPosition(1));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void ABlockedSpanAddsOneNodeWhereTheSpanFromTheBodyFirstMeetsTheObstacle(float thickness)
    {
        // With the body at (6, 0) the span runs 1 below the peg's centre, clear of its 0.5 radius
        // even with a thickness of 0.2 added.
        var rig = new Rig(Vector2.Zero, new Vector2(6, 0), thickness: thickness);
        var peg = new Vector2(3, 1);
        Rig.Peg(peg, 0.5f);
        rig.Step();
        Assert.Single(rig.Rope.joints);

        // The straight span to (6, 3) passes about 0.45 from the peg's centre, inside its radius
        // of 0.5, so it is now blocked.
        rig.MoveBody(new Vector2(6, 3));

        Assert.Equal(2, rig.Rope.joints.Count);
        var node = rig.Node(1);
        // The node stands off the peg's surface by the rope's thickness: 0.5 from the centre for a
        // thickness of 0, 0.7 for 0.2.
        Assert.InRange(Vector2.Distance(node, peg), 0.5f + thickness - 0.02f, 0.5f + thickness + 0.02f);
        var toBody = Vector2.Normalize(new Vector2(6, 3) - node);
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(6, 3)), toBody) > 0.999f, "the node lies on the span from the body");

        // The first node now holds the second on a fixed joint; only the last holds the body.
        var first = rig.Rope.joints[0];
        Assert.False(first.dj.Enabled);
        Assert.Same(rig.Rope.joints[1].dj.Body, first.dj.connectedBody);
        Assert.Same(rig.Rope.joints[1].dj.Body, first.fj!.connectedBody);
        Assert.Same(rig.Body, rig.Rope.joints[1].dj.connectedBody);
        Assert.True(rig.Rope.joints[1].dj.Enabled);
        Assert.Null(rig.Rope.joints[1].fj);

        // With the body at rest, further steps must neither add a second bend nor drop this one.
        for (var i = 0; i < 5; i++)
        {
            rig.Step();
        }
        Assert.Equal(2, rig.Rope.joints.Count);
        Assert.Equal(3, rig.Line.positionCount);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(node, 0), new Vector3(6, 3, 0) }, rig.Line.Positions);
    }

    [Fact]
    public void AtMostOneNodeIsAddedPerStepAndOneMoreEachStepTheSpanIsBlockedAgain()
    {
        var rig = new Rig(Vector2.Zero, new Vector2(9, 0));
        foreach (var at in new[] { new Vector2(2, 0.5f), new Vector2(4, 1), new Vector2(6, 1.5f) })
        {
            Rig.Peg(at, 0.3f);
        }
        rig.Step();

        // All three pegs stand on the span at once: the one nearest the body takes the node.
        rig.MoveBody(new Vector2(8, 2.4f));
        // The span to (8, 2.4) passes about 0.10, 0.19 and 0.29 from the three centres, so each
        // peg of radius 0.3 blocks it, yet one step adds one node.
        Assert.Equal(2, rig.Rope.joints.Count);
        Assert.True(Vector2.Distance(new Vector2(6, 1.5f), rig.Node(1)) < 0.32f, $"{rig.Node(1)}");
        // The two pegs nearer the anchor still stand on the older span, but only the span from the
        // newest node to the body can gain a bend, and that one is clear.
        rig.Step();
        Assert.Equal(2, rig.Rope.joints.Count);

        // Each step the body jumps behind one more peg, as seen from the newest node.
        var pegs = new[] { new Vector2(7, 4), new Vector2(5.5f, 6), new Vector2(3, 6.5f) };
        for (var k = 0; k < pegs.Length; k++)
        {
            Rig.Peg(pegs[k], 0.3f);
            var node = rig.Node(rig.Rope.joints.Count - 1);
            // Puts the body as far behind the peg as the node is in front of it, so the new span
            // runs straight through the peg's centre.
            rig.MoveBody(node + 2 * (pegs[k] - node));
            Assert.Equal(3 + k, rig.Rope.joints.Count);
            Assert.True(Vector2.Distance(pegs[k], rig.Node(2 + k)) < 0.32f, $"node {2 + k} at {rig.Node(2 + k)}");
        }
        Assert.Equal(5, rig.Rope.SceneObject.Transform.ChildCount);
    }

    /// <summary>
    /// Each row gives the body's last position, whether a second peg is added, and the nodes
    /// expected. The bend sits near (5.3, 0.6), so going to (10, -0.6) turns the rope by about 21
    /// degrees and going to (8, -2.5) by about 56.
    /// </summary>
    public static TheoryData<string, Vector2, bool, int> UnwrapCases => new()
    {
        { "clear and nearly straight: unwraps", new Vector2(10, -0.6f), false, 1 },
        { "clear but bent by more than about 26 degrees: stays", new Vector2(8, -2.5f), false, 2 },
        { "nearly straight but the span from the node before is blocked: stays", new Vector2(10, -0.6f), true, 2 },
    };

    [Theory]
    [MemberData(nameof(UnwrapCases))]
    public void TheLastBendUnwrapsOnlyWhenClearAndStraightEnough(string name, Vector2 bodyTo, bool blockBehind, int nodes)
    {
        var rig = new Rig(Vector2.Zero, new Vector2(10, 0));
        Rig.Peg(new Vector2(5, 0.5f), 0.3f);
        rig.Step();
        rig.MoveBody(new Vector2(10, 1.2f));
        Assert.Equal(2, rig.Rope.joints.Count);
        if (blockBehind)
        {
            // Lies exactly on the line from the anchor to (10, -0.6), which is at height -0.15
            // when x is 2.5.
            Rig.Peg(new Vector2(2.5f, -0.15f), 0.2f);
        }

        rig.MoveBody(bodyTo);
        rig.Step();

        Assert.True(nodes == rig.Rope.joints.Count, name);
        var last = rig.Rope.joints[^1];
        Assert.Same(rig.Body, last.dj.connectedBody);
        Assert.True(last.dj.Enabled, name);
        Assert.Null(last.fj);
        Assert.Equal(nodes, rig.Rope.SceneObject.Transform.ChildCount);
        // Unwrapping must also take away the fixed joint that held the removed node, or the first
        // node would keep a joint to nothing.
        Assert.Equal(nodes == 1 ? 0 : 1, rig.Rope.joints[0].dj.SceneObject.GetComponents<FixedJoint>().Count);
    }

    [Fact]
    public void TheBodysOwnCollidersNeverBlockItsRope()
    {
        var rig = new Rig(Vector2.Zero, new Vector2(6, 0));
        var ball = rig.Body.SceneObject;
        ball.GetComponent<CircleCollider>()!.radius = 2f;
        var arm = new SceneObject("arm", ball.Transform);
        // The arm reaches from 4.5 left of the body to 0.5 right of it, so it covers most of the
        // span, and it sits on a child object rather than on the body itself.
        arm.AddComponent<BoxCollider>().size = new Vector2(5, 0.5f);
        arm.Transform.LocalPosition = new Vector3(-2, 0, 0);

        for (var i = 0; i < 10; i++)
        {
            rig.MoveBody(new Vector2(6, 0.1f * i));
        }

        Assert.Single(rig.Rope.joints);
    }

    [Fact]
    public void LeftoverNodesSavedWithTheSceneAreRemovedWhenTheRopeIsCreated()
    {
        SceneObject? stale = null;
        var rig = new Rig(Vector2.Zero, new Vector2(3, 0), beforeRope: rope =>
        {
            stale = new SceneObject("RopeElem", rope.Transform);
            new SceneObject("RopeElem", stale.Transform);
            new SceneObject("RopeElem", rope.Transform).AddComponent<RigidBody>().BodyType = RigidBodyType.Static;
        });
        rig.Step();

        // The one child left must be the rope's own first node, so both direct leftovers are gone,
        // the one with a nested child and the one with a static body.
        var child = Assert.Single(rig.Rope.Transform.Children);
        Assert.Same(rig.Rope.joints[0].dj.SceneObject, child.SceneObject);
        Assert.True(stale!.IsDestroyed);
        Assert.Equal(new Vector3(0, 0, 0), child.Position);
    }
}
