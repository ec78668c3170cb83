using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

/// <summary>
/// A last level reached that another tool or a damaged copy left outside 1 to 400: it reads as the
/// nearest level with one warning, and winning goes on from there instead of failing in the win popup.
/// </summary>
public sealed class BadStoredProgressTests : ScreensFixture
{
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(401, 400)]
    [InlineData(int.MaxValue, 400)]
    public void AStoredLastLevelOutsideTheLevelsReadsAsTheNearestAndAWinStillAdvances(int stored, int readAs)
    {
        Prefs.SetInt(SectionSettings.LastLevelKey, stored);

        Assert.Equal(readAs, SectionSettings.LastLevel);
        Assert.Equal(readAs, SectionSettings.LastLevel);
        var warning = Assert.Single(LogLines.Lines, l => l.StartsWith("[warning]", StringComparison.Ordinal));
        Assert.Equal($"[warning] Stored last level {stored} is outside 1..400; using {readAs}", warning);

        Start(currentLevel: readAs, firstOpen: false);
        Game.LoadLevel(readAs);
        Bar.OnOpen();
        Host.Step();
        List.OnOpen(false);
        List.OnClose();
        Finish(won: true);

        Assert.True(Open(Win));
        Assert.DoesNotContain(LogLines.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var next = Math.Min(readAs + 1, 400);
        Assert.Equal(next, SectionSettings.LastLevel);
        Assert.Equal(next, Prefs.GetInt(SectionSettings.LastLevelKey));
        Assert.Equal(next, Game.currentLevelID);
    }
}
