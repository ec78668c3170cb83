/*
 * Checks Bridge, the component the game calls for level events, adverts, outgoing links and the
 * cross-promotion slot, against the simulated ad network and recording services. StartBridge
 * brings up mediation, then the ads manager, then the Bridge, and runs one frame; each test that
 * uses it then calls Bridge methods and reads the effect from recorded calls, the log or the
 * device. Static settings and hooks are assigned before StartBridge, so they are in place during
 * start-up. Adverts run over several frames, so the reward tests advance the host, close the
 * advert and step again before they count rewards.
 */
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.Attribution;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

public class BridgeTests : AdsFixture
{
    /// <summary>
    /// The order matters to the tests: the network and the ads manager exist before the Bridge is
    /// added, and the step gives the new component its first frame before a test calls it.
    /// </summary>
    private Bridge StartBridge(AdNetworkSettings? settings = null)
    {
        StartMediation(settings);
        StartAdsManager();
        var bridge = new SceneObject("Bridge").AddComponent<Bridge>();
        Host.Step();
        return bridge;
    }

    /// <summary>
    /// Ten is the boundary: 7 is padded to 07, 10 stays as it is, and 125 shows that two digits is
    /// a minimum width and not a limit.
    /// </summary>
    [Theory]
    [InlineData(1, "01")]
    [InlineData(7, "07")]
    [InlineData(10, "10")]
    [InlineData(125, "125")]
    public void LevelTextHasALeadingZeroBelowTen(int level, string text) => Assert.Equal(text, Bridge.LevelText(level));

    /// <summary>
    /// The level travels inside the event name (5 gives LevelLoaded_05) with no parameters, and a
    /// second time as a user property with the value lvl_05. Both lists are compared in order, so
    /// swapping or doubling a call fails the test.
    /// </summary>
    [Fact]
    public void LevelEventsReachTheAnalyticsServiceWithTheLevelText()
    {
        var bridge = StartBridge();
        bridge.SendEventLoadLevel(5);
        bridge.SendEventLevelComplete(5);
        bridge.SendEventLoadLevel(10);

        var record = AnalyticsService.Instance.Record;
        Assert.Equal(new[] { "LevelLoaded_05", "LevelComplete_05", "LevelLoaded_10" }, record.Of("LogEvent").Select(e => (string)e["name"]!));
        Assert.All(record.Of("LogEvent"), e => Assert.Empty(e["parameters"]!.AsObject()));
        Assert.Equal(new[] { "LevelLoaded=lvl_05", "LevelComplete=lvl_05", "LevelLoaded=lvl_10" },
            record.Of("SetUserProperty").Select(e => (string)e["name"]! + "=" + (string)e["value"]!));
        Assert.True(Logged("Load 05"));
        Assert.True(Logged("LevelComplete 05"));
    }

    [Fact]
    public void LevelCompleteSendsTheMilestoneTokenOnlyOnMilestoneLevels()
    {
        ZVAdjustSettings.settings = new ZVAdjustSettings { AppToken = "app" };
        new SceneObject("ZVAdjust").AddComponent<ZVAdjust>();
        // Each milestone level gets a token built from its own number, 10 giving lv0010, so a
        // recorded token tells which level sent it.
        BridgeSettings.settings = new BridgeSettings
        {
            LevelMilestoneTokens = BridgeSettings.MilestoneLevels.ToDictionary(l => l.ToString(), l => "lv" + l.ToString("0000")),
        };
        var bridge = StartBridge();

        // 9 and 11 sit on either side of a milestone and 399 just below the last one tried, so
        // none of them sends a token. The closing 10 sends lv0010 again: a milestone is reported
        // on each completion, not once per run.
        foreach (var level in new[] { 9, 10, 11, 50, 399, 400, 10 })
        {
            bridge.SendEventLevelComplete(level);
        }
        Assert.Equal(new[] { "lv0010", "lv0050", "lv0400", "lv0010" }, AttributionService.Instance.Events.Select(e => e.Token));
        Assert.True(Logged("LevelComplete 09"));
        Assert.True(Logged("LevelComplete 400"));
    }

    [Fact]
    public void InterstitialRequestCarriesThePlacementAndARefusalIsOnlyLogged()
    {
        var bridge = StartBridge();

        bridge.ShowInterstitial(InterstitialPosition.BackToMainMenu);
        Host.Step();
        Assert.True(Logged("BackToMainMenu"));
        Assert.True(Logged("Show Interstitial : BackToMainMenu"));
        Assert.Contains("Show/Interstitial/Grabline Sim Network/BackToMainMenu", AdEvents);
        // Time for the advert to become closable; closing it leaves the screen free, so the next
        // refusal comes from the pacing gap and not from an advert still showing.
        Host.RunHostSeconds(5f);
        Network.CloseAd();

        // Only a few seconds have passed since the first show, well inside the default gap of
        // about 30 seconds, so the request fails and the network still has a single show on
        // record.
        bridge.ShowInterstitial(InterstitialPosition.ShowWinPopup);
        Host.Frames(2);
        Assert.True(Logged("Failed callback Interstitial"));
        Assert.Single(Network.Record.Of("ShowInterstitial"));

        // The call without a placement is held back by the same gap.
        bridge.ShowInterstitial();
        Assert.True(Logged("ShowInterstitial"));
        Assert.Single(Network.Record.Of("ShowInterstitial"));
    }

    [Fact]
    public void RewardRunsTheActionOnlyWhenEarned()
    {
        var bridge = StartBridge();
        var earned = 0;

        bridge.ShowReward(() => earned++);
        // Sixteen seconds is long enough to earn the reward, while the two seconds further down
        // are not. The action is counted after the advert has closed and two more frames have run.
        Host.RunHostSeconds(16f);
        Network.CloseAd();
        Host.Frames(2);
        Assert.Equal(1, earned);
        Assert.True(Logged("Rewarded OK"));

        // Watched for a moment only, then closed.
        Host.RunSeconds(1f);
        bridge.ShowReward(() => earned++);
        Host.RunHostSeconds(2f);
        Network.CloseAd();
        Host.Frames(2);
        Assert.Equal(1, earned);
        // Counting the line also proves that the fully watched video did not log a failure.
        Assert.Equal(1, CountLogged("Rewarded Fail"));
    }

    /// <summary>
    /// The second action is neither queued nor swapped in for the first: one video runs, and its
    /// reward goes to the request that started it.
    /// </summary>
    [Fact]
    public void ASecondRewardRequestWhileAVideoIsUnderWayDoesNotTakeTheFirstOnesReward()
    {
        var bridge = StartBridge();
        var first = 0;
        var second = 0;
        bridge.ShowReward(() => first++);
        bridge.ShowReward(() => second++);
        Assert.True(Logged("ShowReward: a rewarded video is already under way; this request is dropped"));
        Host.RunHostSeconds(16f);
        Network.CloseAd();
        Host.Frames(2);
        Assert.Equal((1, 0), (first, second));
        Assert.Single(Network.Record.Of("ShowRewardedAd"));
        // The dropped request must not leave the game's clock held once the only advert has
        // closed.
        Assert.False(AdsManager.instance!.HoldsTimeForAdvert);
    }

    [Fact]
    public void RewardWithNoVideoFailsAndVideoAdsStillCountAsAvailable()
    {
        var none = QuickSettings();
        // With a fill rate of zero no video ever loads. isAvailableVideoAds still answers true, so
        // callers cannot take it as a promise that ShowReward will run their action.
        none.fillRate = 0.0;
        var bridge = StartBridge(none);
        var earned = 0;
        Assert.True(bridge.isAvailableVideoAds());
        Assert.False(AdsManager.instance!.IsVideoLoaded);

        bridge.ShowReward(() => earned++);
        Host.Frames(2);
        Assert.Equal(0, earned);
        Assert.True(Logged("Rewarded Fail"));
    }

    [Fact]
    public void BannerIsAskedForOnTheFirstFrameAndTheStripFollowsShowAndHide()
    {
        var strip = new List<string>();
        // The hooks are set before start-up so that the empty list below proves the first banner
        // request does not touch the strip.
        BridgeHooks.ShowWhiteImage = () => strip.Add("show");
        BridgeHooks.HideWhiteImage = () => strip.Add("hide");
        StartBridge();
        // The request flag is already set after the first frame; the banner itself is looked for
        // two frames later.
        Assert.True(AdsManager.bannerShowing);
        Assert.Empty(strip);
        Assert.False(Logged("Show banner"));
        Host.Frames(2);
        Assert.True(Network.Banners.Single().OnScreen);

        // Both hooks run inside the calls themselves, as no frame is stepped before the list is
        // compared.
        Bridge.instance.HideBanner();
        Bridge.instance.ShowBanner();
        Assert.Equal(new[] { "hide", "show" }, strip);
        Assert.True(Logged("Hide banner"));
        Assert.True(Logged("Show banner"));
        Assert.True(Network.Banners.Single().OnScreen);
    }

    [Fact]
    public void LinksOpenTheirConfiguredAddresses()
    {
        BridgeSettings.settings = new BridgeSettings
        {
            StorePageUrl = "https://store.example/game",
            GamePageUrl = "https://grabline.example/",
            DeveloperPageUrl = "https://store.example/dev",
            InstagramUrl = "https://instagram.example/p",
            FacebookUrl = "https://facebook.example/g",
            YoutubeUrl = "https://youtube.example/c",
            TwitterUrl = "https://twitter.example/t",
        };
        var bridge = StartBridge();
        // Addresses opened before this point are skipped, so the comparison covers just the six
        // calls below.
        var before = Device.OpenedUrls.Count;
        bridge.OpenRate();
        bridge.MoreGame();
        bridge.OpenInstagram();
        bridge.Facebook();
        bridge.Youtube();
        bridge.Twitter();
        // OpenRate leads to the game page, and the configured store page appears nowhere in the
        // list; MoreGame leads to the developer page.
        Assert.Equal(
            new[] { "https://grabline.example/", "https://store.example/dev", "https://instagram.example/p", "https://facebook.example/g", "https://youtube.example/c", "https://twitter.example/t" },
            Device.OpenedUrls.Skip(before));
    }

    [Fact]
    public void RateOpensTheGamesOwnPageNeverAPhoneStoreAndNothingWithoutOne()
    {
        // A store page is configured but is not used as a substitute: without a game page,
        // OpenRate opens nothing and logs why.
        BridgeSettings.settings = new BridgeSettings { StorePageUrl = "https://store.example/game", GamePageUrl = "" };
        var bridge = StartBridge();
        var before = Device.OpenedUrls.Count;
        Assert.False(Bridge.CanOpenRate);
        bridge.OpenRate();
        Assert.Equal(before, Device.OpenedUrls.Count);
        Assert.True(Logged("OpenRate: the game has no page of its own to rate it on"));
    }

    /// <summary>
    /// The newcomer gives way, and its whole scene object is destroyed by the next frame. The first
    /// Bridge survives scene loads, so a later scene with its own Bridge would meet this case.
    /// </summary>
    [Fact]
    public void SecondBridgeRemovesItselfAndTheFirstStaysTheInstance()
    {
        var bridge = StartBridge();
        var copy = new SceneObject("Bridge (copy)").AddComponent<Bridge>();
        Host.Step();
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Same(bridge, Bridge.instance);
        Assert.True(bridge.SceneObject.SurviveSceneLoads);
    }

    /// <summary>
    /// The factors match a 720 by 1280 base: 1080 / 720 and 1920 / 1280 are both 1.5, whichever way
    /// round the canvas is. A canvas of constant pixel size keeps factor 1 even at 1080 by 1920.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, true, 1.5f)]
    [InlineData(1920f, 1080f, true, 1.5f)]
    [InlineData(720f, 1280f, true, 1f)]
    [InlineData(1080f, 1920f, false, 1f)]
    public void CrossPromotionSlotIsScaledForItsCanvasAndLeftEmpty(float rx, float ry, bool scaleWithScreen, float factor)
    {
        var bridge = StartBridge();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new System.Numerics.Vector2(rx, ry);
        scaler.uiScaleMode = scaleWithScreen ? ScaleMode.ScaleWithScreenSize : ScaleMode.ConstantPixelSize;
        // The slot sits two levels below the canvas, so the scaler has to be found past the direct
        // parent.
        var panel = new SceneObject("Panel", canvas.Transform);
        var slot = new SceneObject("Slot", panel.Transform);
        var rect = slot.AddComponent<RectTransform>();
        slot.AddComponent<Image>();

        bridge.ShowCrossAds(rect, 2f);

        Assert.Equal(new System.Numerics.Vector3(factor, factor, factor), slot.Transform.LocalScale);
        Assert.Null(slot.GetComponent<Image>());
        Assert.Same(rect, bridge.g_container);
        Assert.True(Logged("ShowCrossAds"));
    }

    /// <summary>
    /// With no canvas scaler above the slot there is nothing to scale for, and the call must still
    /// complete.
    /// </summary>
    [Fact]
    public void CrossPromotionSlotWithoutACanvasKeepsItsScale()
    {
        var bridge = StartBridge();
        var rect = new SceneObject("Slot").AddComponent<RectTransform>();
        bridge.ShowCrossAds(rect, 0f);
        Assert.Equal(System.Numerics.Vector3.One, rect.Transform.LocalScale);
    }
}
