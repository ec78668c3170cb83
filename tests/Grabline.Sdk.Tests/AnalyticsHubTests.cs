/*
 * Checks that ZVAnalyticsManager passes game and advert events on to the analytics back ends. The
 * tests put the SDK components on one scene object, step the host so they start, wait for
 * ZVFireBaseManager.isInit and only then raise events. Results are read from the services'
 * in-memory records, from their files in the data folder and from a local server that records
 * requests. Settings are static and are assigned before the components that use them are added.
 */
using System.Text;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.Mediation;
using Grabline.Game.Sdk.RemoteConfig;
using Grabline.Platform;

namespace Grabline.Sdk.Tests;

/// <summary>The first scene's analytics: one hub, the three back ends, each event reaching all of them.</summary>
public class AnalyticsHubTests : SdkTest
{
    [Fact]
    public void Handlers_run_in_the_order_they_were_added_and_a_removed_one_no_longer_runs()
    {
        var calls = new List<string>();
        // The handlers are kept in variables because removal needs the same delegate; a second
        // identical lambda would not match.
        Action<string, float> first = (id, _) => calls.Add("first:" + id);
        Action<string, float> second = (id, _) => calls.Add("second:" + id);
        ZVAnalyticsManager.DesignEventSimple += first;
        ZVAnalyticsManager.DesignEventSimple += second;

        ZVAnalyticsManager.NewDesignEvent("a", 0);
        ZVAnalyticsManager.DesignEventSimple -= first;
        ZVAnalyticsManager.NewDesignEvent("b", 0);

        Assert.Equal(new[] { "first:a", "second:a", "second:b" }, calls);
    }

    [Fact]
    public void An_advert_event_reaches_every_back_end_of_the_first_scene()
    {
        using var tracking = new RecordingServer("{}");
        // Points the tracking client at the recording server, so its requests can be counted and
        // read.
        ZVAPISettings.settings = new ZVAPISettings { baseAddress = tracking.BaseAddress, signingSecret = "s", requestTimeout = 2 };
        var sdk = new SceneObject("SDK");
        sdk.AddComponent<ZVAnalyticsManager>();
        sdk.AddComponent<ZVFireBaseManager>();
        sdk.AddComponent<ZVGameAnalyticsManager>();
        sdk.AddComponent<ZVAPIManager>();
        sdk.AddComponent<GameAnalyticsObject>();

        Host.Step();
        // This wait does not step the host, so initialisation has to finish without further
        // frames.
        Assert.True(SpinWait.SpinUntil(() => ZVFireBaseManager.isInit, TimeSpan.FromSeconds(10)));
        Assert.True(sdk.SurviveSceneLoads);
        // One request goes out at start-up, before any event is raised; the advert event is
        // therefore the second.
        RunUntil(() => tracking.Requests.Count == 1);

        ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.Banner, "Max", "default");
        RunUntil(() => tracking.Requests.Count == 2);

        // Single also fails on a duplicate, so it catches a back end that is subscribed twice.
        Assert.Single(AnalyticsService.Instance.Record.Of("LogEvent"), e => (string?)e["name"] == "ad_impression");
        Assert.Single(GameAnalyticsService.Instance.Record.Of("AddAdEvent"), e => (string?)e["action"] == "FailedShow" && (string?)e["type"] == "Banner");
        // The tracking event joins action and type into its name and network and placement into
        // its value.
        Assert.Contains(tracking.Requests, r => Encoding.ASCII.GetString(r.Body).Contains("\"evt\":\"FailedShow-Banner\",\"value\":\"Max-default\""));
        // Both stand-ins also wrote what they received to their files in the data folder.
        Assert.Contains("ad_impression", File.ReadAllText(Path.Combine(DataDir, "analytics.jsonl")));
        Assert.Contains("FailedShow", File.ReadAllText(Path.Combine(DataDir, "gameanalytics.jsonl")));
    }

    [Fact]
    public void A_paid_banner_from_the_ad_network_reaches_both_analytics_services()
    {
        // Zero delays let the banner load at once, and a refresh of 1000 s keeps a second paid
        // impression from breaking the Single checks below.
        AdNetwork.Configure(new AdNetworkSettings { loadDelaySeconds = 0f, initDelaySeconds = 0f, bannerRefreshSeconds = 1000f, bannerRevenue = 0.0004 });
        ZVMaxSettings.settings = new ZVMaxSettings
        {
            maxSdkKey = "test-key",
            androidInterstitialAdUnitId = "inter-unit",
            androidRewardedAdUnitId = "rewarded-unit",
            androidBannerAdUnitId = "banner-unit",
        };
        var sdk = new SceneObject("SDK");
        sdk.AddComponent<ZVAnalyticsManager>();
        sdk.AddComponent<ZVFireBaseManager>();
        sdk.AddComponent<ZVGameAnalyticsManager>();
        sdk.AddComponent<GameAnalyticsObject>();
        sdk.AddComponent<ZVMax>();
        Host.Step();
        Assert.True(SpinWait.SpinUntil(() => ZVFireBaseManager.isInit, TimeSpan.FromSeconds(10)));
        // The order matters: mediation is initialised, the host steps, the adverts are
        // initialised, and only then is a banner requested.
        ZVMediation.Init(() => { });
        Host.Step();
        ZVMediation.InitAds();
        ZVMax.ShowBannerAd();

        // Loading and payment need frames, so the host is run until the event appears, with a
        // limit of 5 s.
        Assert.True(Host.RunUntil(() => AnalyticsService.Instance.Record.Of("LogEvent").Any(e => (string?)e["name"] == "custom_ad_impression"), 5f));

        var impression = AnalyticsService.Instance.Record.Of("LogEvent").Single(e => (string?)e["name"] == "custom_ad_impression");
        Assert.Equal("BANNER", (string?)impression["parameters"]!["ad_format"]);
        // The revenue must arrive as the exact configured number, not rounded or turned into text.
        Assert.Equal(0.0004, (double)impression["parameters"]!["value"]!);
        var followed = Assert.Single(GameAnalyticsService.Instance.Record.Of("MediationImpression"));
        Assert.Equal("BANNER", (string?)followed["format"]);
        // The banner's load and show also went through the hub as advert events.
        var adEvents = AnalyticsService.Instance.Record.Of("LogEvent").Where(e => (string?)e["name"] == "ad_impression")
            .Select(e => e["parameters"]!.ToJsonString());
        // Here the action is the parameter's name and the advert type its value; revenue travels
        // separately in custom_ad_impression.
        Assert.Contains("""{"Loaded":"Banner"}""", adEvents);
        Assert.Contains("""{"Show":"Banner"}""", adEvents);
    }
}
