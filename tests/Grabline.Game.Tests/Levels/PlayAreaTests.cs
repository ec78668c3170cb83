using System.Numerics;
using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>The hand's body stays in its level's play area, so a wall that reaches the area's edge cannot be gone round.</summary>
public class PlayAreaTests
{
    private const float Slack = 0.02f;

    /// <summary>Drags the finger through <paramref name="path"/>, checking every frame that the hand's body is inside the area.</summary>
    private static void DragWatchingTheBody(LevelRig f, IEnumerable<Vector2> path)
    {
        var area = PlayArea.WorldBoundsOf(f.Level);
        var radius = ((CircleCollider)f.Hand.boxFind!).radius;
        var at = f.HandPosition;
        f.Host.Press(at);
        f.Host.Step();
        foreach (var p in path)
        {
            for (var i = 1; i <= 40; i++)
            {
                f.Host.Move(Vector2.Lerp(at, p, i / 40f));
                f.Host.Step();
                var h = f.HandPosition;
                Assert.True(h.X - radius >= area.Min.X - Slack && h.X + radius <= area.Max.X + Slack
                    && h.Y - radius >= area.Min.Y - Slack && h.Y + radius <= area.Max.Y + Slack,
                    $"the hand's body at {h} left the play area {area}");
            }
            at = p;
        }
        f.Host.Frames(30);
        f.Host.Release(at);
        f.Host.Step();
    }

    [Theory]
    [InlineData(3)]   // the zigzag: right past the first wall, then round the second wall's right end
    [InlineData(8)]   // the corridor: round the right ends of its walls
    public void DraggingPastTheRightEdgeDoesNotTakeTheArmRoundAWallThatReachesIt(int level)
    {
        var f = new LevelRig(level);
        f.Settle();
        var start = f.HandPosition;
        var target = f.Find("target").Transform.Position2D;
        // Where a finger (or the hand's offset from it) ran off the screen before: far past the right edge.
        DragWatchingTheBody(f, [new Vector2(12f, start.Y), new Vector2(12f, target.Y), target]);

        f.Host.RunSeconds(3f);
        Assert.Null(f.Hand.target);
        Assert.False(f.Level.BlockLv);
        // The arm's body is still below the first wall that runs past the right edge.
        var walls = f.Game.currentLevelPrefab!.GetComponentsInChildren<BoxCollider>()
            .Where(c => c.SceneObject.Tag == "Respawn" && c.SceneObject.Transform.Position.X + c.size.X / 2f > PlayArea.WorldBoundsOf(f.Level).Max.X)
            .Select(c => c.SceneObject.Transform.Position.Y)
            .Where(y => y > start.Y)
            .Min();
        Assert.True(f.HandPosition.Y < walls, $"the hand at {f.HandPosition} got above the wall at y {walls}");
    }

    [Theory]
    [MemberData(nameof(ShippedLevelTests.ShippedLevels), MemberType = typeof(ShippedLevelTests))]
    public void WallsThatReachAnEdgeRunPastIt(int level)
    {
        {
            var f = new LevelRig(level);
            var area = PlayArea.WorldBoundsOf(f.Level);
            var walls = f.Game.currentLevelPrefab!.GetComponentsInChildren<BoxCollider>()
                .Where(c => c.SceneObject.Tag == "Respawn" && c.SceneObject.Transform.Rotation == 0f);
            foreach (var wall in walls)
            {
                var x = wall.SceneObject.Transform.Position.X;
                var half = wall.size.X / 2f;
                // A wall ending within a hand's breadth of the edge would leave a gap too narrow to be a way, or none at all.
                foreach (var end in new[] { x - half, x + half })
                {
                    var fromEdge = Math.Min(Math.Abs(end - area.Min.X), Math.Abs(end - area.Max.X));
                    Assert.True(fromEdge > 0.5f || end < area.Min.X || end > area.Max.X,
                        $"level {level}: a wall ends at x {end}, at the play area's edge instead of past it");
                }
            }
        }
    }

    [Theory]
    [InlineData(5f, 2.5f)]     // a level's own, narrower area
    [InlineData(0f, 4.5f)]     // a level without one plays in the default area
    public void TheHandStopsAtItsLevelsEdge(float width, float edge)
    {
        var f = new LevelRig(1);
        var area = PlayArea.Find(f.Level)!;
        if (width > 0)
        {
            area.size = new Vector2(width, area.size.Y);
        }
        else
        {
            SceneObject.DestroyImmediate(area.SceneObject);
        }
        f.Settle();
        var start = f.HandPosition;
        f.Host.Drag(start, [new Vector2(20f, start.Y)], 40, release: false);
        f.Host.Frames(60);

        var radius = ((CircleCollider)f.Hand.boxFind!).radius;
        Assert.Equal(edge - radius, f.HandPosition.X, 1);
        // Back from past the edge, the hand follows the finger again at once, with the offset it had.
        f.Host.Move(start + new Vector2(1f, 0));
        f.Host.Frames(90);
        Assert.Equal(start.X + 1f, f.HandPosition.X, 1);
    }
}
