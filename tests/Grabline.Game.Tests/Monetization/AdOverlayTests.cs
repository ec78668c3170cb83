/*
 * Drives the ad overlay the way a player would, by tapping its elements where they are laid out,
 * then checks the caller's statuses, the network's record and the advert events. The constructor
 * supplies the camera and event system that taps rely on. Each test then starts mediation, asks
 * for an advert through ZVMax and steps the host so that the overlay can react. The countdown
 * checks rest on the quick settings: 5 seconds for an interstitial and 15 for a rewarded video.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

/// <summary>The simulated network's overlays, driven by taps through the real UI.</summary>
public class AdOverlayTests : AdsFixture
{
    /// <summary>
    /// Holds the first callback argument of each show request in order; xUnit builds a new instance
    /// per test, so it starts empty.
    /// </summary>
    private readonly List<string> statuses = new();

    public AdOverlayTests()
    {
        AddCamera();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    private static AdOverlay Overlay => Scene.Current.FindObjectOfType<AdOverlay>()!;

    [Fact]
    public void InterstitialCountsDownBeforeItsCloseButtonAppearsAndCloses()
    {
        StartMediation();
        ZVMax.ShowInterstitial((s, _, _) => statuses.Add(s), "ShowWinPopup", "", 0);
        Host.Frames(2);

        Assert.True(Overlay.ShowsFullScreenAd);
        Assert.Equal("5", Overlay.CountdownText);
        Assert.Null(Overlay.CloseButton);
        // About 2 of the 5 seconds are now gone, so the label reads 3; the further 3.1 seconds
        // below take the total past 5, and only then is there a close button.
        Host.RunSeconds(2f);
        Assert.Equal("3", Overlay.CountdownText);

        Host.RunSeconds(3.1f);
        var close = Overlay.CloseButton;
        Assert.NotNull(close);
        Tap(close!);
        Host.Frames(2);
        Assert.False(Overlay.ShowsFullScreenAd);
        Assert.Null(Network.Showing);
        Assert.Equal(new[] { "success" }, statuses);
        Assert.Contains("Interstitial", DesignEvents);
    }

    [Fact]
    public void RewardedVideoClosedEarlyWithItsButtonGrantsNothing()
    {
        StartMediation();
        ZVMax.ShowRewarded((s, _, _) => statuses.Add(s), "", "", 0);
        // Watching 4 of 15 seconds leaves about 11, so the prefix "Reward in 1" matches without
        // pinning the exact second. Here the close button is already there before the end, unlike
        // on an interstitial.
        Host.RunSeconds(4f);

        Assert.StartsWith("Reward in 1", Overlay.CountdownText);
        Tap(Overlay.CloseButton!);
        Host.Frames(2);
        Assert.False(Overlay.ShowsFullScreenAd);
        Assert.Equal(new[] { "fail" }, statuses);

        ZVMax.ShowRewarded((s, _, _) => statuses.Add(s), "", "", 0);
        Host.RunSeconds(15.1f);
        Assert.Equal("Reward earned!", Overlay.CountdownText);
        Tap(Overlay.CloseButton!);
        Host.Frames(2);
        Assert.Equal(new[] { "fail", "success" }, statuses);
    }

    [Fact]
    public void OverlayTakesTapsMeantForTheGameBelow()
    {
        var canvasObject = new SceneObject("GameCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<Canvas>();
        var buttonObject = new SceneObject("Play", canvasObject.Transform);
        var rect = buttonObject.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(600, 300);
        buttonObject.AddComponent<Image>();
        var clicks = 0;
        buttonObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        StartMediation();

        // This first tap proves that the button can be reached, so an unchanged count after the
        // second one can only come from the advert above it.
        Tap(rect);
        Assert.Equal(1, clicks);
        ZVMax.ShowInterstitial(null, "ShowWinPopup", "", 0);
        Host.Frames(2);
        Tap(rect);
        Assert.Equal(1, clicks);
        Assert.Single(Network.Record.Of("Click"));
    }

    [Fact]
    public void BannerStripSitsAtTheBottomWhileShown()
    {
        StartMediation();
        Assert.Null(Overlay.BannerStrip);
        ZVMax.ShowBannerAd();
        Host.Step();
        var strip = Overlay.BannerStrip;
        Assert.NotNull(strip);
        // The strip's centre is read straight after, so the layout has to be brought up to date
        // first. Screen Y grows downwards, which puts the bottom edge at ScreenHeight.
        Canvas.ForceUpdateCanvases(Scene);
        var bottom = Scene.MainCamera!.WorldToScreenPoint(strip!.WorldCenter).Y;
        Assert.InRange(bottom, Scene.ScreenHeight - 60, Scene.ScreenHeight);

        Tap(strip);
        Host.Frames(2);
        Assert.Contains("Clicked/Banner/Grabline Sim Network/default", AdEvents);
        Assert.Contains("Undefined/Banner/Grabline Sim Network/default", AdEvents);

        ZVMax.HideBannerAd();
        Host.Step();
        Assert.Null(Overlay.BannerStrip);
    }
}
