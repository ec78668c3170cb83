/*
 * Checks install attribution by launching the game repeatedly on one key-value store that outlives
 * every runtime reset. Launch rebuilds the engine, moves the wall clock and adds a new ZVAdjust,
 * so the stored dates and counters carry over while the service's list of sent events starts
 * empty. Tests raise paid impressions directly through ZVMediation, without showing an advert, and
 * then compare the sent tokens, the ad revenue records and the stored keys.
 */
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.Attribution;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

public class AttributionTests : AdsFixture
{
    /// <summary>
    /// Launch times are hours added to this fixed moment, so day counts do not depend on when the
    /// tests run.
    /// </summary>
    private static readonly DateTime FirstLaunch = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
    private readonly MemoryKeyValueStore store = new();

    /// <summary>
    /// Gives each setting its own token, so a sent token shows which setting it came from. The
    /// retention tokens must end in their day digit, because the retention test parses it.
    /// </summary>
    private static ZVAdjustSettings TestSettings() => new()
    {
        AppToken = "apptoken1234",
        AdjustEventInterID = "inimpr",
        AdjustEventRewardedID = "rvimpr",
        AdjustTokenRet1 = "rtday1",
        AdjustTokenRet3 = "rtday3",
        AdjustTokenRet5 = "rtday5",
        AdjustTokenRet7 = "rtday7",
        nbRV1Token = "rvms05",
        nbRV2Token = "rvms10",
        nbRV3Token = "rvms15",
        nbRV4Token = "rvms20",
        nbRV5Token = "rvms25",
    };

    /// <summary>A launch of the game at <paramref name="hoursAfterFirst"/>: a fresh run on the same store.</summary>
    private ZVAdjust Launch(double hoursAfterFirst)
    {
        // The reset comes first, then the clock and settings, and only then the component, so that
        // its start-up code in the following step finds all of them in place.
        Runtime.Reset(store);
        WallClock.Set(FirstLaunch.AddHours(hoursAfterFirst));
        ZVAdjustSettings.settings = TestSettings();
        var adjust = new SceneObject("ZVAdjust").AddComponent<ZVAdjust>();
        new HeadlessHost(Scene.Current).Step();
        return adjust;
    }

    /// <summary>
    /// Tokens sent since the latest launch, in sending order.
    /// </summary>
    private static string[] Tokens => AttributionService.Instance.Events.Select(e => e.Token).ToArray();

    /// <summary>
    /// Each case pairs launch times, in hours after the first, with the tokens expected over all
    /// those launches together. Days are full 24-hour spans, not calendar dates: 24 * 3 + 23 = 95
    /// hours falls on the fourth calendar day after the first launch, yet still counts as day 3.
    /// Hours 48 and 96 are days 2 and 4, which have no token. Hours 26 and 29 are both day 1 and
    /// send one token between them.
    /// </summary>
    public static TheoryData<double[], string[]> RetentionCases => new()
    {
        { new[] { 0.0 }, new string[0] },
        { new[] { 0.0, 26, 29 }, new[] { "rtday1" } },
        { new[] { 0.0, 48 }, new string[0] },
        { new[] { 0.0, 96 }, new string[0] },
        { new[] { 0.0, 24 * 3 + 23 }, new[] { "rtday3" } },
        { new[] { 0.0, 24, 72, 120, 168, 170 }, new[] { "rtday1", "rtday3", "rtday5", "rtday7" } },
    };

    [Theory]
    [MemberData(nameof(RetentionCases))]
    public void RetentionEventsGoOutOnceOnTheirExactDay(double[] launchHours, string[] expected)
    {
        var sent = new List<string>();
        foreach (var hours in launchHours)
        {
            Launch(hours);
            // Collected inside the loop because the next launch starts with an empty event list.
            sent.AddRange(Tokens);
        }
        Assert.Equal(expected, sent);
        foreach (var token in expected)
        {
            // The last character is the day: "rtday3" gives 3, and the store must then hold 3
            // under "AdjustTokenRet3", where later launches can find it.
            var day = int.Parse(token[^1..]);
            Assert.Equal(day, store.GetInt("AdjustTokenRet" + day));
        }
    }

    [Fact]
    public void FirstLaunchWritesBothDatesAndStartsTheCountersAtZero()
    {
        var adjust = Launch(0);
        Assert.True(store.HasKey(ZVAdjust.DateFirstCoKey));
        Assert.True(store.HasKey(ZVAdjust.DateLastCoKey));
        // The default of -1 tells a stored zero from a key that was never written.
        Assert.Equal(0, store.GetInt(ZVAdjust.PlaytimeKey, -1));
        Assert.Equal(0, store.GetInt(ZVAdjust.NbSessionKey, -1));
        Assert.Equal((0, 0, 0), (adjust.daysSinceFirstConnection, adjust.daysSinceLastConnection, adjust.nbSessionToday));
        Assert.Empty(Tokens);
        var config = AttributionService.Instance.Config!;
        Assert.Equal(("apptoken1234", AttributionEnvironment.Sandbox, AttributionLogLevel.Info, true),
            (config.AppToken, config.Environment, config.LogLevel, config.PreinstallTracking));
    }

    [Fact]
    public void LaunchCounterCountsWithinADayAndRestartsAfterADayAway()
    {
        Assert.Equal(0, Launch(0).nbSessionToday);
        Assert.Equal(1, Launch(3).nbSessionToday);
        Assert.Equal(2, Launch(5).nbSessionToday);
        // Hour 35 is 30 hours after the previous launch at hour 5, which makes one full day away,
        // so the counter drops from 2 back to 0.
        var later = Launch(35);
        Assert.Equal((0, 1), (later.nbSessionToday, later.daysSinceLastConnection));
        Assert.Equal(0, store.GetInt(ZVAdjust.NbSessionKey, -1));
    }

    [Fact]
    public void DamagedStoredDateCountsAsAFirstLaunch()
    {
        // An unreadable date must not stop the launch: it is overwritten, and the day count starts
        // from 0.
        store.SetString(ZVAdjust.DateFirstCoKey, "not a date");
        var adjust = Launch(0);
        Assert.Equal(0, adjust.daysSinceFirstConnection);
        Assert.NotEqual("not a date", store.GetString(ZVAdjust.DateFirstCoKey));
    }

    /// <summary>
    /// The unit id is built from the format, so a revenue record can be matched to the impression
    /// that caused it.
    /// </summary>
    private static ZVadInfo Impression(string format) => new("unit-" + format, format, "NetX", "np", "place", "cr", 0.0042, "exact");

    [Fact]
    public void RewardedImpressionsSendTheirMilestonesWithinOneLaunch()
    {
        Launch(0);
        var perImpression = new List<string[]>();
        for (var i = 1; i <= 11; i++)
        {
            // Remembering the length first lets the slice below hold only what this one impression
            // sent.
            var before = Tokens.Length;
            ZVMediation.RaiseRevenuePaid("REWARDED", Impression("REWARDED"));
            perImpression.Add(Tokens[before..]);
        }
        // Indexes start at 0, so entry 4 is the fifth impression and entry 9 the tenth. A
        // milestone token follows the ordinary impression token, and the sixth impression shows
        // that it is not repeated.
        Assert.Equal(new[] { "rvimpr", "rvms05" }, perImpression[4]);
        Assert.Equal(new[] { "rvimpr" }, perImpression[5]);
        Assert.Equal(new[] { "rvimpr", "rvms10" }, perImpression[9]);
        // The event itself carries zero revenue although the impression is worth 0.0042; the
        // amount travels in the separate ad revenue record.
        Assert.All(AttributionService.Instance.Events.Where(e => e.Token == "rvimpr"), e => Assert.Equal((0.0, "USD"), (e.Revenue, e.Currency)));
        Assert.Equal(11, store.GetInt(ZVAdjust.NbRVKey));

        // The next launch counts from zero again.
        var next = Launch(2);
        Assert.Equal(0, store.GetInt(ZVAdjust.NbRVKey));
        for (var i = 0; i < 5; i++)
        {
            ZVMediation.RaiseRevenuePaid("REWARDED", Impression("REWARDED"));
        }
        Assert.Equal("rvms05", Tokens[^1]);
        Assert.Equal(5, next.nbRV);
    }

    /// <summary>
    /// The format decides whether a token is sent, but not whether revenue is recorded: BANNER and
    /// MREC send no token and still leave one record each.
    /// </summary>
    [Theory]
    [InlineData("BANNER", new string[0])]
    [InlineData("INTER", new[] { "inimpr" })]
    [InlineData("MREC", new string[0])]
    public void EveryPaidImpressionIsReportedAsAdRevenue(string format, string[] events)
    {
        Launch(0);
        ZVMediation.RaiseRevenuePaid(format, Impression(format));
        Assert.Equal(events, Tokens);
        var record = Assert.Single(AttributionService.Instance.AdRevenue);
        Assert.Equal(new AdRevenueRecord("applovin_max_sdk", 0.0042, "USD", "NetX", "unit-" + format, "place"), record);
    }

    [Fact]
    public void ASecondAttributionComponentDoesNotCountRevenueTwice()
    {
        Launch(0);
        // If both components handled the same paid impression, the service would hold two records
        // instead of one.
        new SceneObject("ZVAdjust (copy)").AddComponent<ZVAdjust>();
        ZVMediation.RaiseRevenuePaid("BANNER", Impression("BANNER"));
        Assert.Single(AttributionService.Instance.AdRevenue);
    }

    [Fact]
    public void AttributionChangeIsLoggedAndReported()
    {
        // Launch is not used here because the listener has to be added after the reset and before
        // the component starts, or it could miss the report.
        Runtime.Reset(store);
        var design = new List<string>();
        ZVAnalyticsManager.DesignEventSimple += (id, _) => design.Add(id);
        ZVAdjustSettings.settings = TestSettings();
        new SceneObject("ZVAdjust").AddComponent<ZVAdjust>();
        new HeadlessHost(Scene.Current).Frames(2);
        Assert.True(Logged("Attribution changed"));
        Assert.Equal(new[] { "NetworkAttribution:Organic" }, design);
    }

    [Fact]
    public void ServiceErrorsOfASingleEventAreOnlyLogged()
    {
        // Not started: the service refuses, the controller logs and the game goes on.
        AdjustController.SendEvent("abcdef");
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[error]") && l.Contains("not been started"));
        // The refused event is still kept as the controller's latest one, and the refusal does not
        // reach the caller as an exception.
        Assert.Equal("abcdef", AdjustController.adjustEvent!.Token);
    }
}
