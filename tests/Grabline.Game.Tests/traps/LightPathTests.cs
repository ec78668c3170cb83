/*
 * Drives ManagerLight, the component on the arm's object, through a real level held by LevelRig.
 * The arm's rope pieces are children of that object, so tests change the piece count by adding or
 * destroying children, and light an anchor by attaching a piece to a peg. The light reacts as
 * frames run, so each change is followed by a host step before the lit list, the piece limit, the
 * warning flags or the arm's colour are read. Other tests drag the hand or lay a span over a trap
 * to see when the level is lost.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Traps;

/// <summary>The light path on a real level's arm: anchors light and go dark, the piece limit, the cut-back, the span test.</summary>
public class LightPathTests
{
    private sealed class CountingTrap : TrapGame
    {
        /// <summary>
        /// Counts the calls, so a test can tell one hit from a hit repeated on later frames.
        /// </summary>
        public int Hits;

        public override void HitMe() => Hits++;
    }

    private static (LevelRig f, ManagerLight light) LightLevel(int level, bool check = true)
    {
        var f = new LevelRig(level);
        var light = f.Game.currentLevelPrefab!.GetComponentInChildren<ManagerLight>()!;
        // Set before the rig settles, so the level does not settle under the other value.
        light.Check = check;
        f.Settle();
        return (f, light);
    }

    private static SceneObject Arm(ManagerLight light) => light.SceneObject;

    /// <summary>
    /// Leaves out children that are destroyed but still listed under the arm.
    /// </summary>
    private static int LivePieces(ManagerLight light) => Arm(light).Transform.Children.Count(c => !c.SceneObject.IsDestroyed);

    /// <summary>A visible peg (or, without a picture, a bare one) with the child an arm's band attaches to.</summary>
    private static SceneObject Peg(LevelRig f, string name, bool picture = true)
    {
        var peg = new SceneObject(name, f.Game.currentLevelPrefab!.Transform);
        if (picture)
        {
            peg.AddComponent<SpriteRenderer>().sprite = Sprite.Get("circle");
        }
        // Must stay the peg's first child, because AddPiece attaches to child 0. The light then
        // marks the peg, the parent of what the band holds, and not this child.
        new SceneObject("Wrap", peg.Transform);
        return peg;
    }

    /// <summary>Adds a piece to the arm by hand, attached to <paramref name="at"/> (null: to an object that wraps nothing).</summary>
    private static RopePiece AddPiece(ManagerLight light, SceneObject? at, Vector2 front = default, Vector2? back = null)
    {
        var o = new SceneObject("Extra", Arm(light).Transform);
        var piece = o.AddComponent<RopePiece>();
        // The pin has no parent to light, so such a piece only adds to the count. It sits at the
        // origin, which makes the band offsets world positions.
        var holder = at?.Transform.GetChild(0).SceneObject ?? new SceneObject("Pin");
        piece.FrontBand.Attach(holder, new Vector3(front, 0));
        // Without a back point both ends coincide, and a span of no length is too short to be
        // tested against traps.
        piece.BackBand.Attach(holder, new Vector3(back ?? front, 0));
        return piece;
    }

    /// <summary>
    /// Raises the piece count without lighting any anchor.
    /// </summary>
    private static void AddPieces(ManagerLight light, int count)
    {
        for (var i = 0; i < count; i++)
        {
            AddPiece(light, null);
        }
    }

    private static SceneObject Trap(LevelRig f, string tag, Vector2 at, Vector2 size)
    {
        var trap = new SceneObject("Bar", f.Game.currentLevelPrefab!.Transform) { Tag = tag, Layer = Layers.Trap };
        trap.Transform.Position = new Vector3(at, 0);
        var box = trap.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return trap;
    }

    [Fact]
    public void TheWallTheArmWrapsAroundIsLitUntilTheArmLetsGoOfIt()
    {
        var (f, light) = LightLevel(2);
        var wall = f.Find("Wall").GetComponent<SpriteRenderer>()!;
        var path = LevelPlayer.HintPath(f).Skip(1).ToList();
        // The drag is not released, so the arm stays wrapped for the checks and for the way back.
        LevelPlayer.Play(f, path, release: false);

        Assert.Same(light.mater, wall.material);
        Assert.Contains(wall.SceneObject, light.neoSave);
        Assert.True(light.mater!.HasOutline);

        // Back the way it came: the bend straightens and the wall goes dark.
        f.Host.Drag(f.HandPosition, [new Vector2(2.2f, 1.2f), new Vector2(2.6f, -0.5f), new Vector2(0.3f, -4.5f)], framesPerLeg: 40, release: false);
        Assert.Same(light.materStart, wall.material);
        Assert.DoesNotContain(wall.SceneObject, light.neoSave);
        Assert.Equal(ManagerLight.StartLimit, light.gioihan);
        Assert.False(f.Hand.GameOver);
    }

    [Theory]
    [InlineData("Player", true, false)]
    [InlineData("Player2", true, true)]
    [InlineData("Player", false, false)]
    public void AnArmLyingAcrossATrapLosesAtOnceWhileDragging(string tag, bool check, bool alternative)
    {
        var (f, light) = LightLevel(1, check);
        var bar = Trap(f, tag, new Vector2(0, -2.5f), new Vector2(0.6f, 0.3f));
        var trap = bar.AddComponent<CountingTrap>();
        var flashes = new List<Vector2>();

        // Round the bar with the hand, so only the arm ever lies across it.
        f.Host.Press(f.HandPosition);
        f.Host.Step();
        // The bar covers x -0.3 to 0.3 and y -2.65 to -2.35. The hand passes it on the right at x
        // = 2 and crosses above it at about y = -0.5, pulling the arm's span over it.
        foreach (var p in new[] { new Vector2(2, -4.5f), new Vector2(2, -1), new Vector2(-0.8f, -0.5f) })
        {
            var from = f.HandPosition;
            for (var i = 1; i <= 40 && !f.Level.BlockLv; i++)
            {
                f.Host.Move(Vector2.Lerp(from, p, i / 40f));
                f.Host.Step();
                // Looked at on every frame because the flash goes out again after
                // ImpactFlash.ShowTime.
                if (f.Ui.impact!.ActiveSelf)
                {
                    flashes.Add(f.Ui.impact.Transform.Position2D);
                }
            }
        }

        Assert.True(check == f.Hand.GameOver, $"hand at {f.HandPosition}, arm {string.Join(" ", light.piceSave.Select(p => p.FrontBand.Position2D + "-" + p.BackBand.Position2D))}");
        Assert.Equal(check ? 1 : 0, trap.Hits);
        Assert.Equal(alternative, f.Level.modelClose);
        // Holds in all rows: the loss switches the check off, and in the last row it was off from
        // the start.
        Assert.False(light.Check);
        if (check)
        {
            Assert.NotEmpty(flashes);
            // The bar's own extent with 0.05 to spare on each side.
            Assert.InRange(flashes[0].Y, -2.7f, -2.3f);
            Assert.InRange(flashes[0].X, -0.35f, 0.35f);
            Assert.True(f.Host.RunUntil(() => !f.Ui.impact!.ActiveSelf, ImpactFlash.ShowTime + 0.1f), "the flash goes out");
            // The span that lay across the bar is drawn red for the loss.
            var piece = f.Hand.crossedPiece!;
            var a = new Vector2(piece.GetPosition(0).X, piece.GetPosition(0).Y);
            var b = new Vector2(piece.GetPosition(1).X, piece.GetPosition(1).Y);
            // Rules out a span of no length, which could pass the crossing test below without
            // crossing anything.
            Assert.True(MathF.Abs(a.Y - b.Y) > 0.01f || MathF.Abs(a.X - b.X) > 0.01f);
            // A product of zero or less puts the ends on opposite sides of the bar's centre line:
            // heights -4.5 and -1 give -2 * 1.5 = -3.
            Assert.True((a.Y + 2.5f) * (b.Y + 2.5f) <= 0f || (a.X * b.X) <= 0f, $"the red span {a}-{b} does not cross the bar");
        }
        else
        {
            Assert.Null(f.Hand.crossedPiece);
            Assert.Empty(light.neoSave);
            Assert.Equal(0, light.chidSave);
        }
    }

    /// <summary>
    /// The shortest tested length lies between 0.045 and 0.055. The trap is only 0.02 wide, so even
    /// the 0.045 span, from 2.9775 to 3.0225, reaches over both its sides; length alone spares it.
    /// </summary>
    [Theory]
    [InlineData(0.045f, false)]
    [InlineData(0.055f, true)]
    [InlineData(0.3f, true)]
    public void OnlySpansLongerThanTheShortestTestedOneCanCrossATrap(float span, bool loses)
    {
        var (f, light) = LightLevel(1);
        Trap(f, "Player", new Vector2(3, 2), new Vector2(0.02f, 1f));
        AddPiece(light, null, new Vector2(3 - span / 2, 2), new Vector2(3 + span / 2, 2));
        f.Host.Frames(3);
        Assert.Equal(loses, f.Hand.GameOver);
    }

    [Fact]
    public void TheArmReddensPastTheLimitAndComesBackBelowIt()
    {
        var (f, light) = LightLevel(1);
        var mesh = f.Hand.meshHand!;
        AddPieces(light, 79); // 80 pieces with the arm's own
        f.Host.Step();
        Assert.True(light.chekGioiHan);
        Assert.True(light.isMaxPoint);
        // Redness is the excess over the limit divided by 30: (80 - 70) / 30 here, and (100 - 70)
        // / 30 = 1 at 100 pieces.
        Assert.Equal(new Color(10 / 30f, 0, 0, 1), mesh.material.color);

        AddPieces(light, 20); // 100: the last step before the cut-back
        f.Host.Step();
        Assert.Equal(new Color(1, 0, 0, 1), mesh.material.color);
        Assert.Equal(100, LivePieces(light));

        // Keeps the first 60 pieces, below the limit of 70. The list is copied first because
        // destroying pieces can change the children being walked.
        foreach (var extra in Arm(light).Transform.Children.Skip(60).ToList())
        {
            SceneObject.Destroy(extra.SceneObject);
        }
        f.Host.Frames(2);
        Assert.Equal(f.Hand.mautay, mesh.material.color);
        Assert.False(light.chekGioiHan);
        Assert.False(light.isMaxPoint);
    }

    [Fact]
    public void ACountThatJumpsPastTheWarningCutsTheArmBackToTwoPiecesWithoutEverReddening()
    {
        var (f, light) = LightLevel(1);
        var mesh = f.Hand.meshHand!;
        Assert.Same(Arm(light).Transform.GetChild(0).SceneObject.GetComponent<RopePiece>(), light.piceStart);
        // Makes 111 pieces, past 70 + 30 within one frame, so no step ever sees a count in the
        // reddening range.
        AddPieces(light, 110);
        f.Host.Step();
        Assert.Equal(f.Hand.mautay, mesh.material.color);
        f.Host.Step();
        Assert.Equal(2, Arm(light).Transform.ChildCount);
        Assert.Equal(f.Hand.mautay, mesh.material.color);
        Assert.False(light.chekGioiHan);
        Assert.False(light.isMaxPoint);
        Assert.Equal(2, f.Hand.hand!.Pieces.Count);
        // The last piece left must end on the arm's back end, so the two pieces still form a
        // joined arm.
        Assert.Same(f.Hand.hand.BackEnd, f.Hand.hand.Pieces[^1].BackBand.Parent);
    }

    [Fact]
    public void TheCutBackDarkensTheAnchorsItDropsAndTheLimitFallsBackWithThem()
    {
        var (f, light) = LightLevel(1);
        var first = Peg(f, "First");
        var late = Peg(f, "Late");
        // The cut keeps children 0 and 1, so this anchor survives it while the later one is
        // dropped.
        AddPiece(light, first); // child 1, lit outside the warning: the limit stays
        f.Host.Step();
        Assert.Equal(70, light.gioihan);
        AddPieces(light, 70); // 72 pieces: red
        f.Host.Step();
        Assert.True(light.chekGioiHan);
        AddPiece(light, late); // lit while red: the limit rises
        f.Host.Step();
        Assert.Equal(130, light.gioihan);

        AddPieces(light, 90); // 163 > 130 + 30
        f.Host.Frames(2);
        Assert.Equal(2, Arm(light).Transform.ChildCount);
        Assert.Same(light.mater, first.GetComponent<SpriteRenderer>()!.material);
        Assert.Same(light.materStart, late.GetComponent<SpriteRenderer>()!.material);
        Assert.Contains(first, light.neoSave);
        Assert.DoesNotContain(late, light.neoSave);
        // Dropping the late anchor takes back its step of 60, 130 - 60 = 70; the first never
        // raised the limit.
        Assert.Equal(70, light.gioihan);
    }

    [Fact]
    public void TheLimitMovesBySixtyAndNeverDropsBelowSeventy()
    {
        var (f, light) = LightLevel(1);
        var calm = AddPiece(light, Peg(f, "Calm"));
        f.Host.Step();
        SceneObject.Destroy(calm.SceneObject);
        f.Host.Step();
        Assert.Equal(70, light.gioihan); // lit outside the warning, dark again: never below 70

        // With the arm's own piece this makes 71, one over the limit, so the next anchor is lit
        // during the warning and lifts the limit to 130.
        AddPieces(light, 70);
        f.Host.Step();
        var a = AddPiece(light, Peg(f, "A"));
        f.Host.Step();
        // The raised limit ended the warning at 72 pieces; 60 more make 132, over 130 again, so
        // the bare peg lifts it to 190.
        AddPieces(light, 60);
        f.Host.Step();
        Assert.True(light.chekGioiHan);
        var bare = AddPiece(light, Peg(f, "Bare", picture: false));
        f.Host.Step();
        Assert.Equal(190, light.gioihan);

        SceneObject.Destroy(a.SceneObject);
        SceneObject.Destroy(bare.SceneObject);
        f.Host.Step();
        // The bare anchor had no picture to light, so it never goes dark and keeps its step.
        Assert.Equal(130, light.gioihan);
        Assert.Contains(light.neoSave, o => o.Name == "Bare");
    }

    [Fact]
    public void TwoPiecesOnOneAnchorLightItOnceAndTheFirstToGoDarkensIt()
    {
        var (f, light) = LightLevel(1);
        var peg = Peg(f, "Peg");
        var firstPiece = AddPiece(light, peg);
        f.Host.Step();
        AddPiece(light, peg);
        f.Host.Step();
        // The second piece finds the peg already listed, so it adds neither an entry nor another
        // outline.
        Assert.Single(light.neoSave, peg);
        Assert.Single(Arm(light).GetComponentsInChildren<InsOutline>(), o => o.sprIns?.SceneObject == peg);

        // The second piece still holds the peg, but pieces are not counted per anchor: the first
        // one gone takes the peg off the list.
        SceneObject.Destroy(firstPiece.SceneObject);
        f.Host.Step();
        Assert.Same(light.materStart, peg.GetComponent<SpriteRenderer>()!.material);
        Assert.DoesNotContain(peg, light.neoSave);
    }
}
