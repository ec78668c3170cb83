/*
 * Checks how analytics calls made through ZVAnalyticsManager, and paid ad impressions raised
 * through ZVMediation, end up as LogEvent entries in the record of AnalyticsService. Each test
 * builds a scene object with StartSdk, then either acts at once or runs a frame so that
 * initialisation can finish. Results are read back through Events and from the captured log lines.
 * Service settings must be in place before the first frame, because the dependency check starts
 * there.
 */
using System.Text.Json.Nodes;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Sdk.Tests;

public class FireBaseBackEndTests : SdkTest
{
    private static AnalyticsService Service => AnalyticsService.Instance;

    /// <summary>
    /// Filters the recorded LogEvent calls by their name field. The query is lazy and reads the
    /// record when it is enumerated, so call it after the action under test.
    /// </summary>
    private static IEnumerable<JsonObject> Events(string name) =>
        Service.Record.Of("LogEvent").Where(e => (string?)e["name"] == name);

    private static ZVadInfo Impression(string network, double revenue) =>
        new("unit-1", "fmt", network, "net-placement", "placement", "creative", revenue, "exact");

    /// <summary>
    /// Adds the components but runs no frame, so isInit is still false on return. A backEnds value
    /// of 2 puts two ZVFireBaseManager components on the same object.
    /// </summary>
    private void StartSdk(int backEnds = 1)
    {
        var sdk = new SceneObject("SDK");
        sdk.AddComponent<ZVAnalyticsManager>();
        for (var i = 0; i < backEnds; i++)
        {
            sdk.AddComponent<ZVFireBaseManager>();
        }
    }

    /// <summary>The hub initialises on its first frame; the dependency check answers from a worker thread.</summary>
    private void BecomeReady()
    {
        Host.Step();
        // The flag is set from another thread, so it is polled. SpinUntil returns false after ten
        // seconds, which fails the assertion instead of hanging the run.
        Assert.True(SpinWait.SpinUntil(() => ZVFireBaseManager.isInit, TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData("INTER")]
    [InlineData("BANNER")]
    [InlineData("REWARDED")]
    [InlineData("XPROMO")]
    [InlineData("MREC")]
    [InlineData("REWARDED_INTER")]
    public void Every_paid_impression_is_a_custom_ad_impression_even_before_the_service_is_ready(string format)
    {
        StartSdk();

        // No frame has run yet, so this passes only if adding the component is enough to subscribe
        // to paid revenue.
        ZVMediation.RaiseRevenuePaid(format, Impression("X", 0.0042));

        var e = Assert.Single(Events("custom_ad_impression"));
        var parameters = e["parameters"]!.AsObject();
        // The comparison covers order as well as names, so reordering the parameters breaks this
        // test.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value" }, parameters.Select(p => p.Key));
        Assert.Equal("AppLovin", (string?)parameters["ad_platform"]);
        Assert.Equal("X", (string?)parameters["ad_source"]);
        Assert.Equal("unit-1", (string?)parameters["ad_unit_name"]);
        Assert.Equal(format, (string?)parameters["ad_format"]);
        Assert.Equal("USD", (string?)parameters["currency"]);
        Assert.Equal(0.0042, (double)parameters["value"]!);
        Assert.False(ZVFireBaseManager.isInit);
    }

    [Fact]
    public void Events_are_dropped_until_the_dependency_check_succeeds_then_logged_with_the_services_names()
    {
        StartSdk();
        ZVAnalyticsManager.NewDesignEvent("Interstitial", 0);
        Assert.Empty(Events("DesignEvent:Interstitial"));
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]") && l.Contains("not initialised"));

        BecomeReady();
        Assert.True(Service.CollectionEnabled);
        ZVAnalyticsManager.NewDesignEvent("Interstitial", 0);
        ZVAnalyticsManager.NewAdEvent(AdAction.Show, AdType.Interstitial, "Max", "ShowWinPopup");
        ZVAnalyticsManager.NewProgressionEvent(LevelStatus.Complete, "07", "b", 12);
        ZVAnalyticsManager.NewDesignEvent("Shop", new Dictionary<string, object> { ["item"] = "hat" }, 1.5f);

        Assert.Equal(0.0, (double)Assert.Single(Events("DesignEvent:Interstitial"))["parameters"]!["value"]!);
        // The action becomes the parameter name and the ad type its value; the network and
        // placement passed above are not logged.
        Assert.Equal("""{"Show":"Interstitial"}""", Assert.Single(Events("ad_impression"))["parameters"]!.ToJsonString());
        // The status names the event, and level "07", "b" and 12 are joined with semicolons into
        // one level_name.
        Assert.Equal("""{"level_name":"07;b;12"}""", Assert.Single(Events("Complete"))["parameters"]!.ToJsonString());
        // Just the number is logged: the dictionary with the item "hat" does not reach the
        // service.
        Assert.Equal("""{"value":1.5}""", Assert.Single(Events("DesignEvent:Shop"))["parameters"]!.ToJsonString());
    }

    [Fact]
    public void An_unavailable_service_stays_off_for_the_run()
    {
        // Set before the frame runs, since the dependency check reads its result during
        // initialisation.
        Service.DependencyCheckResult = DependencyStatus.UnavailableMissing;
        StartSdk();
        Host.Step();

        // Failure leaves isInit false, as it was at the start, so the log line is the signal that
        // the check has finished.
        Assert.True(SpinWait.SpinUntil(() => LogLines.Contains("dependencies not available"), TimeSpan.FromSeconds(10)));
        ZVAnalyticsManager.NewDesignEvent("Lost", 0);
        Assert.False(ZVFireBaseManager.isInit);
        Assert.False(Service.CollectionEnabled);
        Assert.Empty(Events("DesignEvent:Lost"));
    }

    [Fact]
    public void A_second_back_end_registers_its_hub_handlers_again_but_not_its_revenue_handlers()
    {
        StartSdk(backEnds: 2);
        BecomeReady();

        ZVAnalyticsManager.NewDesignEvent("Twice", 0);
        ZVMediation.RaiseRevenuePaid("BANNER", Impression("Y", 0.01));

        // Both components forward the design event, giving two entries, while the one raised
        // impression below gives a single entry.
        Assert.Equal(2, Events("DesignEvent:Twice").Count());
        Assert.Single(Events("custom_ad_impression"));
        Assert.True(LogLines.Contains("duplicate subscription ignored"));
        // Once ready, another initialisation only warns.
        ZVFireBaseManager.Initialize();
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]") && l.Contains("already initialised"));
    }
}
