/*
 * Drives the ZVMax back end against the simulated network and checks what reaches each side: loads
 * and retries, statuses to receivers, banner state, analytics events and paid impressions. A test
 * usually starts mediation, calls a static ZVMax method, advances the host so that the network's
 * delayed answers arrive, then compares the statuses, the event lists and the network's record.
 * Timing matters throughout, since closing, rewards and reloads each depend on how long the host
 * has run.
 */
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

public class MediationBackEndTests : AdsFixture
{
    private readonly List<string> statuses = new();

    /// <summary>
    /// Prefixes the status with a name, so one shared list shows which receiver was told and in
    /// what order. The other two callback arguments are ignored here and checked in the
    /// interstitial test.
    /// </summary>
    private StatusCallback Receiver(string name) => (status, _, _) => statuses.Add(name + ":" + status);

    /// <summary>
    /// Clock times of every recorded call of one operation, in record order; differences between
    /// neighbours give the retry delays.
    /// </summary>
    private double[] LoadTimes(string op) => Network.Record.Of(op).Select(e => (double)e["time"]!).ToArray();

    [Fact]
    public void FailedLoadsRetryAfterTwoFourEightSecondsAndTheCounterResetsOnSuccess()
    {
        var settings = QuickSettings();
        settings.fillRate = 0.0;
        StartMediation(settings);
        Assert.Single(LoadTimes("LoadInterstitial"));

        // The first load fails at once and retries fall 2 s and then 4 s later, both inside these
        // 6.5 s. The third is due at about 14 s, so the fill rate can still be changed before it;
        // the network reads the same settings object while running.
        Host.RunSeconds(2f + 4f + 0.5f);
        // The third retry (8 s later) will fill.
        settings.fillRate = 1.0;
        Host.RunSeconds(8f);
        var loads = LoadTimes("LoadInterstitial");
        Assert.Equal(4, loads.Length);
        var gaps = loads.Zip(loads.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, gaps.Select(g => Math.Round(g, 1)));
        Assert.Equal(0, ZVMax._interstitialRetryAttempt);
        Assert.True(Network.IsInterstitialReady("inter-unit"));
        // Three failures for four loads: the first one and two retries failed, and the last retry
        // filled and set the counter to 0.
        Assert.Equal(3, AdEvents.Count(e => e == "FailedShow/Interstitial/Max/"));

        // After a success the back-off starts again at 2 s.
        settings.fillRate = 0.0;
        // Uses up the loaded advert. The close one step later comes too early to take effect; the
        // one after 6 s hides it, which starts load 5. That fails and is retried 2 s later as load
        // 6. The next retry would need another 4 s, more than the 3 s run here.
        ZVMax.ShowInterstitial(null, "ShowWinPopup", "", 0);
        Host.Step();
        Network.CloseAd();
        Host.RunSeconds(6f);
        Network.CloseAd();
        Host.RunSeconds(3f);
        loads = LoadTimes("LoadInterstitial");
        Assert.Equal(6, loads.Length);
        Assert.Equal(2.0, Math.Round(loads[5] - loads[4], 1));
    }

    [Fact]
    public void RewardedVideoReceiverHearsSuccessOnlyWhenWatchedToTheEnd()
    {
        StartMediation();

        ZVMax.ShowRewarded(Receiver("watched"), "", "", 0);
        Host.RunSeconds(3f);
        Assert.False(Network.Showing!.RewardGranted);
        // 16 s in total, past the point where the reward is granted; 3 s was not enough.
        Host.RunSeconds(13f);
        Assert.True(Network.Showing!.RewardGranted);
        Assert.True(Network.CloseAd());
        Host.Frames(3);
        Assert.Equal(new[] { "watched:success" }, statuses);
        Assert.Contains("RewardReceived/RewardedVideo/Grabline Sim Network/", AdEvents);
        Assert.Contains("Rewarded:succeeded", DesignEvents);

        statuses.Clear();
        ZVMax.ShowRewarded(Receiver("closed-early"), "", "", 0);
        // After 5 s the video may be closed but has not earned its reward, so the same close now
        // reports fail.
        Host.RunSeconds(5f);
        Assert.True(Network.CloseAd());
        Host.Frames(3);
        Assert.Equal(new[] { "closed-early:fail" }, statuses);
        Assert.Equal(new[] { true, false }, Network.Record.Of("Close").Select(e => (bool)e["rewarded"]!));
    }

    [Fact]
    public void SecondRewardedRequestWhileOneIsPlayingFailsAtOnceAndDropsTheFirstReceiver()
    {
        var settings = QuickSettings();
        // A long load keeps a second rewarded advert from becoming ready: the test runs only about
        // 16 s more after the first one has loaded.
        settings.loadDelaySeconds = 60f;
        StartMediation(settings);
        Host.RunSeconds(61f);
        Assert.True(Network.IsRewardedAdReady("rewarded-unit"));

        ZVMax.ShowRewarded(Receiver("first"), "", "", 0);
        Host.Step();
        ZVMax.ShowRewarded(Receiver("second"), "", "", 0);
        // The refusal arrives within the call, without a frame in between.
        Assert.Equal(new[] { "second:fail" }, statuses);
        Assert.Contains("RewardedNoAd:NoAdReady", DesignEvents);

        Host.RunSeconds(16f);
        Network.CloseAd();
        Host.Frames(3);
        // The first video was watched to the end, yet nothing is added: its receiver was replaced
        // by the second, which is not told twice either.
        Assert.Equal(new[] { "second:fail" }, statuses);
    }

    [Fact]
    public void InterstitialReceiversHearSuccessOnDisplayAndTheUnitLoadsAgainWhenHidden()
    {
        StartMediation();
        ZVMax.ShowInterstitial(Receiver("a"), "ShowWinPopup", "x", 7);
        Host.Step();
        // Success is reported when the advert appears, so it is checked before the close.
        Assert.Equal(new[] { "a:success" }, statuses);
        Assert.Contains("Show/Interstitial/Grabline Sim Network/ShowWinPopup", AdEvents);

        Host.RunSeconds(5f);
        Assert.True(Network.CloseAd());
        Host.Frames(3);
        Assert.Contains("Interstitial", DesignEvents);
        // Ready again after the close, because hiding the advert requests the next load.
        Assert.True(Network.IsInterstitialReady("inter-unit"));

        var args = new List<(string, string, int)>();
        // The text and number given to the show call come back unchanged to the receiver, here
        // "arg" and 3.
        ZVMax.ShowInterstitial((s, a, i) => args.Add((s, a, i)), "BackToMainMenu", "arg", 3);
        Host.Step();
        Assert.Equal(new[] { ("success", "arg", 3) }, args);
    }

    [Fact]
    public void BannerShowWaitsForTheFirstLoad()
    {
        var settings = QuickSettings();
        settings.loadDelaySeconds = 2f;
        // Sets up by hand instead of through StartMediation, because the banner has to be
        // requested before mediation is initialised.
        AdNetwork.Configure(settings);
        new SceneObject("ZVMax").AddComponent<ZVMax>();
        var manager = StartAdsManager();

        // Hiding before anything was shown does not reach the back end.
        manager.HideBanner();
        Assert.False(AdsManager.bannerShowing);

        manager.ShowBanner();
        Assert.True(AdsManager.bannerShowing);
        Assert.True(ZVMax._showBannerAsked);
        // Hiding a banner that is not on screen yet leaves the pending request standing, so the
        // banner still appears once loaded.
        ZVMax.HideBannerAd();
        Assert.True(ZVMax._showBannerAsked);

        // Init answers on a later frame, so a step separates it from InitAds, which creates the
        // banner.
        ZVMediation.Init(() => { });
        Host.Step();
        ZVMediation.InitAds();
        Host.Step();
        var banner = Network.Banners.Single();
        Assert.False(banner.OnScreen);
        Assert.Equal(Color.Black, banner.BackgroundColor);
        Assert.Equal(BannerPosition.BottomCenter, banner.Position);

        // Just past the 2 s load delay: the load itself carries out the waiting request, with no
        // further show call.
        Host.RunSeconds(2.1f);
        Assert.True(banner.OnScreen);
        Assert.True(ZVMax._isBannerShowing);
        var bannerEvents = AdEvents.Where(e => e.Contains("/Banner/")).ToArray();
        Assert.Equal(new[] { "Loaded/Banner/Grabline Sim Network/default", "Show/Banner/Max/default" }, bannerEvents);

        manager.HideBanner();
        Assert.False(banner.OnScreen);
        Assert.False(ZVMax._showBannerAsked);
        // One recorded hide in all: the two attempts made before the banner was up never reached
        // the network.
        Assert.Single(Network.Record.Of("HideBanner"));
    }

    [Theory]
    [InlineData("", "rewarded-unit", "banner-unit", "Failed Load Interstitials : Please Check Ad Unit")]
    [InlineData("inter-unit", "", "banner-unit", "Failed Load Rewarded : Please Check Ad Unit")]
    [InlineData("inter-unit", "rewarded-unit", "", "Failed Create Banner : Please Check Ad Unit")]
    public void MissingAdUnitIsLoggedAndTheOtherUnitsStillLoad(string inter, string rewarded, string banner, string message)
    {
        // Replaced before mediation starts, so that the back end initialises with one unit left
        // out.
        ZVMaxSettings.settings = new ZVMaxSettings
        {
            maxSdkKey = "k",
            androidInterstitialAdUnitId = inter,
            androidRewardedAdUnitId = rewarded,
            androidBannerAdUnitId = banner,
        };
        StartMediation();
        Assert.Equal(1, CountLogged(message));
        // Each row builds its own expectations: the unit left out must not be available and the
        // other two must be. In the first row that gives false, true, true.
        Assert.Equal(inter != "", Network.IsInterstitialReady(inter));
        Assert.Equal(rewarded != "", Network.IsRewardedAdReady(rewarded));
        Assert.Equal(banner != "", Network.Banners.Any());
    }

    [Fact]
    public void PaidImpressionsAreRepublishedOnTheHubOncePerFormat()
    {
        var paid = new List<string>();
        // Subscribed before mediation starts, so no impression can be missed. Each entry joins the
        // format tag and the revenue, which makes a double report visible as a repeated line.
        ZVMediation.OnInterAdRevenuePaidEvent += (tag, info) => paid.Add(tag + " " + info.Revenue);
        ZVMediation.OnRewardedAdRevenuePaidEvent += (tag, info) => paid.Add(tag + " " + info.Revenue);
        StartMediation();
        // A second back end must not make every impression count twice.
        new SceneObject("ZVMax (copy)").AddComponent<ZVMax>();

        ZVMax.ShowInterstitial(null, "ShowWinPopup", "", 0);
        Host.Step();
        Host.RunSeconds(5f);
        Network.CloseAd();
        Host.Frames(2);
        ZVMax.ShowRewarded(null, "", "", 0);
        Host.Step();
        Assert.Equal(new[] { "INTER 0.004", "REWARDED 0.012" }, paid);
    }

    [Fact]
    public void AdInfoTextListsCreativeBeforePlacement()
    {
        // The constructor takes the placement before the creative, the reverse of the printed
        // order; distinct values would expose a swap.
        var info = new ZVadInfo("unit", "INTER", "Net", "np", "place", "creative", 0.0123, "exact");
        Assert.Equal(
            "[AdInfo adUnitIdentifier: unit, adFormat: INTER, networkName: Net, networkPlacement: np, creativeIdentifier: creative, placement: place, revenue: 0.0123, revenuePrecision: exact]",
            info.ToString());
    }

    [Fact]
    public void InitialisationTellsTheServiceAndReportsTheConsentRegion()
    {
        AdNetwork.Configure(QuickSettings(consentRegion: true));
        new SceneObject("ZVMax").AddComponent<ZVMax>();
        var ended = 0;
        ZVMediation.Init(() => ended++);
        Assert.True(Logged("Initializing ZelvoAds"));
        // The end callback must not run inside Init; it comes with the next step, exactly once.
        Assert.Equal(0, ended);
        Host.Step();
        Assert.Equal(1, ended);
        Assert.True(ZVMediation.isConsentApplied);
        Assert.True(Network.HasUserConsent);
        Assert.False(Network.IsAgeRestrictedUser);
        Assert.Equal(Device.UniqueIdentifier, Network.UserId);
        // The key reaches the service but neither the log nor the record.
        Assert.DoesNotContain(LogLines.Lines, l => l.Contains("test-key"));
        Assert.DoesNotContain("test-key", File.ReadAllText(Network.Record.FilePath));
    }
}
