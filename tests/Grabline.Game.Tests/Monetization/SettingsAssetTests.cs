/*
 * Checks the settings that adverts and attribution start from: the shipped assets, the environment
 * override of the SDK key and the effect of each advert mode. Assigning null to
 * ZVMaxSettings.settings drops the cached object, so the next read loads it again; tests that need
 * a real load do this first.
 */
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.Attribution;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

/// <summary>The shipped advert and attribution settings read through the engine's settings loader.</summary>
public class SettingsAssetTests : AdsFixture
{
    [Fact]
    public void ShippedAssetsLoadWithEveryUnitAndToken()
    {
        ZVMaxSettings.settings = null!;
        var max = ZVMaxSettings.settings;
        // A key that was cut short or gained a stray character fails on its length, without the
        // key being written here.
        Assert.Equal(86, max.maxSdkKey.Length);
        Assert.All(new[] { max.androidInterstitialAdUnitId, max.androidRewardedAdUnitId, max.androidBannerAdUnitId, max.iOSInterstitialAdUnitId },
            unit => Assert.False(string.IsNullOrWhiteSpace(unit)));

        var adjust = ZVAdjustSettings.Load();
        // Gathers the fixed event tokens and one token per milestone level, so validity and
        // uniqueness are checked over the whole set.
        var tokens = new[]
        {
            adjust.AdjustEventInterID, adjust.AdjustEventRewardedID, adjust.AdjustTokenRet1, adjust.AdjustTokenRet3, adjust.AdjustTokenRet5,
            adjust.AdjustTokenRet7, adjust.nbRV1Token, adjust.nbRV2Token, adjust.nbRV3Token, adjust.nbRV4Token, adjust.nbRV5Token,
        }.Concat(BridgeSettings.MilestoneLevels.Select(l => BridgeSettings.settings.MilestoneToken(l)!)).ToArray();
        Assert.All(tokens, t => Assert.True(AttributionService.IsValidToken(t), t));
        // A token pasted twice would count two different events as one.
        Assert.Equal(tokens.Length, tokens.Distinct().Count());
        Assert.Equal((5, 10, 15, 20, 25), (adjust.nbRV1, adjust.nbRV2, adjust.nbRV3, adjust.nbRV4, adjust.nbRV5));
        Assert.Equal((AttributionLogLevel.Info, AttributionEnvironment.Sandbox), (adjust.logLevel, adjust.environment));

        var links = BridgeSettings.settings;
        Assert.All(new[] { links.StorePageUrl, links.DeveloperPageUrl, links.InstagramUrl, links.FacebookUrl, links.YoutubeUrl, links.TwitterUrl },
            url => Assert.True(Device.TryNormalizeUrl(url, out _), url));

        var network = AdNetworkSettings.Load();
        // An unreadable file shows up in the log, while the values below might still match:
        // settings in "simulated" mode have the same fill rate and autoClose.
        Assert.DoesNotContain(LogLines.Lines, l => l.Contains("could not be read"));
        Assert.Equal((1.0, false, false), (network.fillRate, network.autoClose, network.consentRegion));
    }

    [Fact]
    public void SecretsCanComeFromTheEnvironment()
    {
        // Set before the cache is dropped, because the key is picked up while loading. The
        // variable belongs to the whole process, so the finally block removes it even when the
        // assertion fails.
        Environment.SetEnvironmentVariable(ZVMaxSettings.SdkKeyVariable, "from-environment");
        try
        {
            ZVMaxSettings.settings = null!;
            Assert.Equal("from-environment", ZVMaxSettings.settings.maxSdkKey);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ZVMaxSettings.SdkKeyVariable, null);
        }
    }

    [Theory]
    [InlineData("instant", 0f, true, 1.0)]
    [InlineData("none", 1.5f, false, 0.0)]
    [InlineData("simulated", 1.5f, false, 1.0)]
    public void AdsModesChangeTheNetwork(string mode, float loadDelay, bool autoClose, double fillRate)
    {
        // Starts from fresh defaults. "none" differs from "simulated" only in never filling;
        // "instant" removes the delay and closes adverts by itself.
        var s = new AdNetworkSettings().ApplyMode(mode);
        Assert.Equal((loadDelay, autoClose, fillRate), (s.loadDelaySeconds, s.autoClose, s.fillRate));
    }
}
