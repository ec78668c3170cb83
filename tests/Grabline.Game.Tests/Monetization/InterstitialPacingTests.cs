using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

public class InterstitialPacingTests : AdsFixture
{
    private readonly List<bool> results = new();

    private AdsManager StartWithAds()
    {
        StartMediation();
        return StartAdsManager();
    }

    /// <summary>
    /// Appends each answer to results, so that list is the ordered history of accepted and refused
    /// requests in a test.
    /// </summary>
    private void Request(AdsManager manager, string placement = "ShowWinPopup") => manager.ShowInterstitial(placement, results.Add);

    private int InterstitialsShown => Network.Record.Of("ShowInterstitial").Count();

    /// <summary>Closes the interstitial on screen once its countdown allows it.</summary>
    private void CloseShowingAd()
    {
        // Showing may be null, and the comparison with true makes that count as not closable yet.
        // The two frames after the close let its follow-up work run before the test goes on.
        Assert.True(Host.RunUntil(() => Network.Showing?.CanClose == true, 20f));
        Assert.True(Network.CloseAd());
        Host.Frames(2);
    }

    [Fact]
    public void FirstRequestShowsTheNextIsRefusedUntilTheGapHasPassed()
    {
        var manager = StartWithAds();

        var first = Scene.Clock.Time;
        Request(manager);
        Host.Step();
        Assert.Equal(1, InterstitialsShown);
        Assert.True(Logged("=>success => =>0"));
        Assert.Equal(new[] { true }, results);
        CloseShowingAd();

        // Runs only what is left until 10 s after the first show: if closing took 5 s, this
        // advances 5 s more.
        Host.RunSeconds((float)(first + 10 - Scene.Clock.Time));
        Request(manager);
        Assert.Equal(new[] { true, false }, results);
        Assert.Equal(1, InterstitialsShown);

        // The credit comes back when the delayed call fires, 29.9 s after the first show; at 30 s the
        // next request is accepted.
        Host.RunSeconds((float)(first + 30 - Scene.Clock.Time));
        Request(manager);
        Host.Step();
        Assert.Equal(new[] { true, false, true }, results);
        Assert.Equal(2, InterstitialsShown);
    }

    [Fact]
    public void RequestAtTheMomentTheCreditReturnsIsAccepted()
    {
        var manager = StartWithAds();
        var first = Scene.Clock.Time;
        Request(manager);
        Host.Step();
        CloseShowingAd();

        // Watches the credit itself instead of a fixed time, then checks when it came back. The
        // 0.02 s tolerance is there because the host moves in whole frames.
        Assert.True(Host.RunUntil(() => manager.currInterGap >= AdsManager.DefaultInterGap, 40f));
        Assert.InRange(Scene.Clock.Time - first, 29.9 - 0.02, 29.9 + 0.02);
        Request(manager);
        // No step is needed here: the show reaches the network within the request call.
        Assert.Equal(2, InterstitialsShown);
    }

    [Fact]
    public void EarnedRewardHoldsInterstitialsBackForTheGap()
    {
        var manager = StartWithAds();
        var rewards = new List<bool>();

        // Waits far longer than a gap first, so the refusal below can only come from the reward.
        Host.RunSeconds(100f);
        manager.ShowRewardedAd(rewards.Add);
        Assert.True(Host.RunUntil(() => rewards.Count > 0, 20f));
        Assert.Equal(new[] { true }, rewards);
        // The gap runs from the moment the reward is granted, while the video is still on screen,
        // not from its close.
        var rewardedAt = Scene.Clock.Time;
        Assert.True(Network.CloseAd());

        // 29.8 s is just short of the credit's return at 29.9 s; the later run goes 0.05 s past
        // it.
        Host.RunSeconds(29.8f);
        Request(manager);
        Assert.Equal(new[] { false }, results);

        Host.RunSeconds((float)(rewardedAt + 29.9 - Scene.Clock.Time) + 0.05f);
        Request(manager);
        Host.Step();
        Assert.Equal(new[] { false, true }, results);
    }

    [Fact]
    public void RewardCancelsAPendingCreditReturnAndRestartsTheGap()
    {
        var manager = StartWithAds();
        var rewards = new List<bool>();
        var first = Scene.Clock.Time;
        Request(manager);
        Host.Step();
        CloseShowingAd();

        // A reward 20 s into the gap: the credit must not come back at 29.9 s but a full gap later.
        Host.RunSeconds((float)(first + 20 - Scene.Clock.Time));
        manager.ShowRewardedAd(rewards.Add);
        Assert.True(Host.RunUntil(() => rewards.Count > 0, 20f));
        var rewardedAt = Scene.Clock.Time;
        Network.CloseAd();

        // By 35 s the return scheduled by the first show, due at 29.9 s, would have fired. A
        // credit still at 0 shows that the reward cancelled it, and the next check measures the
        // new wait from the reward.
        Host.RunSeconds((float)(first + 35 - Scene.Clock.Time));
        Assert.Equal(0f, manager.currInterGap);
        Assert.True(Host.RunUntil(() => manager.currInterGap > 0, 40f));
        Assert.InRange(Scene.Clock.Time - rewardedAt, 29.9 - 0.02, 29.9 + 0.02);
    }

    [Fact]
    public void SecondRequestBeforeTheStatusReplacesTheFirstReceiverAndIsRefused()
    {
        var manager = StartWithAds();
        var first = new List<bool>();
        var second = new List<bool>();

        manager.ShowInterstitial("ShowWinPopup", first.Add);
        // Made with no frame in between, before the first request has heard its status. The second
        // receiver takes the first one's place and is refused at once, so the first is never
        // called although its advert does show.
        manager.ShowInterstitial("ShowLosePopup", second.Add);
        Assert.Equal(new[] { false }, second);

        Host.Frames(3);
        Assert.Empty(first);
        Assert.Equal(new[] { false }, second);
        Assert.Equal(1, InterstitialsShown);
    }

    /// <summary>
    /// An interstitial that never ran (nothing loaded, or its display failed because a video was on
    /// screen) is reported failed, to the caller and to the analytics, and leaves the gap as it was, so
    /// the next request shows.
    /// </summary>
    [Theory]
    [InlineData("no fill")]
    [InlineData("display failed")]
    public void AFailedInterstitialIsReportedFailedAndDoesNotStartTheGap(string failure)
    {
        var rewards = new List<bool>();
        AdsManager manager;
        if (failure == "no fill")
        {
            // Nothing ever fills: the back end answers "fail" at once.
            StartMediation(new AdNetworkSettings { loadDelaySeconds = 0f, initDelaySeconds = 0f, fillRate = 0.0, bannerRefreshSeconds = 1000f });
            manager = StartAdsManager();
            Request(manager);
        }
        else
        {
            // A rewarded video on screen: the interstitial cannot display over it.
            manager = StartWithAds();
            manager.ShowRewardedAd(rewards.Add);
            Host.Step();
            Request(manager);
            Host.Frames(2);
            Assert.Equal(1, InterstitialsShown);
        }

        Assert.Equal(new[] { false }, results);
        Assert.True(Logged("=>fail => =>0"));
        Assert.Equal(AdsManager.DefaultInterGap, manager.currInterGap);
        Assert.Contains(AdEvents, e => e.StartsWith("FailedShow/Interstitial/", StringComparison.Ordinal) && e.EndsWith("/ShowWinPopup", StringComparison.Ordinal));
        Assert.DoesNotContain(AdEvents, e => e.StartsWith("Show/Interstitial/", StringComparison.Ordinal));
        // The game's clock is not held for an advert that is not there.
        Assert.Equal(failure == "display failed", manager.HoldsTimeForAdvert);

        if (failure == "display failed")
        {
            // Once the video is closed (early, so no reward holds adverts back), the very next request
            // shows: no 30 s wait for an advert that never ran.
            Assert.True(Network.CloseAd());
            Host.Frames(2);
            Request(manager);
            Host.Step();
            Assert.Equal(new[] { false, true }, results);
            Assert.Contains(AdEvents, e => e.StartsWith("Show/Interstitial/", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void StoredGapReplacesTheDefault()
    {
        // A stored gap longer than 30 s still lets the first request of a run show.
        Prefs.SetInt(AdsManager.InterGapKey, 60);
        var manager = StartWithAds();
        var first = Scene.Clock.Time;
        Request(manager);
        Host.Step();
        Assert.Equal(new[] { true }, results);
        CloseShowingAd();

        // 45 s lies between the default 30 and the stored 60, so a refusal here proves that the
        // stored value is in use. The credit then returns at 60 - 0.1 = 59.9 s.
        Host.RunSeconds((float)(first + 45 - Scene.Clock.Time));
        Request(manager);
        Assert.Equal(new[] { true, false }, results);
        Assert.True(Host.RunUntil(() => manager.currInterGap >= 60, 20f));
        Assert.InRange(Scene.Clock.Time - first, 59.9 - 0.02, 59.9 + 0.02);
    }
}
