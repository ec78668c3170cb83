/*
 * Checks the consent panel from launch to advert set-up by tapping its boxes and buttons. Launch
 * rebuilds the runtime on a key-value store that lasts the whole test, so calling it again plays a
 * second launch that finds the stored answer. Accepting, declining and being outside a consent
 * region all end with adverts set up; what differs is the consent passed to the network and
 * whether an answer is stored.
 */
using Grabline.Engine;
using Grabline.Game.Sdk.Consent;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

public class ConsentPanelTests : AdsFixture
{
    /// <summary>
    /// Shared by the launches of one test; xUnit creates a new instance of the class for each test,
    /// so answers do not leak between tests.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();

    /// <summary>
    /// Settings and the network are configured before the components that use them are added, and
    /// three frames then let the start-up chain reach the panel or pass it.
    /// </summary>
    private GPDRpanelManager Launch(bool consentRegion)
    {
        Runtime.Reset(store);
        ZVMaxSettings.settings = new ZVMaxSettings
        {
            maxSdkKey = "k",
            androidInterstitialAdUnitId = "inter-unit",
            androidRewardedAdUnitId = "rewarded-unit",
            androidBannerAdUnitId = "banner-unit",
        };
        AdNetwork.Configure(QuickSettings(consentRegion));
        // Cleared for each launch, so log assertions see the current launch alone.
        LogLines.Clear();
        AddCamera();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("ZVMax").AddComponent<ZVMax>();
        new SceneObject("Monetization").AddComponent<ZVMonetizationManager>();
        var panel = Resources.Instantiate("UI/ConsentPanel").GetComponent<GPDRpanelManager>()!;
        new HeadlessHost(Scene.Current).Frames(3);
        return panel;
    }

    private static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// A recorded interstitial load is the sign that the chain has got past consent.
    /// </summary>
    private bool AdsSetUp => Network.Record.Of("LoadInterstitial").Any();

    [Fact]
    public void FirstLaunchInAConsentRegionAsksUntilAllThreeBoxesAreTickedAndAccepted()
    {
        var panel = Launch(consentRegion: true);
        Assert.True(panel.GPDR!.ActiveInHierarchy);
        Assert.False(AdsSetUp);
        var accept = panel.PlayButton!;
        var ticks = panel.toggles;
        Assert.Equal(3, ticks.Length);

        // Accept does nothing while it is disabled.
        Tap(RectOf(accept));
        Assert.True(panel.GPDR.ActiveInHierarchy);

        var enabledAfterEachTap = new List<bool>();
        // The third tap completes the set and enables Accept, the fourth unticks the second box
        // and disables it, and the fifth ticks that box again.
        foreach (var tick in new[] { ticks[0], ticks[1], ticks[2], ticks[1], ticks[1] })
        {
            Tap(RectOf(tick));
            enabledAfterEachTap.Add(accept.interactable);
        }
        Assert.Equal(new[] { false, false, true, false, true }, enabledAfterEachTap);
        Assert.All(ticks, t => Assert.True(t.isOn));
        // Ticking boxes stores nothing; the answer is written when Accept is tapped.
        Assert.False(store.HasKey(ZVGdpr.IsGdrpAnsweredKey));

        Tap(RectOf(accept));
        new HeadlessHost(Scene.Current).Frames(2);
        Assert.False(panel.GPDR.ActiveInHierarchy);
        Assert.Equal((1, 1), (store.GetInt(ZVGdpr.IsGdrpAnsweredKey), store.GetInt(ZVGdpr.HasGdprConsentKey)));
        Assert.True(ZVGdpr.hasGdprConsent);
        Assert.True(AdsSetUp);
        Assert.True(Network.HasUserConsent);
        // Exactly one such line: the answer must not start the adverts twice.
        Assert.Single(LogLines.Lines, l => l.EndsWith("ZVMonetization - End GDPR - Init Ads"));

        // The next launch remembers the answer, whatever the region.
        var again = Launch(consentRegion: true);
        Assert.True(Logged("GDPR already respond - Accept : True"));
        Assert.False(again.GPDR!.ActiveInHierarchy);
        Assert.True(AdsSetUp);
    }

    [Fact]
    public void DecliningAnswersWithoutConsentAndTheChainGoesOn()
    {
        var panel = Launch(consentRegion: true);
        Assert.True(panel.GPDR!.ActiveInHierarchy);
        Assert.True(panel.DeclineButton!.interactable);
        Assert.False(panel.PlayButton!.interactable);

        // No box needs ticking to say no.
        Tap(RectOf(panel.DeclineButton));
        new HeadlessHost(Scene.Current).Frames(2);
        Assert.False(panel.GPDR.ActiveInHierarchy);
        // The fallback of -1 tells a stored refusal (0) from a key that was never written.
        Assert.Equal((1, 0), (store.GetInt(ZVGdpr.IsGdrpAnsweredKey), store.GetInt(ZVGdpr.HasGdprConsentKey, -1)));
        Assert.True(ZVGdpr.isGdrpAnswered);
        Assert.False(ZVGdpr.hasGdprConsent);
        Assert.True(AdsSetUp);
        Assert.False(Network.HasUserConsent);
        Assert.Single(LogLines.Lines, l => l.EndsWith("ZVMonetization - End GDPR - Init Ads"));

        // The next launch remembers the no, and asks nothing.
        var again = Launch(consentRegion: true);
        Assert.True(Logged("GDPR already respond - Accept : False"));
        Assert.False(again.GPDR!.ActiveInHierarchy);
        Assert.True(AdsSetUp);
        Assert.False(Network.HasUserConsent);
    }

    [Fact]
    public void OutsideAConsentRegionThePanelNeverOpens()
    {
        var panel = Launch(consentRegion: false);
        Assert.False(panel.GPDR!.ActiveInHierarchy);
        Assert.True(Logged("User don't need to see the GDPR"));
        // Adverts are set up here without consent having been given, just as after a refusal.
        Assert.False(ZVGdpr.hasGdprConsent);
        Assert.False(Network.HasUserConsent);
        Assert.True(AdsSetUp);
    }
}
