/*
 * Plays levels on a LevelRig without a real player and checks what the hand, the level and the
 * screens do. A test builds a rig for a level, lets it settle, moves the hand with
 * LevelPlayer.Play or Swipe, and then steps the host until a condition holds. Times are read from
 * the scene's clock through Now and When, so the delays checked are game time and do not depend on
 * how fast the machine runs. Positions and times are compared with small margins because the game
 * advances in steps.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>The hand's rules played through real levels: grabbing, pulling back, traps, and the level's end.</summary>
public class HandRulesTests
{
    /// <summary>
    /// Game seconds of the rig's scene. Only differences between two readings are used.
    /// </summary>
    private static double Now(LevelRig f) => f.Scene.Clock.Time;

    /// <summary>Runs until <paramref name="condition"/> holds and returns the game time it first did.</summary>
    private static double When(LevelRig f, Func<bool> condition, float max = 20f)
    {
        // Fails the test if the condition does not come true within max. The condition is checked
        // between steps, so the time returned can be slightly late, which the callers' ranges
        // allow for.
        Assert.True(f.Host.RunUntil(condition, max), "the expected moment never came");
        return Now(f);
    }

    [Fact]
    public void TheHandComesBackThroughTheBendsInOrderAndTheCheerFollowsAtOnce()
    {
        var f = new LevelRig(2);
        f.Settle();
        // The route comes from the level's own hint, without its first child, so the test follows
        // the level if the hint is moved.
        var path = f.Level.ObjHint!.Transform.Children.Select(c => c.Position2D).Skip(1).ToList();
        LevelPlayer.Play(f, path);

        Assert.True(f.Host.RunUntil(() => f.Hand.move, 2f));
        var line = f.Hand.handShow!;
        Assert.True(line.positionCount >= 3, "the arm bent around the wall");
        // The inner points of the line are the bends; its two ends are left out. They are reversed
        // because the hand meets the latest bend first: with 4 points, it should pass point 2 and
        // then point 1.
        var bends = Enumerable.Range(1, line.positionCount - 2).Select(i => new Vector2(line.GetPosition(i).X, line.GetPosition(i).Y)).Reverse().ToList();
        var visited = new List<Vector2>();
        var last = line.positionCount;
        while (f.Hand.move)
        {
            f.Host.Step();
            // The line loses a point when the hand reaches a bend, so the hand's position at that
            // step is where it turned. Two points lost in one step would be recorded once and fail
            // the count below.
            if (line.positionCount < last)
            {
                visited.Add(f.HandPosition);
                last = line.positionCount;
            }
        }
        var ended = Now(f);
        Assert.Equal(bends.Count, visited.Count);
        for (var i = 0; i < bends.Count; i++)
        {
            Assert.True(Vector2.Distance(bends[i], visited[i]) < 0.06f, $"bend {i}: expected {bends[i]}, hand at {visited[i]}");
        }
        Assert.True(Vector2.Distance(f.Hand.posStart, f.HandPosition) < 0.06f, "the last leg goes to the start point");

        // The level's stt object going inactive is the sign of a win here; the loss test below
        // expects it to stay active.
        var won = When(f, () => !f.Level.stt!.ActiveSelf);
        Assert.InRange(won - ended, DragHand.ResultDelay - 0.02, DragHand.ResultDelay + 0.05);
        Assert.False(f.Hand.GameOver);
        // The prize has become a child of the hand, which is how it travels home.
        Assert.Equal(f.Hand.Transform, f.Find("target").Transform.Parent);
    }

    [Fact]
    public void TouchingATrapLosesHalfASecondLater()
    {
        var f = new LevelRig(4);
        f.Settle();
        var fire = f.Find("Fire");
        // The finger stays down, so the loss must come from the contact and not from letting go.
        LevelPlayer.Play(f, [fire.Transform.Position2D], release: false);
        Assert.True(f.Hand.GameOver);
        Assert.False(f.Hand.MoveAgain);
        var touched = Now(f);
        Assert.True(f.Level.BlockLv);
        Assert.Equal(UIController.State.None, f.Ui.currentState);
        // The flash may already be on or may need a few more steps, so both are accepted.
        Assert.True(f.Ui.impact!.ActiveSelf || f.Host.RunUntil(() => f.Ui.impact.ActiveSelf, 0.1f), "the contact flashes");

        var lost = When(f, () => f.Level.nv1!.AnimationState.Current?.Name == "cry");
        Assert.InRange(lost - touched, 0.48, 0.55);
        Assert.False(f.Level.modelClose);
        Assert.True(f.Level.stt!.ActiveSelf);
    }

    [Fact]
    public void ATrapContactFlashesLongEnoughToSeeAndTheHandRecoilsRed()
    {
        var f = new LevelRig(4);
        f.Settle();
        var picture = f.Hand.sprMe!;
        // Taken before the contact, as the place the picture must return to after the jolt.
        var rest = picture.Transform.LocalPosition;
        LevelPlayer.Play(f, [f.Find("Fire").Transform.Position2D], release: false);
        Assert.True(f.Host.RunUntil(() => f.Ui.impact!.ActiveSelf, 0.1f), "the contact flashes");
        var shown = Now(f);
        f.Host.Frames(4);
        Assert.True(Vector3.Distance(rest, picture.Transform.LocalPosition) > 0.2f, "the hand jolts back from the contact");
        // Green is 1 at rest, as the last check shows, so a drop in it measures how red the
        // picture has turned.
        Assert.True(picture.color.g < 0.8f, "the hand goes red for a moment");

        var hidden = When(f, () => !f.Ui.impact!.ActiveSelf, 2f);
        Assert.InRange(hidden - shown, ImpactFlash.ShowTime - 0.05, ImpactFlash.ShowTime + 0.05);
        // The recoil may outlast the flash, so it gets a little more time before the rest position
        // is checked.
        f.Host.RunSeconds(0.3f);
        Assert.True(Vector3.Distance(rest, picture.Transform.LocalPosition) < 0.01f, "the hand settles where it was");
        Assert.Equal(1f, picture.color.g, 2);
    }

    [Theory]
    [InlineData("Player", false, "shake")]
    [InlineData("Player2", true, "scared")]
    public void AnArmLyingAcrossATrapOnTheWayBackLoses(string tag, bool alternative, string animation)
    {
        var f = new LevelRig(5);
        f.Settle();
        var bomb = f.Find("Bomb");
        // The trap's tag alone picks the outcome: Player gives shake with modelClose false,
        // Player2 gives scared with modelClose true. Setting it here lets one level serve both
        // cases.
        bomb.Tag = tag;
        var gift = f.Find("target").Transform.Position2D;
        // Round the bomb on the side away from the peg: the arm stays straight across the bomb.
        LevelPlayer.Play(f, [new Vector2(-1.6f, -3f), new Vector2(-1.6f, 1.2f), gift]);
        // The grab has to come first: the outward path goes round the bomb, and only the arm on
        // the way back lies across it.
        Assert.True(f.Host.RunUntil(() => f.Hand.move, 2f), "the gift was grabbed");
        Assert.True(f.Host.RunUntil(() => f.Hand.GameOver, 1f), "crossing the bomb loses at once");
        Assert.False(f.Hand.move);
        Assert.Equal(alternative, f.Level.modelClose);

        // The piece of the arm that lay across the bomb is drawn red over the arm, and the bomb bursts.
        var piece = f.Hand.crossedPiece;
        Assert.NotNull(piece);
        Assert.Equal(DragHand.CrossedColor, piece.Color);
        var from = new Vector2(piece.GetPosition(0).X, piece.GetPosition(0).Y);
        var to = new Vector2(piece.GetPosition(1).X, piece.GetPosition(1).Y);
        // The bomb's centre must lie close to the red piece itself, not just to the endless line
        // through it.
        Assert.True(DistanceToSegment(bomb.Transform.Position2D, from, to) < 0.6f, $"the red piece {from}-{to} is not the one over the bomb");
        Assert.True(bomb.GetComponent<TrapCue>()!.played);
        f.Host.RunSeconds(0.6f);
        Assert.Equal(animation, f.Level.nv1!.AnimationState.Current!.Name);
        Assert.True(piece.SceneObject.ActiveInHierarchy, "the red piece stays for the loss");
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // t is how far along a-b the nearest point lies, held to 0..1 so that it stays on the
        // segment. For p (3, 1), a (0, 0), b (2, 0), t is 1.5, held to 1, and the distance is
        // about 1.41 from b. A segment of almost no length uses a and avoids dividing by zero.
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData("Traps/Bomb", TrapCueKind.Burst)]
    [InlineData("Traps/SnowGun", TrapCueKind.Freeze)]
    [InlineData("Traps/Sparks", TrapCueKind.Spark)]
    public void ATrapThatCatchesTheHandShowsItsCueAndTheScreenShakes(string template, TrapCueKind kind)
    {
        var f = new LevelRig(1);
        var trap = Resources.Instantiate(template, f.Level.Transform);
        // Placed before Settle, right on the short path the hand is about to take.
        trap.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        f.Settle();
        f.Host.RunSeconds(0.5f);   // the fence's sparks come on half a second in
        var camera = Camera.Main!.Transform;
        var rest = camera.Position;
        var picture = f.Hand.sprMe!;

        LevelPlayer.Play(f, [new Vector2(0f, -1.6f)], release: false);
        Assert.True(f.Hand.GameOver, "the trap did not catch the hand");
        var cue = trap.GetComponentInChildren<TrapCue>()!;
        Assert.Equal(kind, cue.kind);
        f.Host.Frames(3);
        Assert.True(cue.played);
        var shook = 0f;
        // A shake can pass close to the rest position at any single step, so the largest distance
        // over 12 steps is what counts.
        for (var i = 0; i < 12; i++)
        {
            f.Host.Step();
            shook = Math.Max(shook, Vector3.Distance(rest, camera.Position));
        }
        Assert.True(shook > 0.03f, "the screen did not shake");
        // OfType drops the children without a ParticleBurst, for which GetComponent gives null.
        // The name tells the cue's burst from others in the level.
        var burst = f.Level.Transform.Children.Select(c => c.SceneObject.GetComponent<ParticleBurst>()).OfType<ParticleBurst>().Where(b => b.SceneObject.Name == "Cue burst");
        Assert.Contains(burst, b => b.isPlaying);
        // Spark has no check of its own beyond the cue, the shake and the burst.
        switch (kind)
        {
            case TrapCueKind.Burst:
                Assert.True(cue.picture!.color.a < 0.1f, "the bomb is still there after its burst");
                break;
            case TrapCueKind.Freeze:
                f.Host.RunSeconds(0.6f);
                Assert.Equal(TrapCue.FrozenTint, picture.color);
                Assert.True(cue.ice is { } ice && ice.SceneObject.ActiveInHierarchy && Vector2.Distance(ice.Transform.Position2D, picture.Transform.Position2D) < 0.6f, "the hand is not caught in ice");
                break;
        }
        f.Host.RunSeconds(0.5f);
        // Exact equality: a shake that left even a small offset would add up over many traps.
        Assert.Equal(rest, camera.Position);
    }

    [Fact]
    public void APressWhileRetractingIsIgnored()
    {
        var f = new LevelRig(1);
        f.Settle();
        LevelPlayer.Play(f, [f.Find("target").Transform.Position2D]);
        Assert.True(f.Host.RunUntil(() => f.Hand.move, 2f));
        // Lets the hand get clear of the prize, so that the next comparison shows it still moving.
        f.Host.RunSeconds(0.2f);
        var before = f.HandPosition;
        f.Host.Press(new Vector2(3, 3));
        f.Host.Step();
        Assert.False(f.Hand.Block);
        Assert.True(f.Hand.move);
        // Home lies below the prize in this level, so a falling Y means the hand is still
        // retracting.
        Assert.True(f.HandPosition.Y < before.Y, "the hand keeps coming home");
        f.Host.Release(new Vector2(3, 3));
        Assert.True(f.Host.RunUntil(() => !f.Level.stt!.ActiveSelf, 5f), "and the level is still won");
    }

    [Fact]
    public void LettingGoOverSomethingNotNamedTargetGrabsNothing()
    {
        var f = new LevelRig(6);
        f.Settle();
        var cookie = f.Find("cookie");
        LevelPlayer.Play(f, [cookie.Transform.Position2D]);
        // A second is enough for a grab or a loss to show; the hand must instead still be at the
        // cookie with the level unblocked.
        f.Host.RunSeconds(1f);
        Assert.Null(f.Hand.target);
        Assert.False(f.Hand.move);
        Assert.False(f.Level.BlockLv);
        Assert.True(f.Hand.ChekTarget, "the hand waits, released, where it was let go");
        Assert.True(Vector2.Distance(cookie.Transform.Position2D, f.HandPosition) < 0.6f);
    }

    [Fact]
    public void DestroyingTheLevelWithinASecondOfTheWinCancelsTheController()
    {
        var f = new LevelRig(5);
        f.Settle();
        // The rig's UI gets a popup made here and hidden, so that its becoming active can only
        // come from the win.
        var popup = new SceneObject("Win").AddComponent<WinPopup>();
        popup.SceneObject.SetActive(false);
        f.Ui.winPopup = popup;
        SectionSettings.LastLevel = 5;
        f.Game.DoWin();
        // 0.9 s ends before the popup is due at 1.5 s, and the 2 s that follow run well past it. A
        // controller that outlived its level would open the popup and raise LastLevel in that
        // time.
        f.Host.RunSeconds(0.9f);
        f.Game.DestroyLevel();
        f.Host.RunSeconds(2f);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(5, SectionSettings.LastLevel);

        // Left alone, the same win opens the popup 1.5 s later and saves the progress.
        f.Game.LoadLevel(5);
        f.Host.Step();
        var start = Now(f);
        f.Game.DoWin();
        var opened = When(f, () => popup.SceneObject.ActiveSelf);
        Assert.InRange(opened - start, 1.48, 1.55);
        // Winning level 5 with LastLevel at 5 moves both values on to 6.
        Assert.Equal(6, SectionSettings.LastLevel);
        Assert.Equal(6, SectionSettings.CurrentLevel);
    }

    /// <summary>A swipe of a quarter second from the hand to <paramref name="to"/>, let go there at once.</summary>
    private static void Swipe(LevelRig f, Vector2 to)
    {
        var from = f.HandPosition;
        f.Host.Press(from);
        f.Host.Step();
        // Moves the finger in 15 equal parts with one step each: the first covers 1/15 of the way
        // and the last lands exactly on the target, so the release adds no jump.
        for (var i = 1; i <= 15; i++)
        {
            f.Host.Move(Vector2.Lerp(from, to, i / 15f));
            f.Host.Step();
        }
        f.Host.Release(to);
        f.Host.Step();
    }

    [Fact]
    public void AFastSwipeLetGoOverThePrizeStillGrabsIt()
    {
        var f = new LevelRig(1);
        f.Settle();
        var at = f.Find("target").Transform.Position2D;
        Swipe(f, at);
        // The hand lags well behind a quick finger: it was let go short of the prize.
        Assert.True(Vector2.Distance(f.HandPosition, at) > 1f, $"the hand was already at the prize ({f.HandPosition})");
        // The finger is already up, so the hand must cover the rest of the way by itself and grab
        // on arrival.
        Assert.True(f.Host.RunUntil(() => f.Hand.target != null, 1f), $"the hand stopped at {f.HandPosition} and grabbed nothing");
        Assert.True(f.Host.RunUntil(() => !f.Level.stt!.ActiveSelf, 5f), "the grab was not carried home");
        Assert.False(f.Hand.GameOver);
    }

    [Fact]
    public void AfterTheFingerLiftsTheHandGoesOnToTheReleasePointOrStopsWhereAWallBlocksIt()
    {
        var f = new LevelRig(1);
        f.Settle();
        var aside = f.HandPosition + new Vector2(1.5f, 2f);
        Swipe(f, aside);
        Assert.True(f.Host.RunUntil(() => !f.Hand.following, 2f), "the hand never stopped following");
        Assert.True(Vector2.Distance(f.HandPosition, aside) < 0.05f, $"the hand stopped at {f.HandPosition}, not at {aside}");
        f.Host.Frames(2);
        // Exactly zero, not nearly: any speed left over would let the hand drift away from the
        // release point.
        Assert.Equal(Vector2.Zero, f.Hand.rdMe!.Velocity2D);

        // A wall between the hand and the point it was sent to: it stops against the wall and stays.
        var g = new LevelRig(2);
        g.Settle();
        var wall = g.Find("Wall").Transform;
        // Straight above the hand and 1.5 past the wall's centre, so the direct way runs into the
        // wall.
        var beyond = new Vector2(g.HandPosition.X, wall.Position.Y + 1.5f);
        Swipe(g, beyond);
        Assert.True(g.Host.RunUntil(() => !g.Hand.following, 3f), $"the hand kept pushing at the wall ({g.HandPosition})");
        var stopped = g.HandPosition;
        Assert.True(stopped.Y < wall.Position.Y, $"the hand went through the wall to {stopped}");
        g.Host.RunSeconds(0.5f);
        // Checked again half a second later, so a hand that creeps along or through the wall after
        // it stops following is caught.
        Assert.True(Vector2.Distance(stopped, g.HandPosition) < 0.01f);
    }
}
