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

    private const string GamePage = "https://grabline.example/game";

    private static void SetGamePage(string page)
    {
        var links = Grabline.Game.Monetization.BridgeSettings.settings;
        links.GamePageUrl = page;
        links.StorePageUrl = "https://store.example/phone";
    }

    [Fact]
    public void TheOfferFollowsAWinOfLevelFiveOnceAndTheRateButtonEndsIt()
    {
        SetGamePage(GamePage);
        Start(lastLevel: 5, currentLevel: 5, firstOpen: false);
        WinLevel(5);
        Assert.True(Open(Win));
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
        Assert.Equal(GamePage, Device.OpenedUrls[^1]);
        Assert.False(Open(Popup));
        Host.RunSeconds(0.3f);
        Assert.False(Ui.panelPopup.SceneObject.ActiveSelf);

        Win.OnClose();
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

    /// <summary>
    /// The stars choose a rating: four or five go to the game's own page (when it has one), fewer are
    /// thanked for; either way the popup closes and the player is not asked again. A phone's store is
    /// never opened, and without a page the rate button is not there.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(5, false)]
    [InlineData(2, false)]
    public void TheStarsChooseARating(int star, bool hasPage)
    {
        SetGamePage(hasPage ? GamePage : "");
        Start(lastLevel: 5, currentLevel: 5, firstOpen: false);
        Home.OnClose();
        WinLevel(5);
        Assert.True(Host.RunUntil(() => Open(Popup) && Popup.container!.Transform.LocalScale.X > 0.99f, 2f));
        Assert.Equal(hasPage, Popup.rateButton!.ActiveInHierarchy);
        Assert.All(Popup.stars, s => Assert.Equal(Popup.starOff, s.color));
        var opened = Device.OpenedUrls.Count;

        Tap(Popup.stars[star - 1].GetComponent<RectTransform>()!);
        Host.RunSeconds(0.12f);   // the star's press
        Assert.Equal(star, Popup.rating);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= star ? Popup.starOn : Popup.starOff), Popup.stars.Select(s => s.color));
        Assert.Equal(1, Prefs.GetInt(RateController.HasRateKey));
        var toPage = star >= RatePopup.PageRating && hasPage;
        Assert.Equal(!toPage, Popup.message!.text == RatePopup.ThanksText);

        Host.RunSeconds(1.5f);
        Assert.False(Open(Popup));
        Assert.Equal(toPage ? new[] { GamePage } : [], Device.OpenedUrls.Skip(opened));
        Assert.DoesNotContain("https://store.example/phone", Device.OpenedUrls);

        // Rated: the next offer point asks nothing.
        Win.OnClose();
        Prefs.SetInt(RateController.RateLevelKey, 0);
        WinLevel(5);
        Host.RunSeconds(1f);
        Assert.False(Open(Popup));
    }
}
