/*
 * Plays single levels in a running scene and checks what decides each one: a hazard's collider,
 * the light path's Check, or the animations and voices that follow. Every test gets its rig from
 * Start, moves the hand with LevelPlayer or lets the host's clock run, then reads scene objects by
 * name. The point-by-point Play stops early once BlockLv is set, so the asserts after it see the
 * scene as it stood then. Waits within a test add up, so changing one shifts what the later
 * asserts see.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>The levels built on the lamps, the smoke, the light path and the small scripts, played as a player would.</summary>
public class HazardLevelTests
{
    /// <summary>
    /// Sound is switched on before the scene settles, because the voice tests read clips and
    /// IsClipPlaying from the level's audio sources.
    /// </summary>
    private static LevelRig Start(int level)
    {
        var f = new LevelRig(level);
        f.Sound.soundEnable = true;
        f.Settle();
        return f;
    }

    private static Vector2 At(float x, float y) => new(x, y);

    /// <summary>
    /// Both cases drag in one straight line from the hand to the target without waiting.
    /// LevelPlayer moves the finger 6 units a second at 60 steps a second, so a target 6 units off
    /// takes 60 steps.
    /// </summary>
    [Theory]
    [InlineData(18, "Beam")]    // straight up before the smoke comes: the guard's torch
    [InlineData(36, "Zapper")]  // straight up while the lamps are lit
    public void RushingThroughBeforeTheHazardIsDownLoses(int level, string hazard)
    {
        var f = Start(level);
        var target = f.Find("target").Transform.Position2D;
        LevelPlayer.Play(f, [target], release: false);
        Assert.True(f.Hand.GameOver, $"the hand went through the {hazard}");
        // A loss alone would not tell the two apart: level 18 must also set modelClose, while
        // level 36 must leave it false.
        Assert.Equal(hazard == "Beam", f.Level.modelClose);
    }

    [Fact]
    public void TheGuardCatchingTheHandPlaysTheThirdFailVoice()
    {
        var f = Start(18);
        LevelPlayer.Play(f, [At(0, 3.4f)], release: false);
        Assert.True(f.Level.modelClose);
        f.Host.RunSeconds(1f);
        Assert.True(f.Find("Siren").ActiveSelf);
        Assert.Equal("fail_voice3", f.Level.levelSound!.audioSource!.clip?.Name);
    }

    [Fact]
    public void TheSmokeCoversTheBeamWhileItIsShown()
    {
        var f = Start(18);
        var beam = f.Find("Beam").GetComponent<BoxCollider>()!;
        var smoke = f.Find("Smoke").GetComponent<SpriteRenderer>()!;
        Assert.True(beam.Enabled);
        Assert.Equal(0f, smoke.color.a);
        // The times add up: the smoke is checked 2.3 seconds after settling, and the beam's return
        // at 2.3 + 3.3 = 5.6 seconds.
        f.Host.RunSeconds(2.3f);
        Assert.False(beam.Enabled);
        Assert.True(smoke.color.a > 0.3f);
        f.Host.RunSeconds(3.3f);
        Assert.True(beam.Enabled);
    }

    [Fact]
    public void TheLightPathLightsBothPegsAndAnArmAcrossAFlameLosesBeforeTheHandGetsThere()
    {
        var win = Start(35);
        var light = win.Hand.hand!.GetComponent<ManagerLight>()!;
        Assert.True(light.Check);
        LevelPlayer.Play(win, LevelPlayer.HintPath(win).Skip(1), release: false);
        // Same compares references, so a peg counts as lit only when it carries the very material
        // object the light path holds, not an equal one.
        Assert.Same(light.mater, win.Find("PegLow").GetComponent<SpriteRenderer>()!.material);
        Assert.Same(light.mater, win.Find("PegHigh").GetComponent<SpriteRenderer>()!.material);
        Assert.False(win.Hand.GameOver);

        // Round the low peg only, then up the left and across to the crown: the arm sweeps over the high flame.
        var lose = Start(35);
        LevelPlayer.Play(lose, [At(-3.2f, -2.5f), At(-2.2f, -0.8f), At(-2.6f, 2.6f), At(0, 3.7f)], release: false);
        Assert.True(lose.Hand.GameOver);
        // Check starts true, as asserted for the winning run, so false here shows that the light
        // path ended the level. The distance below rules out the hand itself having met the flame.
        Assert.False(lose.Hand.hand!.GetComponent<ManagerLight>()!.Check, "the light path decided it");
        Assert.True(Vector2.Distance(lose.HandPosition, lose.Find("FireHigh").Transform.Position2D) > 0.9f, "the hand never touched the flame");
    }

    [Fact]
    public void AnArmStillAcrossTheLaserWhenTheLampsLightAgainLoses()
    {
        var f = Start(37);
        var light = f.Hand.hand!.GetComponent<ManagerLight>()!;
        var stops = LevelPlayer.HintStops(f);
        // Skip(1) drops the first stop, since the drag starts at the hand anyway, but that stop's
        // wait still matters and is passed separately.
        LevelPlayer.Play(f, stops.Skip(1), stops[0].Wait, release: false);
        Assert.False(f.Hand.GameOver, "across the dark laser");
        Assert.True(f.Host.RunUntil(() => f.Hand.GameOver, 5f), "the lamps lit again under the arm");
        Assert.False(light.Check, "the light path decided it");
        Assert.True(f.Find("Laser").GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void TheFriendsCheerAsSoonAsTheCakeIsTakenAndTheWinHasItsOwnVoice()
    {
        var f = Start(68);
        var cat = f.Find("Cat").GetComponent<SkeletonAnimation>()!;
        Assert.Equal("idle", cat.AnimationState.Current?.Name);
        LevelPlayer.Play(f, LevelPlayer.HintPath(f).Skip(1));
        // The friends are read as soon as the hand's move flag is set, well before the win: the
        // voice is only checked after stt has gone inactive.
        Assert.True(f.Host.RunUntil(() => f.Hand.move, 2f));
        Assert.Equal("jump", cat.AnimationState.Current?.Name);
        Assert.Equal("cheer", f.Find("Girl").GetComponent<SkeletonAnimation>()!.AnimationState.Current?.Name);
        Assert.True(f.Host.RunUntil(() => !f.Level.stt!.ActiveSelf, 10f));
        var sound = f.Level.levelSound!;
        Assert.Equal("win_voice2", sound.audioSource2?.clip?.Name);
        Assert.True(sound.audioSource2!.IsClipPlaying);
        Assert.False(sound.audioSource!.IsClipPlaying);
    }

    [Fact]
    public void TheMiceHideUntilTheCheeseIsTakenAndCatchAnArmLyingOverTheirHoles()
    {
        var f = Start(200);
        Assert.False(f.Find("MouseFloor").ActiveSelf, "a mouse shows before the cheese is taken");
        Assert.False(f.Find("MouseLane").ActiveSelf);
        Assert.True(f.Find("Rat").ActiveSelf, "the rat shows another picture, so it stays to show what lives in the holes");

        // The short way: round the sideboard's right end, so the arm lies over the floor hole, then in at
        // the pantry door when it opens as the hint line does.
        var hint = LevelPlayer.HintStops(f);
        // The door is the first stop in the hint with a wait. Its wait is reused, so this shorter
        // route still enters when the door is open.
        var door = hint.First(s => s.Wait > 0);
        LevelPlayer.Play(f, [new HintStop(At(2.1f, -1.9f), 0f), new HintStop(At(0.9f, -0.2f), 0f), door, hint[^1]], 0f);
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 8f));
        Assert.True(f.Hand.GameOver, "the arm home over the floor hole did not lose");
        // It was the floor hole's mouse the arm crossed: the red piece lies over it.
        var piece = f.Hand.crossedPiece;
        Assert.NotNull(piece);
        var from = new Vector2(piece.GetPosition(0).X, piece.GetPosition(0).Y);
        var to = new Vector2(piece.GetPosition(1).X, piece.GetPosition(1).Y);
        var mouse = f.Find("MouseFloor").Transform.Position2D;
        // Finds the point of the red piece nearest the mouse, as a fraction clamped to its two
        // ends. For a piece from (0, 0) to (4, 0) and a mouse at (1, 0.5), along is 4 / 16 = 0.25,
        // the nearest point is (1, 0) and the distance 0.5 passes.
        var along = Math.Clamp(Vector2.Dot(mouse - from, to - from) / Vector2.DistanceSquared(from, to), 0f, 1f);
        Assert.True(Vector2.Distance(mouse, from + along * (to - from)) < 0.6f, $"the red piece {from}-{to} is not over the floor hole");
        Assert.True(f.Find("MouseFloor").ActiveSelf, "the mouse did not come out once the cheese was taken");
    }
}
