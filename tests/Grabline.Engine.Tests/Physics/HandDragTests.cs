/*
 * Checks the physics, the input and the wrapping arm together, by steering a hand the way a
 * player's finger would. FingerHand turns the pointer into a body velocity in every Update and
 * swaps two colliders on press and release. The test builds a scene with a post, a wall and a
 * trigger target, drags the hand through it with one unbroken press, and reads the contact log and
 * the rope's pieces afterwards. Each stage starts from where the one before left the hand, so
 * their order matters.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

/// <summary>The physics and the arm as the hand uses them: dragged by velocity through real pointer input.</summary>
public class HandDragTests
{
    /// <summary>The hand's input rules: velocity towards the finger, one collider while down and another while up.</summary>
    private sealed class FingerHand : Component
    {
        public BoxCollider boxFind = null!;
        public BoxCollider boxMoveAgain = null!;
        private RigidBody body = null!;
        private Vector2 offset;
        private bool dragging;

        /// <summary>
        /// The rigid body has to be on the object already when this runs, so the test adds it
        /// before the FingerHand.
        /// </summary>
        protected override void Awake() => body = GetComponent<RigidBody>()!;

        protected override void Update()
        {
            var input = Scene.Input;
            var finger = Camera.Main!.ScreenToWorldPoint(input.Position);
            var finger2 = new Vector2(finger.X, finger.Y);
            if (input.WentDown)
            {
                // Keeps the gap between hand and finger at the press, so the hand does not jump to
                // the finger: in this frame finger2 + offset equals the hand's position and the
                // velocity below comes out zero.
                offset = Transform.Position2D - finger2;
                boxFind.Enabled = true;
                boxMoveAgain.Enabled = false;
                dragging = true;
            }
            if (dragging)
            {
                // The speed grows with the distance left. With a frame of 0.02 s the factor is 10,
                // so a gap of 1 unit gives 10 units a second, or 0.2 units in that frame.
                body.Velocity = new Vector3((finger2 + offset - Transform.Position2D) * 500 * Time.DeltaTime, 0);
            }
            // Comes after the drag step, so the velocity just set in the same frame is cleared and
            // the hand stops where it was let go.
            if (input.WentUp && dragging)
            {
                dragging = false;
                body.Velocity = Vector3.Zero;
                boxFind.Enabled = false;
                boxMoveAgain.Enabled = true;
            }
            if (input.TouchCount == 0)
            {
                body.Velocity = Vector3.Zero;
            }
        }
    }

    [Fact]
    public void DraggedAroundAPostToTheTargetTheArmWrapsAndReleasingOverTheTargetReportsTheGrabContact()
    {
        var host = new HeadlessHost(Runtime.Reset());
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var start = new Vector2(0, -3.5f);
        var hand = new SceneObject("Hand") { Layer = Layers.Hand };
        hand.Transform.Position = new Vector3(start, 0);
        var body = hand.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        var find = hand.AddComponent<BoxCollider>();
        find.size = new Vector2(0.4f, 0.4f);
        // Matches the released state: the solid box is off and the trigger box on until the first
        // press swaps them.
        find.Enabled = false;
        var again = hand.AddComponent<BoxCollider>();
        again.size = new Vector2(0.4f, 0.4f);
        again.isTrigger = true;
        var finger = hand.AddComponent<FingerHand>();
        finger.boxFind = find;
        finger.boxMoveAgain = again;
        var wrist = new SceneObject("wrist", hand.Transform);
        var arm = new SceneObject("arm");
        arm.Transform.Position = new Vector3(start, 0);
        var rope = arm.AddComponent<WrapRope>();
        rope.backEnd = wrist;

        var post = new SceneObject("post");
        var postWrap = new SceneObject("wrap", post.Transform) { Layer = Layers.Wrap };
        postWrap.AddComponent<BoxCollider>().size = new Vector2(0.6f, 0.6f);
        var wall = new SceneObject("wall") { Tag = "Respawn" };
        wall.Transform.Position = new Vector3(2.3f, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector2(0.2f, 3f);
        var target = new SceneObject("target") { Layer = Layers.Target };
        target.Transform.Position = new Vector3(-1.5f, 2, 0);
        var targetBox = target.AddComponent<BoxCollider>();
        targetBox.isTrigger = true;
        targetBox.size = new Vector2(0.8f, 0.8f);
        var log = ContactLog.Attach(new List<string>(), hand, wall);
        host.Frames(3);

        // Into the wall first: it stops the hand, which reports the hit once.
        host.Drag(start, new[] { new Vector2(2.6f, -1f) }, framesPerLeg: 30, release: false, settleFrames: 20);
        // The wall's near face is at 2.3 - 0.1 = 2.2 and the hand is 0.2 from centre to side, so
        // its centre stops near x = 2.0 although the finger goes on to 2.6.
        Assert.InRange(hand.Transform.Position.X, 1.9f, 2.05f);
        Assert.Equal(new[] { "Hand:collide:wall", "wall:collide:Hand" }, log.OrderBy(e => e));
        Assert.DoesNotContain(log, e => e.Contains("target"));

        // Up past the post and over to the target, then let go there.
        foreach (var p in new[] { new Vector2(1.5f, 2f), new Vector2(-1.5f, 2f) })
        {
            for (var i = 1; i <= 30; i++)
            {
                // The finger is still down from the first drag. Each step aims from the hand's
                // present position, and at i = 30 the finger is exactly on p.
                host.Move(Vector2.Lerp(new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y), p, i / 30f));
                host.Step();
            }
        }
        host.Frames(20);
        Assert.Equal(1, log.Count(e => e == "Hand:enter:target"));
        host.Release(new Vector2(-1.5f, 2f));
        host.Frames(2);

        // The second enter comes from the release, which turns the trigger box on while the hand
        // is already over the target.
        Assert.Equal(2, log.Count(e => e == "Hand:enter:target"));
        Assert.DoesNotContain("Hand:exit:target", log);
        Assert.True(Vector2.Distance(new Vector2(-1.5f, 2f), hand.Transform.Position2D) < 0.3f, $"{hand.Transform.Position}");
        // A straight line from (0, -3.5) to (-1.5, 2) would pass left of the post, at about x =
        // -0.87 beside its lower edge, so a bend here comes from the path taken and not from the
        // end points.
        Assert.True(rope.Pieces.Count >= 2, "the arm bends around the post");
        Assert.All(rope.Pieces.Skip(1), p => Assert.Same(postWrap, p.FrontBand.Parent));
        Assert.Same(arm, rope.Pieces[0].FrontBand.Parent);
        Assert.Equal(new Vector3(start, 0), rope.Pieces[0].FrontBand.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // One point for the front of each piece and the wrist as the last, so neighbouring points
        // are the ends of one span.
        var points = rope.Pieces.Select(p => p.FrontBand.Position2D).Append(wrist.Transform.Position2D).ToList();
        for (var i = 0; i + 1 < points.Count; i++)
        {
            Assert.Empty(Engine.Physics.LineCast(points[i], points[i + 1], LayerMask.Of(Layers.Wrap)));
        }
    }
}
