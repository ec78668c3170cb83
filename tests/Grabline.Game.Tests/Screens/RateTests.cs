/*
 * Checks when the rate popup is offered after a result and what ends the offers. Two stored values
 * carry the state: the point of the last offer and whether the player has rated. The tests set or
 * read both around a win or a loss.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

public class RateTests : ScreensFixture
{
    private RatePopup Popup => RateController.instance!.ratePopup!;

    private void WinLevel(int level)
    {
        Game.LoadLevel(level);
        Bar.OnOpen();
        Host.Step();
        Game.DoWin();
        Host.RunSeconds(1.5f);   // the win popup opens
    }

    [Fact]
    public void TheOfferFollowsAWinOfLevelFiveOnceAndTheRateButtonEndsIt()
    {
        Start(lastLevel: 5, currentLevel: 5, firstOpen: false);
        WinLevel(5);
        Assert.True(Open(Win));
        // With the 1.5 seconds in WinLevel, the offer must come between 1.95 and 2.05 seconds
        // after the win.
        Host.RunSeconds(0.45f);
        Assert.False(Open(Popup));
        Host.RunSeconds(0.1f);
        Assert.True(Open(Popup));
        Assert.Equal(5, Prefs.GetInt(RateController.RateLevelKey));
        Host.RunSeconds(0.6f);
        Assert.Equal(1f, Popup.container!.Transform.LocalScale.X, 2);
        Assert.Equal(UIController.PanelAlpha, Ui.panelPopup!.color.a);

        Popup.OnRateButtonClick();
        Assert.Equal(1, Prefs.GetInt(RateController.HasRateKey));
        Assert.Equal(BridgeStorePage(), Device.OpenedUrls[^1]);
        Assert.False(Open(Popup));
        Host.RunSeconds(0.3f);
        Assert.False(Ui.panelPopup.SceneObject.ActiveSelf);

        Win.OnClose();
        // Both reasons to stay quiet hold now: point 5 is already stored and the player has rated.
        WinLevel(5);   // the same point again
        Host.RunSeconds(1f);
        Assert.False(Open(Popup));
    }

    /// <summary>
    /// Winning level 5 stores 5, but losing level 16 stores 15, so a stored 15 blocks this offer
    /// and a stored 5 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, 15)]    // losing level 16 is an offer point too
    [InlineData(5, 0, true, 15)]
    [InlineData(15, 0, false, 15)]  // already offered there
    [InlineData(5, 1, false, 5)]    // rated: never again, and the point is not moved
    public void LosingLevelSixteenOffersUnlessOfferedThereOrRated(int rateLevel, int hasRate, bool offered, int rateLevelAfter)
    {
        // Stored before Start, so the game runs with them from its first frame.
        Prefs.SetInt(RateController.RateLevelKey, rateLevel);
        Prefs.SetInt(RateController.HasRateKey, hasRate);
        Start(lastLevel: 16, currentLevel: 16, firstOpen: true);
        Game.DoLose();
        Host.RunSeconds(2.1f);
        Assert.True(Open(Lose));
        Assert.Equal(offered, Open(Popup));
        Assert.Equal(rateLevelAfter, Prefs.GetInt(RateController.RateLevelKey));
    }

    private static string BridgeStorePage() => Grabline.Game.Monetization.BridgeSettings.settings.StorePageUrl;
}
