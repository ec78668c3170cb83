/*
 * Checks which objects receive trigger and collision call-ins as bodies move, colliders switch on
 * and off, objects change parent and objects are destroyed. Box and Body build the shapes,
 * ContactLog gathers the call-ins in one list, and HeadlessHost runs the time. The runtime must be
 * reset before anything is built, which is why the trigger cases are stored as actions that the
 * theory calls after its reset. Entries are sorted before comparison, so the order between
 * receivers is left open.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

public class ContactTests
{
    private static SceneObject Box(string name, Vector2 at, bool trigger = false, Transform? parent = null, float size = 1f)
    {
        var o = new SceneObject(name, parent);
        // Position is in world space and is set after the parent, so a child box is placed by its
        // world position too.
        o.Transform.Position = new Vector3(at, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector2(size, size);
        box.isTrigger = trigger;
        return o;
    }

    private static RigidBody Body(SceneObject o, RigidBodyType type = RigidBodyType.Dynamic)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.BodyType = type;
        // Without gravity or rotation a body keeps to the straight line its velocity gives it.
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        return rb;
    }

    /// <summary>
    /// Each case builds a mover that travels from x = -3 to x = +3 through a 1x1 box at the origin within about a
    /// second, and lists the call-ins expected on the way in (and out, when the pair is a trigger).
    /// </summary>
    public static TheoryData<string, Action<List<string>>, string[]> TriggerCases => new()
    {
        {
            "dynamic body through a static trigger",
            log =>
            {
                // With half widths 0.25 and 0.5 the boxes touch while the mover's centre is
                // between x = -0.75 and 0.75. At 6 units a second from -3 that is from about 0.38
                // s to 0.63 s.
                var mover = Box("mover", new Vector2(-3, 0), size: 0.5f);
                Body(mover).Velocity = new Vector3(6, 0, 0);
                ContactLog.Attach(log, mover, Box("trap", Vector2.Zero, trigger: true));
            },
            new[] { "mover:enter:trap", "trap:enter:mover", "mover:exit:trap", "trap:exit:mover" }
        },
        {
            "trigger on a dynamic body through a static solid",
            log =>
            {
                // Here the mover is the trigger and the wall is solid. One trigger in the pair is
                // enough for trigger call-ins, and the mover passes through.
                var mover = Box("mover", new Vector2(-3, 0), trigger: true, size: 0.5f);
                Body(mover).Velocity = new Vector3(6, 0, 0);
                ContactLog.Attach(log, mover, Box("wall", Vector2.Zero));
            },
            new[] { "mover:enter:wall", "wall:enter:mover", "mover:exit:wall", "wall:exit:mover" }
        },
        {
            "child collider of a body reports to the child and to the body",
            log =>
            {
                // The hand has the body but no collider, and the target has the collider but no
                // body. Both are told of the trap, while the trap hears once, from the target's
                // collider.
                var hand = new SceneObject("hand");
                hand.Transform.Position = new Vector3(-3, 0, 0);
                Body(hand).Velocity = new Vector3(6, 0, 0);
                var carried = Box("target", new Vector2(-3, 0), parent: hand.Transform, size: 0.5f);
                ContactLog.Attach(log, hand, carried, Box("trap", Vector2.Zero, trigger: true));
            },
            new[]
            {
                "target:enter:trap", "hand:enter:trap", "trap:enter:target",
                "target:exit:trap", "hand:exit:trap", "trap:exit:target",
            }
        },
        {
            "kinematic body through a static trigger",
            log =>
            {
                var mover = Box("mover", new Vector2(-3, 0), size: 0.5f);
                Body(mover, RigidBodyType.Kinematic).Velocity = new Vector3(6, 0, 0);
                ContactLog.Attach(log, mover, Box("trap", Vector2.Zero, trigger: true));
            },
            new[] { "mover:enter:trap", "trap:enter:mover", "mover:exit:trap", "trap:exit:mover" }
        },
        {
            "disabled trigger reports nothing",
            log =>
            {
                var mover = Box("mover", new Vector2(-3, 0), size: 0.5f);
                Body(mover).Velocity = new Vector3(6, 0, 0);
                var trap = Box("trap", Vector2.Zero, trigger: true);
                // Disabled before the first step, so the pair never forms although the mover
                // crosses the same place.
                trap.GetComponent<BoxCollider>()!.Enabled = false;
                ContactLog.Attach(log, mover, trap);
            },
            Array.Empty<string>()
        },
        {
            "static collider moved by its transform through a static trigger reports nothing",
            log =>
            {
                // The mover has a collider but no RigidBody, so moving its transform makes no
                // contact with another static collider.
                var mover = Box("mover", new Vector2(-3, 0), size: 0.5f);
                mover.AddComponent<MoveRight>();
                ContactLog.Attach(log, mover, Box("trap", Vector2.Zero, trigger: true));
            },
            Array.Empty<string>()
        },
        {
            "static-typed body moved by its transform through a static trigger reports nothing",
            log =>
            {
                var mover = Box("mover", new Vector2(-3, 0), size: 0.5f);
                Body(mover, RigidBodyType.Static);
                mover.AddComponent<MoveRight>();
                ContactLog.Attach(log, mover, Box("trap", Vector2.Zero, trigger: true));
            },
            Array.Empty<string>()
        },
        {
            "kinematic body moved by its transform through a static trigger",
            log =>
            {
                var mover = Box("mover", new Vector2(-3, 0), size: 0.5f);
                // The only difference from the case above is the body type: a kinematic body moved
                // by its transform does report contacts.
                Body(mover, RigidBodyType.Kinematic);
                mover.AddComponent<MoveRight>();
                ContactLog.Attach(log, mover, Box("trap", Vector2.Zero, trigger: true));
            },
            new[] { "mover:enter:trap", "trap:enter:mover", "mover:exit:trap", "trap:exit:mover" }
        },
        {
            "trigger on the wrap layer reports nothing",
            log =>
            {
                var mover = Box("mover", new Vector2(-3, 0), size: 0.5f);
                Body(mover).Velocity = new Vector3(6, 0, 0);
                var post = Box("post", Vector2.Zero, trigger: true);
                // Being on the wrap layer is what silences this trigger; the mover is built as in
                // the first case.
                post.Layer = Layers.Wrap;
                ContactLog.Attach(log, mover, post);
            },
            Array.Empty<string>()
        },
    };

    private sealed class MoveRight : Component
    {
        /// <summary>
        /// The same 6 units a second as the velocity cases, so these movers also end well past the
        /// box.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(6 * Time.DeltaTime, 0, 0);
    }

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void TriggerContactsReachTheRightObjectsOncePerPassage(string name, Action<List<string>> build, string[] expected)
    {
        var host = new HeadlessHost(Runtime.Reset());
        var log = new List<string>();
        build(log);

        // 9 units of travel take the mover from x = -3 to about 6.
        host.RunSeconds(1.5f);

        // The child-collider case names its moving object "hand"; the other cases use "mover".
        var mover = host.Scene.Find("mover") ?? host.Scene.Find("hand")!;
        // Without this check the cases that expect no call-ins would also pass if the mover had
        // stood still.
        Assert.True(mover.Transform.Position.X > 2f, $"{name}: the mover got past the box");
        Assert.Equal(expected.OrderBy(e => e), log.OrderBy(e => e));
        // Enters come before exits for each receiver.
        Assert.All(log.Where(e => e.Contains(":exit:")), e => Assert.True(log.IndexOf(e.Replace(":exit:", ":enter:")) < log.IndexOf(e), name));
    }

    [Fact]
    public void ColliderEnabledInsideATriggerReportsAnEnterOnTheNextStep()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var log = new List<string>();
        // The hand reaches from -0.25 to 0.25 and the target from -0.3 to 0.7, so they overlap
        // from the start and only the Enabled flag decides whether there is contact.
        var hand = Box("hand", Vector2.Zero, trigger: true, size: 0.5f);
        Body(hand);
        var hold = hand.GetComponent<BoxCollider>()!;
        hold.Enabled = false;
        var target = Box("target", new Vector2(0.2f, 0), trigger: true);
        ContactLog.Attach(log, hand, target);

        host.Frames(5);
        Assert.Empty(log);

        hold.Enabled = true;
        host.Frames(2);
        Assert.Equal(new[] { "hand:enter:target", "target:enter:hand" }, log.OrderBy(e => e));

        // Disabling drops the pair without an exit; enabling again is a fresh enter.
        log.Clear();
        hold.Enabled = false;
        host.Frames(3);
        Assert.Empty(log);
        hold.Enabled = true;
        host.Frames(2);
        Assert.Equal(new[] { "hand:enter:target", "target:enter:hand" }, log.OrderBy(e => e));
    }

    [Fact]
    public void ATargetMadeAChildOfTheHandTouchesTrapsAsPartOfTheHand()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var log = new List<string>();
        // The hand's own box reaches only y = 0.15, while the trap begins at y = 1.5. Any entry
        // for the hand must therefore come through the target.
        var hand = Box("hand", new Vector2(-3, 0), size: 0.3f);
        var body = Body(hand);
        var target = Box("target", new Vector2(-3, 2), size: 0.5f);
        var trap = Box("trap", new Vector2(0, 2), trigger: true);
        ContactLog.Attach(log, hand, target, trap);
        host.Frames(3);

        // Keeping the world position leaves the target 2 above the hand, at the height of the
        // trap.
        target.Transform.SetParent(hand.Transform, keepWorldPosition: true);
        body.Velocity = new Vector3(6, 0, 0);
        // 3.6 units bring the target to x = 0.6. Its back edge, at 0.35, is still inside the trap,
        // which ends at 0.5, so no exit is expected yet.
        host.RunSeconds(0.6f);

        Assert.Equal(new[] { "hand:enter:trap", "target:enter:trap", "trap:enter:target" }, log.OrderBy(e => e));
        // The target has no body of its own; after the change of parent its collider belongs to
        // the hand's.
        Assert.Equal(body, target.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.InRange(target.Transform.Position.X - hand.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void ASolidHitReportsOneCollisionEnterWithItsContactPoints()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var log = new List<string>();
        var ball = Box("ball", new Vector2(0, 2), size: 0.5f);
        // Gravity is left on here, so the ball falls to the floor.
        var rb = ball.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        var floor = Box("floor", Vector2.Zero);
        // Wider, but still 1 high, so the floor's top stays at y = 0.5. The contact points should
        // lie there, and the ball's centre should rest at 0.5 + 0.25 = 0.75.
        floor.GetComponent<BoxCollider>()!.size = new Vector2(4, 1);
        ContactLog.Attach(log, ball, floor);
        var points = new List<Vector2>();
        floor.AddComponent<PointRecorder>().Points = points;

        // Long enough for the ball to land and lie still; resting contact must not add further
        // enters.
        host.RunSeconds(2f);

        Assert.Equal(new[] { "ball:collide:floor", "floor:collide:ball" }, log.OrderBy(e => e));
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.InRange(p.Y, 0.4f, 0.6f));
        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
    }

    private sealed class PointRecorder : Component
    {
        public List<Vector2> Points = new();
        protected override void OnCollisionEnter(Collision collision) => Points.AddRange(collision.ContactPoints);
    }

    [Fact]
    public void DestroyingAnObjectRemovesItsBodyAndShapes()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var wall = Box("wall", Vector2.Zero);
        var ball = Box("ball", new Vector2(0, 2), size: 0.5f);
        ball.AddComponent<RigidBody>();
        host.Frames(2);
        // The line runs along y = 0, below the ball, so the wall is its one hit.
        Assert.Single(Engine.Physics.LineCast(new Vector2(-2, 0), new Vector2(2, 0), LayerMask.Everything));

        SceneObject.Destroy(wall);
        // No frame has passed since Destroy: the cast leaves the wall out at once.
        Assert.Empty(Engine.Physics.LineCast(new Vector2(-2, 0), new Vector2(2, 0), LayerMask.Everything));
        host.RunSeconds(1f);

        Assert.DoesNotContain(host.Scene.Physics.Colliders, c => c.Name == "wall");
        // With the wall still in place the ball would rest near y = 0.75.
        Assert.True(ball.Transform.Position.Y < -1f, "the ball falls through where the wall was");
    }
}
