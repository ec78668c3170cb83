using Grabline.Engine;
using Grabline.LevelForge;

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
        var outcome = LevelPlayer.ProveWin(level);
        Assert.True(outcome.AsExpected, $"level {level}: {outcome.Detail}");
    }

    public static TheoryData<int> TrapLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in LevelCatalog.Shipped())
        {
            if (LevelPlayer.Traps(new LevelRig(n)).Any())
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
        var outcome = LevelPlayer.ProveLoss(level);
        Assert.NotNull(outcome);
        Assert.True(outcome!.AsExpected, $"level {level}: {outcome.Detail}");
    }
}
