using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Tests.Levels;

/// <summary>
/// Every shipped level can be won through the real rules by playing its own hint line, and every level
/// with traps can be lost on purpose by running into one.
/// </summary>
public class LevelProofTests
{
    public static TheoryData<int> ShippedLevels() => ShippedLevelTests.ShippedLevels();

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void FollowingTheHintLineWins(int level)
    {
        var f = new LevelFixture(level);
        f.Settle();
        var path = HintPath(f);
        Assert.True(path.Count >= 2, "the hint line has a start and an end");

        LevelPlayer.Play(f, path.Skip(1));
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 20f), $"level {level}: the level was never decided (hand at {f.HandPosition})");
        f.Host.RunSeconds(1.2f);
        Assert.False(f.Hand.GameOver, $"level {level}: following the hint line lost");
        Assert.False(f.Level.stt!.ActiveSelf, $"level {level}: the win presentation did not run");
    }

    public static TheoryData<int> TrapLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in LevelCatalog.Shipped())
        {
            var f = new LevelFixture(n);
            if (Traps(f).Any())
            {
                data.Add(n);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TrapLevels))]
    public void RunningIntoATrapLoses(int level)
    {
        var f = new LevelFixture(level);
        f.Settle();
        var trap = Traps(f).OrderBy(t => Vector2.Distance(t.Transform.Position2D, f.HandPosition)).First();
        LevelPlayer.Play(f, [trap.Transform.Position2D], release: false);
        Assert.True(f.Hand.GameOver, $"level {level}: touching {trap.Name} did not lose");
        Assert.Equal(trap.Tag == "Player2", f.Level.modelClose);
        f.Host.RunSeconds(1.6f);
        Assert.True(f.Level.stt!.ActiveSelf, "a loss keeps the level's wish showing");
    }

    private static List<Vector2> HintPath(LevelFixture f)
    {
        var hint = f.Level.ObjHint!.Transform;
        return hint.Children.Select(c => c.Position2D).ToList();
    }

    private static IEnumerable<SceneObject> Traps(LevelFixture f) =>
        f.Game.currentLevelPrefab!.GetComponentsInChildren<Collider>(true)
            .Select(c => c.SceneObject)
            .Where(o => o.Tag is "Player" or "Player2")
            .Distinct();
}
