/*
 * Checks a complete remote-config launch from the outside: the request sent, the values the game
 * reads, the events reported and the cache file left on disk. Most tests start a server, point the
 * client at it with UseService and call Launch, which returns how often the completion ran.
 * Relaunch simulates a second run that keeps only the data folder, so whatever survives it came
 * from the cache. RecordingServer supplies canned answers, and PublisherServer is used where
 * signatures must really be verified.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Grabline.Engine;
using Grabline.Game.Sdk.RemoteConfig;

namespace Grabline.Sdk.Tests;

public class RemoteConfigClientTests : RemoteConfigTestBase
{
    [Fact]
    public void The_fetch_is_a_signed_get_of_the_application_address_with_the_device_headers()
    {
        using var server = new RecordingServer("[]");
        UseService(server.BaseAddress);
        Device.Model = "Pixel Test 7";
        Device.UniqueIdentifier = "device-0042";
        Device.Version = "1.2.3";

        // One means that the completion ran exactly once; Launch steps a few extra frames so that
        // a second call would be counted.
        Assert.Equal(1, Launch());

        var request = Assert.Single(server.Requests);
        var address = server.BaseAddress + "/v1/abtests/" + Device.ApplicationIdentifier;
        Assert.Equal("GET", request.Method);
        Assert.Equal(address, request.Url);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("Pixel Test 7", request.Headers["User-Agent"]);
        Assert.Equal("device-0042", request.Headers["x-device-id"]);
        Assert.Equal("1.2.3", request.Headers["x-app-build"]);

        var authorization = request.Headers["Authorization"];
        // The lengths follow from the hashes: MD5 gives 16 bytes, or 32 hex digits, and
        // HMAC-SHA256 gives 32 bytes, or 43 Base64 characters once the padding is removed.
        Assert.Matches(new Regex("^HMAC [0-9a-f]{32} [A-Za-z0-9+/]{43}$"), authorization);
        var keyId = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Secret)));
        // Recomputed here from the address alone, which shows that the signed message is the full
        // request address and includes none of the device headers.
        var token = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(Secret), Encoding.ASCII.GetBytes(address)));
        Assert.Equal("HMAC " + keyId + " " + token.TrimEnd('='), authorization);

        // The secret never reaches the log, even though the request line is logged.
        Assert.Contains(LogLines.Lines, l => l.Contains(address) && l.Contains("device-0042") && l.Contains("1.2.3"));
        Assert.DoesNotContain(LogLines.Lines, l => l.Contains(Secret));
        Assert.True(LogLines.Contains("[Remote Config] Fetch OK"));
    }

    [Fact]
    public void The_publisher_service_accepts_the_signature_and_refuses_a_wrong_secret()
    {
        using var server = new PublisherServer(Secret, """[{"type":"CONFIG","id":"c1","name":"Base","params":{"TestRemoteConfig":1}}]""");
        UseService(server.BaseAddress);
        Launch();
        Assert.Equal(1.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));

        Relaunch(server.BaseAddress);
        // Has to follow Relaunch, which calls UseService and so puts the correct secret back.
        ZVAPISettings.settings.signingSecret = "another-secret!!";
        // A refused fetch still completes once; the refusal shows up only as a log warning that
        // names the 401.
        Assert.Equal(1, Launch());
        Assert.True(LogLines.Contains("[Remote Config] Fetch KO"));
        Assert.Contains(LogLines.Lines, l => l.StartsWith("[warning]") && l.Contains("401"));
        // The value the first run cached still applies.
        Assert.Equal(1.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
    }

    /// <summary>
    /// Each row pairs a response with the value expected for TestRemoteConfig, whose registered
    /// default is the int 0. The type matters too: fetched numbers arrive as double, so the rows
    /// expecting an int 0 show that the default was left untouched.
    /// </summary>
    public static TheoryData<string, object> Merges => new()
    {
        // A number from the service becomes a 64-bit float.
        { """[{"type":"CONFIG","id":"1","name":"a","params":{"TestRemoteConfig":1}}]""", 1.0 },
        // The test's value wins over the configuration's, whichever comes first.
        { """[{"type":"CONFIG","id":"1","name":"a","params":{"TestRemoteConfig":1}},{"type":"ABTEST","id":"2","name":"t","params":{"TestRemoteConfig":2}}]""", 2.0 },
        { """[{"type":"ABTEST","id":"2","name":"t","params":{"TestRemoteConfig":2}},{"type":"CONFIG","id":"1","name":"a","params":{"TestRemoteConfig":1}}]""", 2.0 },
        // A single pair when "params" is absent.
        { """[{"type":"CONFIG","id":"1","name":"a","param_name":"TestRemoteConfig","param_value":true}]""", true },
        { """[{"type":"ABTEST","id":"1","name":"t","param_name":"TestRemoteConfig","param_value":"blue"}]""", "blue" },
        // Keys without a default and elements of other types change nothing.
        { """[{"type":"CONFIG","id":"1","name":"a","params":{"Unknown":5}},{"type":"OTHER","params":{"TestRemoteConfig":9}}]""", 0 },
        { "[]", 0 },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Fetched_values_replace_defaults_only_for_registered_keys(string response, object expected)
    {
        using var server = new RecordingServer(response);
        UseService(server.BaseAddress);

        Assert.Equal(1, Launch());

        var value = ZVRemoteConfig.GetValueByKey("TestRemoteConfig");
        Assert.Equal(expected, value);
        // Pins the runtime type as well, so that a default 0 and a fetched 0.0 cannot be confused.
        Assert.IsType(expected.GetType(), value);
        // Holds even for the row whose response contains "Unknown": a fetched key without a
        // default is not added to the readable values.
        Assert.Throws<KeyNotFoundException>(() => ZVRemoteConfig.GetValueByKey("Unknown"));
        Assert.True(LogLines.Contains("[Remote Config] Fetch OK"));
    }

    [Fact]
    public void Cohorts_are_reported_configuration_first_then_tests()
    {
        // The test is listed before the configuration and has a numeric id, so the expected events
        // prove both the reordering and that 7 is written as plain text.
        using var server = new RecordingServer(
            """[{"type":"ABTEST","id":7,"name":"Trial","params":{}},{"type":"CONFIG","id":"c1","name":"Base","params":{}}]""");
        UseService(server.BaseAddress);
        Launch();

        Assert.Equal(new[] { "RemoteConfigResponseRecived", "RemoteConfigCohort:c1:Base", "RemoteConfigCohort:7:Trial" }, DesignEvents);
        Assert.True(LogLines.Contains("New Design Event : RemoteConfigCohort:c1:Base"));
    }

    [Fact]
    public void The_cache_keeps_configuration_and_tests_and_serves_them_offline_until_a_test_ends()
    {
        // Covers the shapes the cache must handle: a configuration with a key nobody registers, a
        // test given as a param_name/param_value pair with an additional field, and a test with a
        // params object.
        using var server = new RecordingServer("""
            [{"type":"CONFIG","id":"c1","name":"Base","app_id":"x","updateTime":"u","params":{"TestRemoteConfig":1,"Unknown":5,"Flag":false}},
             {"type":"ABTEST","id":"a1","name":"Colour","cohort":"B","app_id":"x","startTs":"2026-12-01T00:00:00.0000000Z",
              "endTs":"2027-01-10T00:00:00.0000000Z","updateTime":"u","param_name":"Colour","param_value":"red","extra":1},
             {"type":"ABTEST","id":"a2","name":"Speed","endTs":"2027-03-01T00:00:00.0000000Z","params":{"Speed":3}}]
            """);
        UseService(server.BaseAddress);
        // All three keys need a default here, since fetched values apply only to registered keys.
        Launch(("TestRemoteConfig", 0), ("Colour", "grey"), ("Speed", 1));

        var cached = JsonNode.Parse(File.ReadAllText(CachePath))!;
        // Configuration params are gathered under remoteVariables, including "Unknown", which has
        // no default. Each test is stored under its name, with its single pair rewritten as
        // params. Fields such as id, cohort, app_id, startTs and updateTime are dropped, while
        // endTs and the unrecognised "extra" are kept.
        Assert.Equal(
            """{"remoteVariables":{"TestRemoteConfig":1,"Unknown":5,"Flag":false},"Colour":{"endTs":"2027-01-10T00:00:00.0000000Z","extra":1,"params":{"Colour":"red"}},"Speed":{"endTs":"2027-03-01T00:00:00.0000000Z","params":{"Speed":3}}}""",
            cached.ToJsonString());

        // Offline, while both tests run: every cached value applies.
        WallClock.Set(new DateTime(2027, 1, 9, 23, 0, 0, DateTimeKind.Utc));
        Relaunch(ClosedAddress());
        // One hour before Colour ends at midnight on 10 January; Speed runs until March. The clock
        // is set after Relaunch so that this launch runs at that moment.
        WallClock.Set(new DateTime(2027, 1, 9, 23, 0, 0, DateTimeKind.Utc));
        Assert.Equal(1, Launch(("TestRemoteConfig", 0), ("Colour", "grey"), ("Speed", 1)));
        Assert.True(LogLines.Contains("[Remote Config] Fetch KO"));
        Assert.Equal(1.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        Assert.Equal("red", ZVRemoteConfig.GetValueByKey("Colour"));
        Assert.Equal(3.0, ZVRemoteConfig.GetValueByKey("Speed"));

        // Offline after the colour test ended: it leaves the file and its value no longer applies.
        Relaunch(ClosedAddress());
        // One second past Colour's end, so its default "grey" returns, while Speed and the
        // configuration value still come from the cache.
        WallClock.Set(new DateTime(2027, 1, 10, 0, 0, 1, DateTimeKind.Utc));
        Launch(("TestRemoteConfig", 0), ("Colour", "grey"), ("Speed", 1));
        Assert.Equal("grey", ZVRemoteConfig.GetValueByKey("Colour"));
        Assert.Equal(3.0, ZVRemoteConfig.GetValueByKey("Speed"));
        Assert.Equal(1.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        var root = JsonNode.Parse(File.ReadAllText(CachePath))!.AsObject();
        // Expired tests are removed from the file itself even though the fetch failed, so the
        // offline path rewrites the cache too.
        Assert.Equal(new[] { "remoteVariables", "Speed" }, root.Select(p => p.Key));
    }

    [Fact]
    public void A_fresh_response_applies_a_test_whatever_its_dates_and_replaces_the_cached_one()
    {
        // The end date is long past, yet the value applies: dates are checked for tests read from
        // the cache, not for those in a response that has just arrived.
        using var server = new RecordingServer("""[{"type":"ABTEST","id":"a","name":"T","endTs":"2000-01-01T00:00:00Z","params":{"TestRemoteConfig":4}}]""");
        UseService(server.BaseAddress);
        Launch();
        Assert.Equal(4.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));

        Relaunch(server.BaseAddress);
        server.ResponseBody = """[{"type":"ABTEST","id":"a","name":"T","endTs":"2000-01-01T00:00:00Z","params":{"TestRemoteConfig":5}}]""";
        Launch();
        // The second answer reuses the name "T", so its entry replaces the first and 5 takes the
        // place of 4. With no configuration in the response, remoteVariables is present but empty.
        Assert.Equal(
            """{"remoteVariables":{},"T":{"endTs":"2000-01-01T00:00:00Z","params":{"TestRemoteConfig":5}}}""",
            File.ReadAllText(CachePath));
    }

    /// <summary>
    /// The cases are plain text, truncated JSON, an array as root, a remoteVariables that is not an
    /// object, and an object without remoteVariables. The last two are valid JSON, so parsing alone
    /// does not make a cache usable.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2")]
    [InlineData("""["remoteVariables"]""")]
    [InlineData("""{"remoteVariables":5}""")]
    [InlineData("""{"other":{}}""")]
    public void A_damaged_cache_is_replaced_by_an_empty_one_and_the_game_starts_on_its_defaults(string damaged)
    {
        File.WriteAllText(CachePath, damaged);
        // Nothing listens at this address, so the fetch fails and the client has to turn to the
        // damaged file.
        UseService(ClosedAddress());

        Assert.Equal(1, Launch());

        Assert.Equal("""{"remoteVariables":{}}""", File.ReadAllText(CachePath));
        Assert.Equal(0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
    }

    [Fact]
    public void A_cached_test_whose_end_cannot_be_read_is_dropped_and_the_fetch_still_completes()
    {
        // One test has an unreadable end and the other has none. Their values, 9 and 8, differ
        // from the configuration's 1, so reading 1.0 below proves that neither was applied.
        File.WriteAllText(CachePath, """{"remoteVariables":{"TestRemoteConfig":1},"Broken":{"endTs":"soon","params":{"TestRemoteConfig":9}},"NoEnd":{"params":{"TestRemoteConfig":8}}}""");
        UseService(ClosedAddress());

        Assert.Equal(1, Launch());

        Assert.Equal(1.0, ZVRemoteConfig.GetValueByKey("TestRemoteConfig"));
        Assert.Equal("""{"remoteVariables":{"TestRemoteConfig":1}}""", File.ReadAllText(CachePath));
    }
}
