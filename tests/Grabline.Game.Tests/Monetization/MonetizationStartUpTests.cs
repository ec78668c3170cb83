/*
 * Checks that MonetizationSetup.AddTo gives a bare scene a working advert chain: within three
 * frames consent is settled and the banner is up, and a rewarded video then pays out and reports
 * its revenue to attribution.
 */
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.Consent;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

public class MonetizationStartUpTests : AdsFixture
{
    [Fact]
    public void FirstSceneStartsTheChainShowsTheBannerAndServesAdverts()
    {
        AdNetwork.Configure(QuickSettings());
        AddCamera();
        MonetizationSetup.AddTo(Scene);
        Host.Frames(3);

        Assert.True(Logged("ZVMonetization - End GDPR - Init Ads"));
        Assert.False(Scene.FindObjectOfType<GPDRpanelManager>()!.GPDR!.ActiveInHierarchy);
        Assert.True(Network.Banners.Single().OnScreen);
        // The banner came from start-up itself, not from a call to Bridge.ShowBanner, which would
        // log this.
        Assert.False(Logged("Show banner"));

        var earned = 0;
        Bridge.instance.ShowReward(() => earned++);
        Host.RunHostSeconds(15.1f);
        Network.CloseAd();
        Host.Frames(2);
        Assert.Equal(1, earned);
        Assert.Contains(AttributionService.Instance.AdRevenue, r => r.AdUnit == ZVMaxSettings.settings.androidRewardedAdUnitId);
    }
}
