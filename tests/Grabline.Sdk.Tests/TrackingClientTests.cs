/*
 * Checks the tracking client from the raised event to the bytes a server receives: the body text,
 * the signature, the headers, and what becomes of posts that fail or are still open when the game
 * stops. A test starts the client with StartSdk, steps frames until the launch event ga_user has
 * gone out, raises its events and waits for the log or the server to show the result. Expected
 * bodies come from Body, which relies on the clock and device values fixed in the constructor.
 * RecordingServer is used to inspect raw requests, PublisherServer to see what is accepted and
 * stored. The last tests cover the outbox file that carries open posts over to the next start.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.Mediation;
using Grabline.Game.Sdk.RemoteConfig;
using Grabline.Platform;

namespace Grabline.Sdk.Tests;

public class TrackingClientTests : SdkTest
{
    private const string Secret = "k3F4qU0rWv0Vg0Wa";
    private static readonly DateTime Now = new(2026, 12, 22, 20, 0, 0, DateTimeKind.Utc);
    private static readonly string NowSeconds = new DateTimeOffset(Now).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs after the base constructor, whose engine reset would otherwise come after these values.
    /// They supply the time, build, session and advertising id in the bodies and the User-Agent
    /// header, so the expected text can be written out in full.
    /// </summary>
    public TrackingClientTests()
    {
        WallClock.Set(Now);
        Device.Version = "2.0.1";
        Device.Model = "Tablet Test";
        AnalyticsSessionInfo.SessionId = 987654321;
        AdvertisingIdentifier.Value = "ad-id-1";
    }

    /// <summary>
    /// Steps no frame itself. The components initialise on the first one, so a caller has to step
    /// before it raises events that are meant to be sent.
    /// </summary>
    private void StartSdk(string baseAddress)
    {
        ZVAPISettings.settings = new ZVAPISettings { baseAddress = baseAddress, signingSecret = Secret, requestTimeout = 2 };
        var sdk = new SceneObject("SDK");
        sdk.AddComponent<ZVAnalyticsManager>();
        sdk.AddComponent<ZVAPIManager>();
    }

    /// <summary>
    /// Spells out the JSON as exact text, so field order and spacing are checked as well. The
    /// system description is escaped through JsonValue because it can hold any characters; evt and
    /// value are inserted as they are, so pass only text that needs no escaping.
    /// </summary>
    private static string Body(string evt, string value) =>
        "{\"idfa\":\"ad-id-1\",\"bundle_id\":\"" + Device.ApplicationIdentifier + "\",\"session_id\":\"987654321\",\"os\":"
        + JsonValue.Create(RuntimeInformation.OSDescription).ToJsonString()
        + ",\"build\":\"2.0.1\",\"metrics\":[{\"evt\":\"" + evt + "\",\"value\":\"" + value + "\",\"ts\":\"" + NowSeconds + "\"}]}";

    [Fact]
    public void Every_hub_event_is_one_post_signed_over_the_exact_bytes_sent()
    {
        using var server = new RecordingServer("{}");
        StartSdk(server.BaseAddress);

        // The first frame initialises; the advertising identifier answers and the launch event goes out.
        RunUntil(() => server.Requests.Count == 1);
        ZVAnalyticsManager.NewDesignEvent("Interstitial", 0);
        ZVAnalyticsManager.NewAdEvent(AdAction.Show, AdType.Banner, "Max", "default");
        ZVAnalyticsManager.NewProgressionEvent(LevelStatus.Complete, "07", "b", 12);
        ZVAnalyticsManager.NewDesignEvent("Fraction", 0.25f);
        // Five is the launch event plus the four raised above. Counting the success lines waits
        // for the answers, not merely for the requests to arrive.
        RunUntil(() => LogLines.Lines.Count(l => l == "[debug] API POST") == 5);

        // Ad events join action and type in the name, and network and placement in the value. The
        // progression value runs its three parts together: "07", "b" and 12 give "07b12".
        var expected = new[]
        {
            ("ga_user", NowSeconds),
            ("Interstitial", "0"),
            ("Show-Banner", "Max-default"),
            ("Complete", "07b12"),
            ("Fraction", "0.25"),
        };
        var keyId = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Secret)));
        var requests = server.Requests.ToArray();
        // Compared as a set, since the order of arrival is not part of the promise. The count of
        // five further down rules out extra or repeated posts.
        var bodies = requests.Select(r => Encoding.UTF8.GetString(r.Body)).ToHashSet();
        foreach (var (evt, value) in expected)
        {
            Assert.Contains(Body(evt, value), bodies);
        }
        foreach (var request in requests)
        {
            Assert.Equal("POST", request.Method);
            Assert.Equal(server.BaseAddress + "/v1/tracking", request.Url);
            Assert.Equal("application/json", request.Headers["Content-Type"]);
            Assert.Equal("Tablet Test", request.Headers["User-Agent"]);
            // Computed from the bytes the server received, so a client that signed one
            // serialisation and sent another would fail. The slice removes the single "=" that
            // ends the Base64 of a 32-byte hash.
            var token = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(Secret), request.Body))[..^1];
            Assert.Equal("hmac " + keyId + " " + token, request.Headers["Authorization"]);
        }
        Assert.Equal(5, requests.Length);
        // The secret may be used for signing but must not show up in a log line.
        Assert.DoesNotContain(LogLines.Lines, l => l.Contains(Secret));
    }

    [Fact]
    public void Paid_impressions_are_posted_with_their_format_placement_and_revenue_once_per_run()
    {
        using var server = new RecordingServer("{}");
        StartSdk(server.BaseAddress);
        new SceneObject("Second").AddComponent<ZVAPIManager>(); // a second copy must not post impressions twice
        RunUntil(() => server.Requests.Count == 1);
        // The interstitial's info below has no placement, so its post takes this one; the rewarded
        // advert brings its own, "Skip".
        ZVMax._interstitalPlacementName = "ShowWinPopup";
        ZVMediation.RaiseRevenuePaid("INTER", new ZVadInfo("unit", "INTER", "Net", "", "", "c", 0.0042, "exact"));
        ZVMediation.RaiseRevenuePaid("REWARDED", new ZVadInfo("unit", "REWARDED", "Net", "", "Skip", "c", 0.25, "exact"));
        RunUntil(() => LogLines.Lines.Count(l => l == "[debug] API POST") == 3);
        // By now the launch event and both impressions are answered. The extra frames let a
        // duplicate from the second component appear before the count.
        Host.Frames(5);

        var bodies = server.Requests.Select(r => Encoding.UTF8.GetString(r.Body)).ToList();
        Assert.Equal(3, bodies.Count);
        Assert.Contains(Body("custom_ad_impression", "INTER;ShowWinPopup;0.0042"), bodies);
        Assert.Contains(Body("custom_ad_impression", "REWARDED;Skip;0.25"), bodies);
    }

    [Fact]
    public void Events_raised_before_the_first_frame_are_dropped_with_a_warning()
    {
        using var server = new RecordingServer("{}");
        StartSdk(server.BaseAddress);

        // No frame has run since StartSdk, so the client is not initialised and this event is
        // dropped, not held back. The single request seen later is the launch event.
        ZVAnalyticsManager.NewDesignEvent("TooEarly", 0);

        RunUntil(() => server.Requests.Count == 1);
        Host.Frames(5);
        Assert.Single(server.Requests);
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]") && l.Contains("not initialised"));
    }

    [Fact]
    public void The_publisher_service_stores_signed_events_and_a_refused_post_is_only_logged()
    {
        using var server = new PublisherServer(Secret);
        StartSdk(server.BaseAddress);
        RunUntil(() => LogLines.Contains("API POST"));
        ZVAnalyticsManager.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, "Net", "Skip");
        // Waiting for the second success fixes the order of the rows, because the first post was
        // answered before this event was raised.
        RunUntil(() => LogLines.Lines.Count(l => l == "[debug] API POST") == 2);

        var stored = server.Store.List(null, 100);
        Assert.Equal(new[] { "ga_user", "RewardReceived-RewardedVideo" }, stored.Select(e => e.Evt));
        Assert.Equal("Net-Skip", stored[1].Value);
        Assert.Equal("ad-id-1", stored[1].Idfa);

        // Signed with another secret, the service refuses; the event is lost and the game goes on.
        ZVAPISettings.settings.signingSecret = "not-the-secret!!";
        // The settings are read again when a post is signed, so the changed secret takes effect
        // without a restart. The server still expects the first secret and answers 401.
        ZVAnalyticsManager.NewDesignEvent("Lost", 0);
        RunUntil(() => LogLines.Contains("API POST failed"));
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]") && l.Contains("401"));
        Assert.Equal(2, server.Store.List(null, 100).Count);
    }

    [Fact]
    public void With_no_service_listening_the_post_fails_fast_and_nothing_is_retried()
    {
        StartSdk($"http://127.0.0.1:{RecordingServer.FreePort()}");

        RunUntil(() => LogLines.Contains("API POST failed"));
        // Ten more frames give a retry the chance to show itself as a second failure line or as
        // work left in the main thread's queue.
        Host.Frames(10);

        Assert.Single(LogLines.Lines, l => l.Contains("API POST failed"));
        Assert.Equal(0, MainThreadQueue.Count);
    }

    /// <summary>
    /// The publisher's tracking tells an interstitial that ran from one that did not: "Show-Interstitial"
    /// for the one shown, "FailedShow-Interstitial" (and never "Show-") when nothing could be shown.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tracking_tells_a_shown_interstitial_from_a_failed_one(bool fills)
    {
        using var server = new RecordingServer("{}");
        StartSdk(server.BaseAddress);
        RunUntil(() => server.Requests.Count == 1);
        ZVMaxSettings.settings = new ZVMaxSettings
        {
            maxSdkKey = "k",
            androidInterstitialAdUnitId = "inter-unit",
            androidRewardedAdUnitId = "rewarded-unit",
            androidBannerAdUnitId = "banner-unit",
        };
        // A fill rate of 1 or 0 makes the outcome certain instead of random. Without delays the
        // adverts load within the few frames stepped below, and a banner refresh of 1,000 seconds
        // keeps further banners out of the test.
        AdNetwork.Configure(new AdNetworkSettings { loadDelaySeconds = 0f, initDelaySeconds = 0f, fillRate = fills ? 1.0 : 0.0, bannerRefreshSeconds = 1000f });
        new SceneObject("ZVMax").AddComponent<ZVMax>();
        ZVMediation.Init(() => { });
        Host.Step();
        ZVMediation.InitAds();
        Host.Frames(3);
        var ads = new SceneObject("AdsManager").AddComponent<Grabline.Game.Monetization.AdsManager>();
        Host.Step();
        // Taken after all the set-up, so the final check looks only at posts that follow the call
        // to show the advert.
        var before = server.Requests.Count;

        var results = new List<bool>();
        ads.ShowInterstitial("ShowWinPopup", results.Add);
        RunUntil(() => results.Count == 1);
        // The callback must report the outcome once, with true only if an advert was shown.
        Assert.Equal(new[] { fills }, results);
        // A shown advert is reported under the network that filled it, a failed one under "Max";
        // both carry the placement that was asked for.
        var shown = Body("Show-Interstitial", "Grabline Sim Network-ShowWinPopup");
        var failed = Body("FailedShow-Interstitial", "Max-ShowWinPopup");
        // Told at once, not by the next load's retry 2 s of game time on (which reports a failure of its
        // own): the frames from here are so short that the retry cannot come within the wait.
        Host.FrameTime = 0.0001f;
        RunUntil(() => server.Requests.Select(r => Encoding.UTF8.GetString(r.Body)).Any(b => b == (fills ? shown : failed)));
        var bodies = server.Requests.Skip(before).Select(r => Encoding.UTF8.GetString(r.Body)).ToList();
        // The two checks together demand exactly one of the two events: with a fill the shown one
        // and not the failed one, without a fill the reverse.
        Assert.Equal(fills, bodies.Contains(shown));
        Assert.Equal(!fills, bodies.Contains(failed));
    }

    [Fact]
    public void Posts_not_answered_when_the_game_stops_stay_on_disk_and_arrive_after_the_next_start()
    {
        using var server = new PublisherServer(Secret);
        // Thirty seconds is far beyond the 300 ms allowed for finishing, so no post can be
        // answered before the stop.
        server.Behaviour.DelayMs = 30_000;
        StartSdk(server.BaseAddress);
        Host.Step();
        foreach (var id in new[] { "First", "Second", "Third" })
        {
            ZVAnalyticsManager.NewDesignEvent(id, 0);
        }
        // With the launch event from the first step, the three events make four open posts.
        Host.Step();

        // Stopping: the service holds every post, so all four stay in the outbox.
        Assert.Equal(4, ZVAPIManager.FinishPosts(TimeSpan.FromMilliseconds(300)));
        Assert.Contains(LogLines.Lines, l => l == "[info] ZelvoSDK : 4 tracking event(s) not answered yet; kept for the next start");
        // The file holds one line for each open post, and no line marking one as done.
        Assert.Equal(4, File.ReadAllLines(TrackingOutbox.FilePath).Length);

        // The next start, on the same data folder, with the service answering again.
        var host = new HeadlessHost(Runtime.Reset());
        // The reset engine has to be pointed at the old data folder again before StartSdk, or the
        // client would not find the outbox there.
        Device.PersistentDataPath = DataDir;
        server.Behaviour.DelayMs = 0;
        StartSdk(server.BaseAddress);
        // RunUntil steps the Host built on the first scene, so this loop steps the new host
        // itself, with its own limit of 20 seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Five rows are the four kept posts plus the new start's launch event. The outbox is
        // waited for too, since a row can be stored before its answer has come back and cleared
        // the entry.
        while (server.Store.List(null, 100).Count < 5 || TrackingOutbox.Count > 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the kept posts did not arrive");
            MainThreadQueue.WaitForWork(TimeSpan.FromMilliseconds(50));
            host.Step();
        }

        // Ordinal order puts capitals before lower case, so both launch events come last. Exactly
        // five names also show that no kept post was stored twice.
        Assert.Equal(new[] { "First", "Second", "Third", "ga_user", "ga_user" }, server.Store.List(null, 100).Select(e => e.Evt).Order(StringComparer.Ordinal));
        Assert.Contains(LogLines.Lines, l => l == "[info] ZelvoSDK : sending 4 tracking event(s) the last run did not finish");
        // Once the last post is answered the file is removed, not left empty.
        Assert.False(File.Exists(TrackingOutbox.FilePath));
    }

    [Fact]
    public void The_outbox_skips_cut_and_foreign_lines_and_keeps_the_posts_not_marked_done()
    {
        var body = Body("Kept", "0");
        // A line starting with "+" holds a number and a post's body, and "-" with the same number
        // marks that post as done. Here 0 is open, 1 is cancelled by "-1", and the last two lines,
        // one foreign and one cut off in mid-write, make the two skipped lines of the warning.
        File.WriteAllLines(Path.Combine(DataDir, TrackingOutbox.FileName),
        [
            "+0 " + body,
            "+1 " + Body("Done", "0"),
            "-1",
            "not a post",
            "+2 {\"metrics\":[{\"evt\":\"Cu",
        ]);

        var left = TrackingOutbox.TakeLeftovers();

        Assert.Equal([body], left.Select(e => System.Text.Encoding.ASCII.GetString(e.Body)));
        Assert.Single(LogLines.Lines, l => l == "[warning] ZelvoSDK : 2 line(s) of tracking-outbox.jsonl are not tracking posts; skipped");
        // Read once, written afresh with only what is left.
        Assert.Equal(["+0 " + body], File.ReadAllLines(Path.Combine(DataDir, TrackingOutbox.FileName)));
        // The file still holds the kept line, yet a second call hands out nothing, so a leftover
        // is not sent twice in one run.
        Assert.Empty(TrackingOutbox.TakeLeftovers());
    }
}
