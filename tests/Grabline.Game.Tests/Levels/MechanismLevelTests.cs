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
    [InlineData(39, new[] { 1f, 3f })]               // straight to the lollipop: past the flame, arm across it
    [InlineData(42, new[] { 3f, -1.5f })]            // straight to the key: through the laser
    [InlineData(44, new[] { -2.8f, -2.6f })]         // straight to the pizza: into the bomb
    [InlineData(46, new[] { 2.8f, -3.2f })]          // straight to the handbag: the dog wakes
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

    [Theory]
    [InlineData(12)]
    [InlineData(46)]
    public void TheCoinsAreSweptUpOnTheWayHome(int level)
    {
        var f = new LevelRig(level);
        f.Settle();
        LevelPlayer.Play(f, LevelPlayer.HintPath(f).Skip(1));
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 20f));
        var gift = f.Find("target").GetComponent<Grabline.Game.Traps.TargetEffect>()!;
        Assert.Equal(2, gift.demtarget);
        Assert.False(f.Hand.GameOver);
    }

    /// <summary>Each timed level is lost by a player who goes on from where its hint line waits at the wrong moment.</summary>
    [Theory]
    [InlineData(50, 3.4f)] // the fish leaps into the hand
    [InlineData(51, 0f)]   // a car runs over the arm
    [InlineData(52, 1.6f)] // the door shuts on the arm
    [InlineData(53, 0f)]   // the clam snaps shut on the hand
    [InlineData(54, 0f)]   // the fence sparks
    [InlineData(55, 0.4f)] // the anchor swings into the hand
    [InlineData(43, 0f)]   // the zapper is live while the lamps are lit
    [InlineData(45, 0f)]   // the searchlight catches the hand before the smoke comes
    [InlineData(49, 0f)]   // the fence still sparks
    public void GoingOnAtTheWrongMomentLoses(int level, float wait)
    {
        var f = new LevelRig(level);
        f.Settle();
        var stops = LevelPlayer.HintStops(f);
        Assert.Contains(stops, s => s.Wait > 0);
        LevelPlayer.Play(f, stops.Skip(1).Select(s => s with { Wait = s.Wait > 0 ? wait : 0 }), 0f);
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 20f), "the level was never decided");
        Assert.True(f.Hand.GameOver);
    }

    /// <summary>Plays the level's hint line with its waits and returns the rig once the level is won.</summary>
    private static LevelRig Win(int level)
    {
        var f = new LevelRig(level);
        f.Settle();
        var stops = LevelPlayer.HintStops(f);
        LevelPlayer.Play(f, stops.Skip(1), stops[0].Wait);
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 20f));
        Assert.False(f.Hand.GameOver);
        return f;
    }

    [Fact]
    public void WhatTheGrabbedTargetDoesShowsOnTheWayHome()
    {
        var egg = Win(50).Find("target").GetComponent<SpriteRenderer>()!;
        Assert.Equal("chick", egg.sprite?.Name);

        var road = Win(51);
        Assert.All(road.Find("target").GetComponents<Collider>(), c => Assert.False(c.Enabled));

        var room = Win(52);
        Assert.False(room.Find("Padlock").ActiveSelf);
        Assert.True(room.Find("Unlock").ActiveSelf);
        room.Host.RunUntil(() => room.Level.levelSound!.audioSource2?.isPlaying == true, 3f);
        Assert.Equal("win_voice2", room.Level.levelSound!.audioSource2!.clip?.Name);

        var sea = Win(53);
        Assert.Contains(sea.Game.currentLevelPrefab!.Transform.Children, c => c.Name == "Bubbles" && c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBasketMustSweepUpAllThreeCherries()
    {
        var f = Win(47);
        Assert.Equal(3, f.Find("target").GetComponent<Grabline.Game.Traps.TargetEffect>()!.demtarget);
        var straight = Play(47, 0f, 4f);
        Assert.True(straight.Hand.GameOver);
    }

    [Fact]
    public void TheAnchorsRopeCatchesOnThePegAndLetsGoAgain()
    {
        var f = new LevelRig(55);
        var rope = f.Find("Rope").GetComponent<Grabline.Game.Traps.RopeDJ>()!;
        var most = 1;
        var least = int.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            f.Host.Step();
            most = Math.Max(most, rope.joints.Count);
            if (most > 1)
            {
                least = Math.Min(least, rope.joints.Count);
            }
        }
        Assert.True(most >= 2, "the rope never wrapped round the peg");
        Assert.Equal(1, least);
    }
}
