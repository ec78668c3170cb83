using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>Every shipped level template is valid content and builds a playable level.</summary>
public class ShippedLevelTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in LevelCatalog.Shipped())
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void LevelIsValidAndHasItsParts(int level)
    {
        Runtime.Reset();
        var problems = TemplateValidator.Validate(GameController.LevelPath + level);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        var f = new LevelRig(level);
        f.Settle();
        Assert.NotNull(f.Game.currentLevel);
        Assert.NotNull(f.Level.ObjHint);
        Assert.NotNull(f.Level.stt);
        var hand = f.Hand;
        Assert.Equal("Hand", hand.Name);
        Assert.Same(f.Level, hand.Lvme);
        Assert.NotNull(hand.hand);
        Assert.NotNull(hand.handShow);
        Assert.NotNull(hand.posBoc);
        Assert.NotNull(hand.sttTarget);
    }
}
