/*
 * Checks which screen the game shows first and where the home screen's buttons lead. Starting with
 * the gate closed leaves the configuration fetch pending, so a test can look at the covered scene
 * before OpenGate completes the fetch and the first screen is chosen. The other tests leave the
 * gate shut until the cover gives up, or open it at once and walk between home, list and level.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

public class StartUpTests : ScreensFixture
{
    /// <summary>
    /// The possible first screens, as test data. It is public because a public theory method takes
    /// it as a parameter.
    /// </summary>
    public enum Screen
    {
        Level,
        Home,
        List,
    }

    [Theory]
    [InlineData(true, 1, 0, Screen.Level, 1, false)]     // the very first launch goes straight into the level
    [InlineData(false, 12, 0, Screen.Home, 0, false)]
    [InlineData(true, 400, 0, Screen.List, 0, true)]     // level 400 current: the list, first launch or not
    [InlineData(false, 400, 0, Screen.List, 0, false)]
    [InlineData(false, 12, 7, Screen.Level, 7, false)]   // a level asked for on the command line
    public void TheFirstScreenIsChosenWhenTheGateOpens(bool firstOpen, int current, int startLevel, Screen expected, int level, bool firstOpenAfter)
    {
        Start(lastLevel: current, currentLevel: current, firstOpen: firstOpen, startLevel: startLevel, open: false);
        // The scene holds the home screen, covered until the choice: it never flashes before a level.
        Assert.True(Open(Home));
        Assert.True(Ui.fadeScreen!.SceneObject.ActiveSelf);
        Assert.Equal(1f, Ui.fadeScreen.color.a);
        Assert.Null(Game.currentLevelPrefab);
        Assert.False(Logged("Init UI Game"));

        OpenGate();
        Host.Step();
        Assert.Equal(1, CountLogged("Init UI Game"));
        Assert.Equal(expected == Screen.Home, Open(Home));
        Assert.Equal(expected == Screen.List, ListOpen);
        Assert.Equal(expected == Screen.Level, Open(Bar));
        // The level number is compared only when a level is loaded; for the home screen and the
        // list both sides have to be null.
        Assert.Equal(expected == Screen.Level ? level : (int?)null, Game.currentLevelPrefab == null ? null : Game.currentLevelID);
        // MusicFrom runs the scene for another 1.1 seconds, so the checks below see it after any
        // cross-fade.
        Assert.True(MusicFrom(expected switch
        {
            Screen.Level => Sound.listMusicGamePlay,
            Screen.Home => Sound.listMusicMainMenu,
            _ => Sound.listMusicSelectLevel,
        }));
        Assert.Equal(firstOpenAfter, SectionSettings.FirstOpen);
        Assert.False(Ui.fadeScreen!.SceneObject.ActiveSelf);
        Assert.Empty(Interstitials());
        if (expected == Screen.List)
        {
            // Centred on level 400's item: it lies inside the view.
            var item = List.Item(400)!.GetComponent<RectTransform>()!;
            Assert.True(List.scrollRect!.ViewRect.ContainsWorldPoint(item.WorldCenter));
        }
    }

    [Fact]
    public void AGateThatNeverOpensUncoversTheHomeScreenInTheEnd()
    {
        Start(lastLevel: 12, currentLevel: 12, firstOpen: true, open: false);
        Host.RunSeconds(UIController.LongestCover - 0.5f);
        Assert.Equal(1f, Ui.fadeScreen!.color.a);
        // This ends 0.7 seconds past the longest cover, which leaves time for the fade to clear.
        Host.RunSeconds(1.2f);
        Assert.False(Ui.fadeScreen.SceneObject.ActiveSelf);
        Assert.True(Open(Home));
        Assert.False(Logged("Init UI Game"));
    }

    [Fact]
    public void HomeButtonsLeadToTheLevelAndTheList()
    {
        Start(lastLevel: 12, currentLevel: 12, firstOpen: false);
        TapUi(Main.GetComponentsInChildren<Button>().First(b => b.Name == "Levels" && b.GetComponentInParent<Home>() != null));
        // With the 0.15 seconds in TapUi, about 0.45 seconds have passed since the tap, short of
        // the 0.5 that the fade needs to become opaque.
        Host.RunSeconds(0.3f);
        Assert.True(Open(Home), "the swap waits for the screen to be covered");
        Assert.True(Ui.fadeScreen!.SceneObject.ActiveSelf);
        RunFade();
        Assert.False(Open(Home));
        Assert.True(ListOpen);
        Assert.True(MusicFrom(Sound.listMusicSelectLevel));
        // Interstitials returns the whole history, so later checks include the earlier entries.
        Assert.Equal(["BackButtonClick"], Interstitials());
        Assert.False(Ui.fadeScreen!.SceneObject.ActiveSelf);

        List.OnClickBackToHome();
        RunFade();
        Assert.True(Open(Home));
        Assert.False(ListOpen);
        Assert.Equal(["BackButtonClick", "BackToMainMenu"], Interstitials());

        Home.OnClickBtnPlay();
        RunFade();
        Assert.False(Open(Home));
        Assert.True(Open(Bar));
        Assert.Equal(12, Game.currentLevelID);
        Assert.NotNull(Game.currentLevelPrefab);
        Assert.Equal(UIController.State.Play, Ui.currentState);
        // Still two entries: going from home into the level asked for no interstitial.
        Assert.Equal(2, Interstitials().Count);
    }
}
