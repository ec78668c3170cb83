/*
 * Checks the start-up chain that runs from the tracking request through mediation and the consent
 * question to setting up the adverts. Launch resets the runtime on a store shared by the whole
 * test, adds the chain's components and steps three frames. Progress is read from the log
 * messages, and the outcome from what the simulated network was asked to load and which consent
 * flags it was given.
 */
using Grabline.Engine;
using Grabline.Game.Sdk.Consent;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

public class ConsentChainTests : AdsFixture
{
    private readonly MemoryKeyValueStore store = new();

    /// <summary>A launch: a fresh run on the same store, with the start-up chain's components.</summary>
    private void Launch(bool consentRegion, Action<Action>? panel = null)
    {
        // The reset comes first because the settings, the network and the components below all
        // belong to the new run. The log is cleared before the components exist, so it holds this
        // launch's messages only.
        Runtime.Reset(store);
        ZVMaxSettings.settings = new ZVMaxSettings
        {
            maxSdkKey = "k",
            androidInterstitialAdUnitId = "inter-unit",
            androidRewardedAdUnitId = "rewarded-unit",
            androidBannerAdUnitId = "banner-unit",
        };
        AdNetwork.Configure(QuickSettings(consentRegion));
        LogLines.Clear();
        new SceneObject("ZVMax").AddComponent<ZVMax>();
        new SceneObject("ATT").AddComponent<ZVPlatformATT>();
        new SceneObject("Monetization").AddComponent<ZVMonetizationManager>();
        if (panel != null)
        {
            // Assigned after the components are added but before the first frame, so the test's
            // panel is in place when the chain reaches the consent question.
            ZVGdpr.Initialisation = panel;
        }
        new HeadlessHost(Scene.Current).Frames(3);
    }

    /// <summary>
    /// Both signs are needed: an interstitial load was requested and a banner exists.
    /// </summary>
    private bool AdsSetUp => Network.Record.Of("LoadInterstitial").Any() && Network.Banners.Any();

    /// <summary>
    /// Cuts the level tag and the space after it, so "[error] text" becomes "text".
    /// </summary>
    private string[] Messages => LogLines.Lines.Select(l => l[(l.IndexOf(']') + 2)..]).ToArray();

    [Fact]
    public void FirstLaunchInAConsentRegionWaitsForTheAnswerThenSetsUpAdsWithConsent()
    {
        // The panel only stores the continuation, which leaves the chain waiting until the test
        // calls it.
        Action? answer = null;
        Launch(consentRegion: true, panel: next => answer = next);

        Assert.Equal(new[]
        {
            "ZVMonetization - Lunch ATT",
            "ZVMonetization - End ATT -> Lunch Mediation",
            "Initializing ZelvoAds",
            "ZVMonetization - End Mediation - Init GDPR",
            "GDPR not respond",
        }, Messages);
        Assert.NotNull(answer);
        Assert.False(AdsSetUp);
        Assert.False(ZVGdpr.isGdrpAnswered);

        // What the panel does when the user accepts.
        ZVGdpr.isGdrpAnswered = true;
        ZVGdpr.hasGdprConsent = true;
        answer!();
        new HeadlessHost(Scene.Current).Frames(2);

        Assert.Equal(new[] { "ZVMonetization - End GDPR - Set GDPR Values", "ZVMonetization - End GDPR - Init Ads" }, Messages[^2..]);
        Assert.True(AdsSetUp);
        Assert.True(Network.HasUserConsent);
        Assert.True(Network.DoNotSell);
        Assert.False(Network.IsAgeRestrictedUser);
    }

    /// <summary>
    /// A stored answer is used whatever the region, as the second row shows. A null consent leaves
    /// its key unwritten and counts as a refusal, just like 0. Outside a consent region with
    /// nothing stored, the question is marked as answered and consent stays false.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, "GDPR already respond - Accept : True", true)]
    [InlineData(false, true, 1, "GDPR already respond - Accept : True", true)]
    [InlineData(true, true, null, "GDPR already respond - Accept : False", false)]
    [InlineData(true, true, 0, "GDPR already respond - Accept : False", false)]
    [InlineData(false, false, null, "User don't need to see the GDPR", false)]
    public void StoredAnswerOrNoConsentRegionSettlesConsentWithoutThePanel(bool consentRegion, bool answered, int? storedConsent, string message, bool consent)
    {
        if (answered)
        {
            store.SetInt(ZVGdpr.IsGdrpAnsweredKey, 1);
        }
        if (storedConsent is { } c)
        {
            store.SetInt(ZVGdpr.HasGdprConsentKey, c);
        }
        var panelShown = false;
        Launch(consentRegion, panel: _ => panelShown = true);

        Assert.Contains(message, Messages);
        Assert.False(panelShown);
        Assert.True(ZVGdpr.isGdrpAnswered);
        Assert.Equal(consent, ZVGdpr.hasGdprConsent);
        Assert.True(AdsSetUp);
        Assert.Equal(consent, Network.HasUserConsent);
    }

    [Fact]
    public void TrackingAuthorisationHookAnswersAtOnce()
    {
        Launch(consentRegion: false);
        var answered = 0;
        // No frame is stepped between call and check, so both the hook and the direct request must
        // run their callback before returning.
        ZVATT.RequestATT!(() => answered++);
        Assert.Equal(1, answered);
        ZVATT.Request(() => answered++);
        Assert.Equal(2, answered);
        Assert.Contains("ZVATT - Android - Do Nothing", Messages);
    }
}
