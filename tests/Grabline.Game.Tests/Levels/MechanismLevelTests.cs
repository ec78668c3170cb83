using System.Numerics;
using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>The levels built on a mechanism are lost by the tempting shortcut the mechanism is there to punish.</summary>
public class MechanismLevelTests
{
    /// <summary>Plays <paramref name="route"/> (not counting the start), lets go and says whether the level was lost.</summary>
    private static LevelRig Play(int level, params float[] route)
    {
        var f = new LevelRig(level);
        f.Settle();
        var points = Enumerable.Range(0, route.Length / 2).Select(i => new Vector2(route[2 * i], route[2 * i + 1]));
        LevelPlayer.Play(f, points);
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 20f), "the level was never decided");
        return f;
    }

    [Theory]
    [InlineData(12, new[] { 0f, 3.5f })]             // straight up: the arm misses both coins
    [InlineData(13, new[] { 0f, 3.4f })]             // straight up: the hand runs into the laser
    [InlineData(11, new[] { 0f, 3.4f })]             // straight up: the saw crosses the arm
    public void TheShortcutLoses(int level, float[] route)
    {
        var f = Play(level, route);
        Assert.True(f.Hand.GameOver);
    }

    [Fact]
    public void TheMovingSawLosesWhenItReachesTheWaitingHand()
    {
        var f = new LevelRig(11);
        f.Settle();
        LevelPlayer.Play(f, [new Vector2(-1.2f, -0.4f), new Vector2(-1.2f, 0.6f)], release: false);
        Assert.True(f.Host.RunUntil(() => f.Hand.GameOver, 5f), "the saw passed the hand");
    }

    [Fact]
    public void TheCoinsAreSweptUpOnTheWayHome()
    {
        var f = new LevelRig(12);
        f.Settle();
        LevelPlayer.Play(f, LevelPlayer.HintPath(f).Skip(1));
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 20f));
        var gift = f.Find("target").GetComponent<Grabline.Game.Traps.TargetEffect>()!;
        Assert.Equal(2, gift.demtarget);
        Assert.False(f.Hand.GameOver);
    }
}
