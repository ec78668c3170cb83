/*
 * Plays level 1 from first touch to win and checks the stages in order, since each wait relies on
 * the one before it having ended.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

public class Level1Tests
{
    [Fact]
    public void DraggingToTheGemGrabsItCarriesItHomeAndWins()
    {
        var f = new LevelRig(1);
        f.Settle();
        var target = f.Find("target");
        var start = f.HandPosition;

        f.DragHandThrough([target.Transform.Position2D]);
        Assert.True(f.Host.RunUntil(() => f.Hand.move, 2f), "the grab starts the retraction");
        Assert.Equal(f.Hand.Transform, target.Transform.Parent);
        Assert.True(f.Host.RunUntil(() => !f.Hand.move, 5f), "the retraction ends");
        Assert.True(Vector2.Distance(start, f.HandPosition) < 0.06f);
        Assert.True(f.Level.BlockLv);
        // The idle interface state and the cheer are read 1.1 s after the hand is home, not at the
        // moment BlockLv is set.
        f.Host.RunSeconds(1.1f);
        Assert.Equal(UIController.State.None, f.Ui.currentState);
        Assert.Equal("cheer", f.Level.nv1!.AnimationState.Current!.Name);
    }
}
