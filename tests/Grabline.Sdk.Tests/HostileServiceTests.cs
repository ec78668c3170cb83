/*
 * Drives the remote-configuration client and the tracking client against services that stall, cut,
 * flood or redirect, and against caches that are damaged on disk, then judges them by log lines,
 * cache files, applied values and raised events. The remote-configuration tests prepare the cache
 * file first, point the settings at a server with UseService, and call Launch, which returns how
 * often the fetch's completion ran. The tracking tests go through StartTracking and then raise
 * events in a burst. Settings, clients and log sinks are static, so a second run inside one test
 * must go through Relaunch.
 */
using System.Text.Json.Nodes;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.RemoteConfig;
using Grabline.Platform;

namespace Grabline.Sdk.Tests;

/// <summary>Remote configuration and tracking against services that misbehave: every request ends, bounded.</summary>
public class HostileServiceTests : RemoteConfigTestBase
{
    [Theory]
    [InlineData(Hostility.NeverAnswers)]
    [InlineData(Hostility.Trickles)]
    [InlineData(Hostility.Closes)]
    [InlineData(Hostility.Garbage)]
    [InlineData(Hostility.HugeBody)]
    [InlineData(Hostility.TooManyNodes)]
    [InlineData(Hostility.Redirects)]
    public void A_hostile_reply_is_a_failed_fetch_the_cache_applies_and_nothing_of_it_is_kept(Hostility hostility)
    {
        // Three values keep the sources apart: the cache says true, Launch registers 0 as the
        // default, and the redirect's target would answer 7. Reading true at the end proves that
        // the cache was applied.
        File.WriteAllText(CachePath, """{"remoteVariables":{"TestRemoteConfig":true}}""");
        // Where a redirect points: a service that would answer, so following it would show.
        using var elsewhere = new RecordingServer("""[{"type":"CONFIG","id":"x","name":"x","params":{"TestRemoteConfig":7}}]""");
        using var server = new HostileServer(hostility, elsewhere.BaseAddress + "/v1/abtests/" + Device.ApplicationIdentifier);
        // One second has to end the whole request, not just a silent one: a trickle of one byte a
        // second towards a declared 100,000 bytes would run for more than a day, while Launch
        // gives up after 10 seconds.
        UseService(server.BaseAddress, timeoutSeconds: 1f);
        // The baseline is taken after a forced collection, so the difference at the end counts
        // what is still referenced. A client that held on to the 100 MB reply would pass the 50 MB
        // bound; a shrinking heap is fine, hence the open lower end.
        var before = GC.GetTotalMemory(forceFullCollection: true);

        // The completion must run on failure too, or the game would wait for it forever, and just
        // once: Launch steps three more frames so a second call would be counted.
        Assert.Equal(1, Launch());

        Assert.True(LogLines.Contains("[Remote Config] Fetch KO"), string.Join("\n", LogLines.Lines));
        Assert.False(LogLines.Contains("[Remote Config] Fetch OK"));
        Assert.Equal(true, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        Assert.Empty(elsewhere.Requests);
        // Not one cohort of a reply with too many nodes is reported or cached.
        Assert.DoesNotContain(DesignEvents, e => e.StartsWith("RemoteConfigCohort:", StringComparison.Ordinal));
        Assert.Equal("""{"remoteVariables":{"TestRemoteConfig":true}}""", File.ReadAllText(CachePath));
        // The reply's text must not be copied into the log, which a huge or garbage body would
        // otherwise fill.
        Assert.All(LogLines.Lines, l => Assert.True(l.Length < 1000, "a log line of " + l.Length + " characters"));
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - before, long.MinValue, 50_000_000);
    }

    [Fact]
    public void A_reply_just_under_the_limits_is_taken()
    {
        // Node i carries the parameter K followed by i, so the quoted text "K0":0 occurs in the
        // first node alone. The replacement gives that one node the known key and leaves the count
        // at MaxNodes - 1.
        using var server = new RecordingServer(HostileServer.ManyNodes(ZVTarvennRC.MaxNodes - 1).Replace("\"K0\":0", "\"TestRemoteConfig\":5"));
        UseService(server.BaseAddress);

        Assert.Equal(1, Launch());

        Assert.True(LogLines.Contains("[Remote Config] Fetch OK"));
        Assert.Equal(5.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        Assert.Equal(ZVTarvennRC.MaxNodes - 1, DesignEvents.Count(e => e.StartsWith("RemoteConfigCohort:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("""{"remoteVariables":{"TestRemoteConfig":true,"TestRemoteConfig":false}}""")]
    [InlineData("""{"remoteVariables":{"A":1},"remoteVariables":{"B":2}}""")]
    [InlineData("""{"remoteVariables":{},"Test":{"params":{"X":1,"X":2},"endTs":"2099-01-01T00:00:00Z"}}""")]
    [InlineData("""{"remoteVariables":[1,2]}""")]
    [InlineData("not json")]
    [InlineData("\u00ff\u00fe")]
    [InlineData("larger than a cache can be")]
    public void A_cache_that_cannot_be_applied_is_moved_aside_and_the_next_good_fetch_replaces_it(string damaged)
    {
        // The case name is a marker swapped for the real content here. The JSON is 22 bytes long,
        // and MaxFileBytes spaces after it put the file 22 bytes over the limit while it still
        // parses.
        if (damaged == "larger than a cache can be")
        {
            // Valid JSON, but more than any reply could have written.
            damaged = """{"remoteVariables":{}}""" + new string(' ', (int)Cache.MaxFileBytes);
        }
        File.WriteAllText(CachePath, damaged);
        using var server = new RecordingServer("""[{"type":"CONFIG","id":"c","name":"n","params":{"TestRemoteConfig":3}}]""");
        UseService(server.BaseAddress);

        Assert.Equal(1, Launch());

        Assert.True(LogLines.Contains("[Remote Config] Fetch OK"), string.Join("\n", LogLines.Lines));
        Assert.Equal(3.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        Assert.Equal("""{"remoteVariables":{"TestRemoteConfig":3}}""", File.ReadAllText(CachePath));
        // The damaged file is renamed rather than deleted, with its text unchanged, so it can
        // still be examined.
        var aside = Assert.Single(Directory.GetFiles(DataDir, Cache.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        // The next launch fetches fine again: nothing is left to fail every later fetch.
        Relaunch(server.BaseAddress);
        // Relaunch cleared the log, so a warning found below can only come from this second run
        // reading the cache the first one wrote.
        Assert.Equal(1, Launch());
        Assert.True(LogLines.Contains("[Remote Config] Fetch OK"));
        Assert.DoesNotContain(LogLines.Lines, l => l.StartsWith("[warning]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_in_place_of_the_cache_is_moved_aside_and_offline_launches_keep_working()
    {
        // The child folder makes the directory non-empty, so a plain delete would not remove it,
        // and no file can be written at that path until it has been moved.
        Directory.CreateDirectory(Path.Combine(CachePath, "inside"));
        UseService(ClosedAddress());

        Assert.Equal(1, Launch());

        Assert.Equal("""{"remoteVariables":{}}""", File.ReadAllText(CachePath));
        Assert.Single(Directory.GetDirectories(DataDir, Cache.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_service_record_rolls_over_at_its_size_and_keeps_only_its_last_entries_in_memory()
    {
        // Each entry takes a little over 4,000 bytes, so MaxFileBytes / 4000 + 10 of them pass the
        // limit once. The full file becomes ".1" and the last entries start a new one.
        var record = new ServiceRecord("soak.jsonl");
        var padding = JsonValue.Create(new string('x', 4000));
        for (var i = 0; i < ServiceRecord.MaxFileBytes / 4000 + 10; i++)
        {
            // A JSON node can have only one parent, so each entry needs its own clone of the
            // padding.
            record.Add("op", ("i", i), ("padding", padding?.DeepClone()));
        }

        Assert.Equal(ServiceRecord.MaxEntriesInMemory, record.Entries.Count);
        Assert.InRange(new FileInfo(record.FilePath).Length, 1, 100_000);
        // The roll comes after the entry that reaches the limit, so the old file may exceed it by
        // up to one entry, for which 5,000 bytes are allowed.
        Assert.InRange(new FileInfo(record.FilePath + ".1").Length, ServiceRecord.MaxFileBytes, ServiceRecord.MaxFileBytes + 5000);
        Assert.Empty(LogLines.Lines);
    }

    /// <summary>
    /// Settings go in before the components that use them, and the wait for IsInit matters because
    /// events raised earlier are dropped.
    /// </summary>
    private void StartTracking(string baseAddress)
    {
        ZVAPISettings.settings = new ZVAPISettings { baseAddress = baseAddress, signingSecret = Secret, requestTimeout = 1 };
        var sdk = new SceneObject("SDK");
        sdk.AddComponent<ZVAnalyticsManager>();
        sdk.AddComponent<ZVAPIManager>();
        RunUntil(() => ZVAPIManager.IsInit);
    }

    [Theory]
    [InlineData(Hostility.Redirects)]
    [InlineData(Hostility.Closes)]
    [InlineData(Hostility.Garbage)]
    [InlineData(null)]
    public void A_service_that_fails_every_post_is_said_once_and_a_redirect_is_never_a_success(Hostility? hostility)
    {
        using var elsewhere = new RecordingServer("{}");
        // A null case means no server at all: the posts then go to a port on which nothing
        // listens.
        using var server = hostility is { } h ? new HostileServer(h, elsewhere.BaseAddress + "/v1/tracking") : null;
        StartTracking(server?.BaseAddress ?? ClosedAddress());
        for (var i = 0; i < 20; i++)
        {
            ZVAnalyticsManager.NewDesignEvent("Event" + i, i);
        }
        // Both counts must reach zero before the log is judged; otherwise posts still waiting
        // could add a second warning after the check.
        RunUntil(() => ZVAPIManager.Client.InFlight == 0 && ZVAPIManager.Client.Queued == 0);
        Host.Frames(3);

        Assert.DoesNotContain("[debug] API POST", LogLines.Lines);
        Assert.Single(LogLines.Lines, l => l.StartsWith("[warning] ZelvoSDK : API POST failed", StringComparison.Ordinal));
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void Tracking_posts_to_a_service_that_never_answers_stay_in_one_bounded_queue()
    {
        using var server = new HostileServer(Hostility.NeverAnswers);
        StartTracking(server.BaseAddress);
        var client = ZVAPIManager.Client;
        // No frame is stepped during the burst. The queue check below needs 2,000 to cover
        // MaxInFlight and MaxQueued together, so raise this number if those limits grow.
        for (var i = 0; i < 2000; i++)
        {
            ZVAnalyticsManager.NewDesignEvent("Burst", i);
        }

        Assert.InRange(client.InFlight, 1, client.MaxInFlight);
        Assert.Equal(client.MaxQueued, client.Queued);
        Assert.Single(LogLines.Lines, l => l.Contains("requests waiting for the service; the oldest are dropped", StringComparison.Ordinal));
        // The connections the service sees are the few in flight, never one per event.
        RunUntil(() => server.Requests >= 1);
        // Gives surplus connections time to reach the server before they are counted.
        Thread.Sleep(200);
        Assert.InRange(server.Requests, 1, client.MaxInFlight + 1);
    }
}
