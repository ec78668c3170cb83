using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>A loss shows why, in the picture: here, the pieces a prize had to sweep up and did not.</summary>
public class LossExplainedTests
{
    [Fact]
    public void Level12BroughtHomeWithoutItsCoinsFlashesTheMissingCoinsInTheWishAndOnTheBoard()
    {
        var f = new LevelRig(12);
        f.Settle();
        var gift = f.Find("target").Transform;
        var boardCoins = f.Level.SceneObject.GetComponentsInChildren<TargetEffect>()
            .Where(t => t.SceneObject.Name == "target" && t.Transform != gift).Select(t => t.GetComponent<SpriteRenderer>()!).ToList();
        Assert.Equal(2, boardCoins.Count);
        var wish = f.Level.stt!.Transform;
        var wishCoins = new[] { "Coin1", "Coin2" }.Select(n => wish.Find(n)!.SceneObject.GetComponent<SpriteRenderer>()!).ToList();
        var bubble = wish.Find("Bubble")!.SceneObject.GetComponent<SpriteRenderer>()!;
        var oops = wish.Parent!.Find("Oops")!.SceneObject.GetComponent<SpriteRenderer>()!;

        // Straight up to the gift and home: the arm never lies across the coins.
        LevelPlayer.Play(f, [gift.Position2D]);
        Assert.True(f.Host.RunUntil(() => f.Hand.move, 2f), "the gift was not grabbed");
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 5f), "the gift never came home");
        var home = f.Scene.Clock.Time;
        Assert.True(f.Hand.GameOver, "without its coins the gift loses");
        Assert.All(boardCoins, c => Assert.False(c.IsDestroyed));

        var reddest = new float[4];
        Array.Fill(reddest, 1f);
        var cried = double.NaN;
        for (var frame = 0; frame < 90; frame++)
        {
            f.Host.Step();
            var marked = boardCoins.Concat(wishCoins).ToList();
            for (var i = 0; i < marked.Count; i++)
            {
                reddest[i] = Math.Min(reddest[i], marked[i].color.g);
            }
            if (double.IsNaN(cried) && f.Level.nv1!.AnimationState.Current?.Name == "cry")
            {
                cried = f.Scene.Clock.Time;
            }
        }
        Assert.All(reddest, g => Assert.True(g < 0.5f, $"a missing coin did not flash red (green stayed at {g})"));
        Assert.Equal(wishCoins.OrderBy(c => c.Name), f.Level.whyLost.OrderBy(c => c.Name));
        // The cry comes at once, and the wish stays in sight with its coins, with no cross over it.
        Assert.InRange(cried - home, 0, DragHand.ResultDelay + 0.1);
        Assert.Equal(1f, bubble.color.a, 2);
        Assert.All(wishCoins, c => Assert.True(c.color.a > 0.9f));
        Assert.Equal(0f, oops.color.a, 2);
    }
}
