/*
 * Checks how the arm, a rope from a fixed end to the hand's wrist, gains a piece when it meets an
 * obstacle and loses it when it comes free. Most tests build an ArmRig, place posts, move the hand
 * by velocity or by its transform, and then compare the pieces with the expected bends. Pieces run
 * in order from the fixed end to the wrist, and each one's back band sits on the same object as
 * the next one's front band. BlockedSpans is the common final check, as no span may cross a post.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests.Physics;

public class WrapRopeTests
{
    [Fact]
    public void DraggedPastAPostTheArmBendsAtItsCornerAndLetsGoWhenDraggedBack()
    {
        var rig = new ArmRig(new Vector2(-3, -3));
        var wrap = ArmRig.Post("post", Vector2.Zero);

        // The straight line from (-3, -3) to (3, 3) runs through the post's centre. The hand came
        // round below and to the right, so the bend must be at the lower right corner, (0.5,
        // -0.5).
        rig.DragThrough(4, new Vector2(3, -3), new Vector2(3, 3));

        Assert.Equal(2, rig.Rope.Pieces.Count);
        var bend = rig.Rope.Pieces[1];
        Assert.Same(wrap, bend.FrontBand.Parent);
        Assert.True(Vector2.Distance(new Vector2(0.5f, -0.5f), bend.FrontBand.Position2D) < 0.05f, $"{bend.FrontBand}");
        Assert.Same(wrap, rig.Rope.Pieces[0].BackBand.Parent);
        Assert.Same(rig.Wrist, bend.BackBand.Parent);
        Assert.Equal(rig.Wrist.Transform.Position, bend.BackBand.Position);
        // Pieces are children of the rope, so the child count shows whether released pieces are
        // really gone.
        Assert.Equal(2, rig.Rope.Transform.ChildCount);
        Assert.Empty(rig.BlockedSpans());

        // From here the straight line runs along y = -3, clear of the post, so the bend has
        // nothing left to hold it.
        rig.DragThrough(4, new Vector2(3, -3));

        var only = Assert.Single(rig.Rope.Pieces);
        Assert.Same(rig.Rope.SceneObject, only.FrontBand.Parent);
        Assert.Same(rig.Wrist, only.BackBand.Parent);
        Assert.Equal(1, rig.Rope.Transform.ChildCount);
    }

    [Fact]
    public void DraggedOverThreePostsTheArmGainsOnePiecePerPostInOrder()
    {
        var rig = new ArmRig(new Vector2(-4, 0));
        var triangle = new[] { new Vector2(-0.3f, -0.2f), new Vector2(0.3f, -0.2f), new Vector2(0, 0.3f) };
        var a = ArmRig.Post("A", new Vector2(-2, 2), triangle);
        var b = ArmRig.Post("B", new Vector2(0, 2.6f), triangle);
        var c = ArmRig.Post("C", new Vector2(2, 2), triangle);

        rig.DragThrough(5, new Vector2(-4, 4), new Vector2(4, 4), new Vector2(4, -0.5f));

        Assert.Equal(new[] { rig.Rope.SceneObject, a, b, c }, rig.Rope.Pieces.Select(p => p.FrontBand.Parent));
        // The order of the children in the hierarchy must match the order of the pieces.
        Assert.Equal(rig.Rope.Pieces, rig.Rope.Transform.Children.Select(t => t.SceneObject.GetComponent<RopePiece>()));
        // Each post's position plus the triangle's top at (0, 0.3). B's top at 2.9 is above the
        // line from A to C at 2.3, so the arm bends there as well.
        var apexes = new[] { new Vector2(-2, 2.3f), new Vector2(0, 2.9f), new Vector2(2, 2.3f) };
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Vector2.Distance(apexes[i], rig.Rope.Pieces[i + 1].FrontBand.Position2D) < 0.05f, $"{rig.Rope.Pieces[i + 1].FrontBand}");
            Assert.Same(rig.Rope.Pieces[i + 1].FrontBand.Parent, rig.Rope.Pieces[i].BackBand.Parent);
        }
        Assert.Empty(rig.BlockedSpans());

        // Retracing the path unwraps in reverse order, down to the first piece.
        rig.DragThrough(5, new Vector2(4, 4), new Vector2(-4, 4), new Vector2(-4, 0.5f));
        Assert.Single(rig.Rope.Pieces);
    }

    /// <summary>
    /// Few steps mean a large move in one go: six steps turn the hand by 60 degrees each and four
    /// by 90, so a whole corner can be passed between two updates.
    /// </summary>
    public static TheoryData<string, int, bool> FastTurns => new()
    {
        { "slow turn, 150 steps", 150, false },
        { "six physics steps", 6, false },
        { "seven physics steps", 7, false },
        { "four frames, moved by its transform", 4, true },
    };

    [Theory]
    [MemberData(nameof(FastTurns))]
    public void AWholeTurnAroundAPostWrapsAllFourCornersHoweverFast(string name, int steps, bool byTransform)
    {
        var rig = new ArmRig(new Vector2(0, -3));
        var wrap = ArmRig.Post("post", Vector2.Zero);
        var radius = 1.6f;
        // The point at -45 degrees on the circle, about (1.13, -1.13). The post's corners are only
        // 0.71 from its centre, so the circle stays clear of them.
        var start = new Vector2(1, -1) * radius / MathF.Sqrt(2);
        rig.DragThrough(4, start);

        // The angles end one full turn after -45 degrees, so the last point is the start again.
        var turn = Enumerable.Range(1, steps)
            .Select(i => -MathF.PI / 4 + i * 2 * MathF.PI / steps)
            .Select(a => new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius)
            .ToArray();
        if (byTransform)
        {
            foreach (var p in turn)
            {
                rig.Hand.Transform.Position = new Vector3(p, 0);
                rig.Host.Step();
            }
        }
        else
        {
            // The circle's length divided by the time of all the steps, so the hand covers about
            // one point per 0.02 s. Six steps give 10.05 / 0.12, about 84 units a second.
            rig.DragThrough(2 * MathF.PI * radius / (steps * 0.02f), turn);
        }

        Assert.True(Vector2.Distance(start, rig.HandPosition) < 0.01f, name);
        // The first piece from the fixed end and one for each of the four corners.
        Assert.Equal(5, rig.Rope.Pieces.Count);
        Assert.All(rig.Rope.Pieces.Skip(1), p => Assert.Same(wrap, p.FrontBand.Parent));
        // The post is centred on the origin, so the signs of x and y tell which corner a bend is
        // at. The expected order is anticlockwise from the lower right, as the hand went.
        var corners = rig.Bends().Skip(1).Select(v => (MathF.Sign(v.X), MathF.Sign(v.Y)));
        Assert.Equal(new[] { (1, -1), (1, 1), (-1, 1), (-1, -1) }, corners);
        Assert.Empty(rig.BlockedSpans());
    }

    [Fact]
    public void AnObstacleMovedOntoTheArmIsWrappedAndBandPointsFollowTheirObstacle()
    {
        var rig = new ArmRig(new Vector2(0, -3));
        rig.DragThrough(4, new Vector2(0, 3));
        var wrap = ArmRig.Post("gate", new Vector2(-3, 0));
        rig.Host.Frames(2);
        // The post is still 3 units to the left of the arm, which runs along x = 0.
        Assert.Single(rig.Rope.Pieces);

        // A mover slides the post across the arm's span in one frame.
        wrap.Transform.Parent!.Position = new Vector3(0.2f, 0, 0);
        rig.Host.Frames(2);
        // The post now reaches from x = -0.3 to 0.7, so it lies across the arm although the hand
        // has not moved.
        Assert.True(rig.Rope.Pieces.Count > 1);
        Assert.True(rig.BlockedSpans().Count == 0, string.Join("; ", rig.Bends()) + " | " + string.Join("; ", rig.BlockedSpans()));

        var bend = rig.Rope.Pieces[1];
        var before = bend.FrontBand.Position;
        wrap.Transform.Parent!.Position += new Vector3(0.1f, 0, 0);
        // No frame runs between the move and this read, so the band must work out its position
        // from its obstacle's transform when asked.
        Assert.Equal(before.X + 0.1f, bend.FrontBand.Position.X, 3);
    }

    [Fact]
    public void DisabledForSurgeryTheArmRebuildsFromTheLivePiecesWhenEnabled()
    {
        var rig = new ArmRig(new Vector2(-4, 0));
        var triangle = new[] { new Vector2(-0.3f, -0.2f), new Vector2(0.3f, -0.2f), new Vector2(0, 0.3f) };
        ArmRig.Post("A", new Vector2(-2, 2), triangle);
        ArmRig.Post("B", new Vector2(0, 2.6f), triangle);
        ArmRig.Post("C", new Vector2(2, 2), triangle);
        rig.DragThrough(5, new Vector2(-4, 4), new Vector2(4, 4), new Vector2(4, -0.5f));
        Assert.Equal(4, rig.Rope.Pieces.Count);

        // Cut back to the first two pieces, the first one's back band on the wrist.
        rig.Rope.Enabled = false;
        var first = rig.Rope.Pieces[0];
        first.BackBand.Attach(rig.Wrist);
        // Goes from the last child down, so removing one cannot shift the index of those still to
        // come. The pieces starting at the fixed end and at A remain.
        for (var i = rig.Rope.Transform.ChildCount - 1; i >= 2; i--)
        {
            SceneObject.Destroy(rig.Rope.Transform.GetChild(i).SceneObject);
        }
        rig.Rope.Enabled = true;

        // Checked before any frame runs: enabling alone must rebuild the list from the children.
        Assert.Equal(2, rig.Rope.Pieces.Count);
        rig.Host.Frames(2);
        // The running arm may wrap or release during those frames, so the two counts are compared
        // with each other and not with 2.
        Assert.Equal(rig.Rope.Pieces.Count, rig.Rope.Transform.ChildCount);
        Assert.Same(rig.Wrist, rig.Rope.Pieces[^1].BackBand.Parent);
        // From A's top the line to the wrist passes well below B and C, so the arm is clear
        // without the destroyed pieces.
        Assert.Empty(rig.BlockedSpans());
        var mesh = rig.Rope.Mesh!;
        Assert.Equal(rig.Rope.Pieces.Count + 1, mesh.StripPoints.Count);
        Assert.Equal(rig.Wrist.Transform.Position, mesh.StripPoints[^1]);
    }

    /// <summary>
    /// Records in its own Awake what a neighbouring component can see of the rope at that moment.
    /// With no child it stores null, so the test fails on its assertion and not inside Awake.
    /// </summary>
    private sealed class FirstPieceReader : Component
    {
        public RopePiece? First;
        public SceneObject? BackEnd;

        protected override void Awake()
        {
            First = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<RopePiece>() : null;
            BackEnd = GetComponent<WrapRope>()!.BackEnd;
        }
    }

    [Fact]
    public void BuiltFromATemplateTheArmHasItsFirstPieceBeforeItsNeighboursWakeAndAFreshOneAfterBeingHidden()
    {
        var rig = new ArmRig(Vector2.Zero);
        var arm = new SceneObject("arm2");
        FirstPieceReader reader;
        // backEnd is assigned and the reader added inside the scope, and the reader must have
        // woken by the time it closes.
        using (rig.Host.Scene.BeginConstruction())
        {
            arm.AddComponent<WrapRope>().backEnd = rig.Wrist;
            reader = arm.AddComponent<FirstPieceReader>();
        }
        Assert.NotNull(reader.First);
        Assert.Same(rig.Wrist, reader.BackEnd);
        Assert.Same(arm, reader.First!.FrontBand.Parent);

        // Hidden, its pieces destroyed, shown again: one fresh piece from the fixed end to the wrist.
        arm.SetActive(false);
        SceneObject.Destroy(arm.Transform.GetChild(0).SceneObject);
        arm.SetActive(true);
        rig.Host.Frames(1);
        var piece = Assert.Single(arm.GetComponent<WrapRope>()!.Pieces);
        // The reader still holds the destroyed piece, which makes it possible to tell that this
        // one is new.
        Assert.NotSame(reader.First, piece);
        Assert.Same(rig.Wrist, piece.BackBand.Parent);
        Assert.Equal(1, arm.Transform.ChildCount);
    }

    /// <summary>
    /// The hand wanders to random points among posts (boxes and triangles at random angles), dragged by
    /// velocity at speeds up to 62 units a second or, in the jumping runs, moved by its transform up to 3
    /// units a frame; it may pass through posts (they do not stop it). Whenever it is outside every post, no
    /// span of the arm may pass through one.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void WanderingAmongPostsTheArmNeverPassesThroughOne(int seed, bool jumping)
    {
        // The seed fixes the posts, the points and the speeds, so a failing run can be repeated.
        var random = new Random(seed);
        var rig = new ArmRig(new Vector2(0, -4.5f));
        var triangle = new[] { new Vector2(-0.3f, -0.25f), new Vector2(0.35f, -0.2f), new Vector2(0, 0.3f) };
        for (var i = 0; i < 12; i++)
        {
            // Three rows of four, 1.7 apart across and 2.2 apart upwards. For i = 6 the column is
            // 2 and the row 1, which gives (0.9, 0.2).
            var at = new Vector2(-2.5f + i % 4 * 1.7f, -2 + i / 4 * 2.2f);
            var wrap = ArmRig.Post("post" + i, at, i % 2 == 0 ? Array.Empty<Vector2>() : triangle);
            wrap.Transform.Parent!.Rotation = random.Next(0, 90);
            wrap.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        }
        bool Inside(Vector2 p) => rig.Host.Scene.Physics.Colliders.Any(c => c.SceneObject.Layer == Layers.Wrap && c.OverlapPoint(p));
        var points = new List<Vector2>();
        // Draws again until twelve points lie outside the posts. The way between two of them may
        // still lead through one.
        while (points.Count < 12)
        {
            var p = new Vector2(random.NextSingle() * 7 - 3.5f, random.NextSingle() * 9 - 4.5f);
            if (!Inside(p))
            {
                points.Add(p);
            }
        }

        var frames = 0;
        void CheckArm()
        {
            // With the hand inside a post the last span has to cross it, so those frames prove
            // nothing.
            if (!Inside(rig.HandPosition))
            {
                var blocked = rig.BlockedSpans();
                Assert.True(blocked.Count == 0, $"seed {seed}, frame {frames}, hand at {rig.HandPosition}: {string.Join("; ", blocked)}; bends {string.Join(" ", rig.Bends())}");
            }
        }

        foreach (var p in points)
        {
            if (jumping)
            {
                var from = rig.HandPosition;
                // Cuts the way into equal jumps no longer than a random limit of 0.5 to 3 units: a
                // distance of 4 with a limit of 1.5 gives 3 jumps of 1.33.
                var legs = (int)MathF.Ceiling(Vector2.Distance(from, p) / (0.5f + random.NextSingle() * 2.5f));
                for (var k = 1; k <= legs; k++)
                {
                    rig.Hand.Transform.Position = new Vector3(Vector2.Lerp(from, p, (float)k / legs), 0);
                    rig.Host.Step();
                    frames++;
                    CheckArm();
                }
                continue;
            }
            rig.Driver.Follow(new[] { p }, 2 + random.NextSingle() * 60);
            // The limit of 3000 frames is shared by all the points of a run and keeps the loop
            // from going on for ever if a point is not reached.
            while (!rig.Driver.Done && frames++ < 3000)
            {
                rig.Host.Step();
                CheckArm();
            }
        }
        // Without this the run could pass with an arm that never touched a post.
        Assert.True(rig.Rope.Pieces.Count > 2, "the walk wrapped the arm at all");
    }
}
