using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

/// <summary>
/// The whole game as a player goes through it: from a fresh start, each level is opened from the level
/// list, won, and left for the list again, up to the last. Every number plays its own template, and
/// nothing on the way warns or fails.
/// </summary>
public sealed class PlayThroughTests : ScreensFixture
{
    [Fact]
    public void Every_level_from_the_first_to_the_last_opens_from_the_list_as_its_own_level()
    {
        Start(firstOpen: false);
        Home.OnClickSelectLevel();
        RunFade();
        var wrong = new List<string>();
        for (var n = 1; n <= SectionSettings.TotalLevel; n++)
        {
            Assert.True(ListOpen, $"the list is open before level {n}");
            var item = List.Item(n)!;
            Assert.NotEqual(ItemLevel.Look.Locked, item.CurrentLook);
            item.OnLevelButtonClick();
            // The fade, and an interstitial past level 3 that closes itself.
            Host.RunUntil(() => Game.currentLevelID == n && Game.currentLevelPrefab != null && !Ui.fadeScreen!.SceneObject.ActiveSelf, 10f);
            if (Game.currentLevelPrefab?.Name != $"lv{n}" || Game.LevelFailedToLoad)
            {
                wrong.Add($"level {n} played {Game.currentLevelPrefab?.Name ?? "nothing"}");
            }
            Game.DoWin();
            Host.RunUntil(() => Open(Win), 10f);
            Assert.True(Open(Win), $"the win popup of level {n}");
            Win.OnClickHome(true);
            Host.RunUntil(() => ListOpen && !Ui.fadeScreen!.SceneObject.ActiveSelf, 10f);
        }
        Assert.Empty(wrong);
        Assert.Equal(SectionSettings.TotalLevel, SectionSettings.LastLevel);
        Assert.DoesNotContain(LogLines.Lines, l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
