/*
 * Posts signed tracking events to a running publisher service and compares the dashboard's answers
 * with figures worked out by hand. A case lists its events as short text lines; Post turns them
 * into signed requests, Get fetches one dashboard path, and Funnel, Adverts or Cohorts flattens
 * the JSON into a single line for comparison. Event times and range limits are both offsets from
 * T0, so they stay aligned. Two further tests cover the page with its assets, and a store file
 * that holds only the events table.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Grabline.Sdk.Tests;

/// <summary>The dashboard's figures from events posted, signed, to the real service with a real store.</summary>
public class DashboardTests : IDisposable
{
    private const string Secret = "k3F4qU0rWv0Vg0Wa";
    private const long Hour = 3600;
    /// <summary>
    /// Dividing first drops the remainder, giving 1765998000. The range case from 1800 to 7400
    /// relies on this: it holds one whole hour, 3600 to 7200, with the payment of 4 at 4000, and
    /// two partial ends with 2 at 1900 and 8 at 7300. That makes 14, while the payments at 100 and
    /// 9000 stay out. Its session count is 0 because ga_user was sent at 0.
    /// </summary>
    private const long T0 = 1_766_000_000 / Hour * Hour; // a whole hour
    /// <summary>
    /// xUnit builds a new instance for each case, so each starts its own service. The expected
    /// figures count only the case's own events and would be wrong if a store were shared.
    /// </summary>
    private readonly PublisherServer server = new(Secret);
    private readonly HttpClient http = new();

    /// <summary>Posts "app session evt value seconds-after-T0" as the game does, one signed record each.</summary>
    private async Task Post(IEnumerable<string> events)
    {
        // Events go out one at a time and are awaited, so they arrive in the order the case lists
        // them.
        foreach (var line in events)
        {
            // For example "a s1 Start 010 5" is application a, session s1, event Start, value 010,
            // five seconds after T0. Fields are split on single spaces, so none may contain one.
            var p = line.Split(' ');
            // A lone dash stands for an empty value.
            var value = p[3] == "-" ? "" : p[3];
            var ts = (T0 + long.Parse(p[4], CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
            // The body is serialised once and the same bytes are signed and sent; serialising
            // again for either use could break the signature.
            var body = Encoding.ASCII.GetBytes(new JsonObject
            {
                ["idfa"] = "id", ["bundle_id"] = p[0], ["session_id"] = p[1], ["os"] = "Linux", ["build"] = "1.0",
                ["metrics"] = new JsonArray(new JsonObject { ["evt"] = p[2], ["value"] = value, ["ts"] = ts }),
            }.ToJsonString());
            // A SHA-256 result is 32 bytes, which Base64 writes as 44 characters ending in a
            // single "=". The range drops that padding and leaves 43.
            var token = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(Secret), body))[..^1];
            // The key id is the lowercase hex MD5 of the shared key; the header carries it ahead
            // of the token.
            var keyId = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Secret)));
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseAddress + "/v1/tracking") { Content = new ByteArrayContent(body) };
            // Added without validation so that the header goes out exactly as built here.
            request.Headers.TryAddWithoutValidation("Authorization", "hmac " + keyId + " " + token);
            using var answer = await http.SendAsync(request);
            // A refused event stops the test here, instead of surfacing later as a wrong figure.
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    private async Task<JsonNode> Get(string path, string query) =>
        JsonNode.Parse(await http.GetStringAsync(server.BaseAddress + "/v1/dashboard/" + path + Times(query)))!;

    // "from=H" and "to=H" in a case are seconds after T0.
    private static string Times(string query) => query.Length == 0 ? "" : "?" + string.Join("&", query.Split('&').Select(part =>
    {
        // Only from and to are shifted: "from=50" becomes "from=1765998050", while "app=b" passes
        // through unchanged.
        var kv = part.Split('=');
        return kv[0] is "from" or "to" ? kv[0] + "=" + (T0 + long.Parse(kv[1], CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture) : part;
    }));

    /// <summary>
    /// Keeps at most four decimals and no trailing zeros, so 14 prints as "14" and the tiny errors
    /// of adding doubles, as in 0.001 + 0.005 + 0.03, still give "0.036". The invariant culture
    /// keeps the decimal point.
    /// </summary>
    private static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>Each level as "level:started/completed", then the levels marked as losing the most.</summary>
    private static string Funnel(JsonNode f) =>
        string.Join(" ", f["levels"]!.AsArray().Select(l => $"{l!["level"]}:{l["started"]}/{l["completed"]}"))
        + " | most lost " + string.Join(",", f["most_lost"]!.AsArray().Select(n => n!.ToString()));

    /// <summary>Placements as "format/placement:impressions=revenue", then sessions, interstitials and their spread.</summary>
    private static string Adverts(JsonNode a) =>
        string.Join(" ", a["placements"]!.AsArray().Select(p => $"{p!["format"]}/{p["placement"]}:{p["impressions"]}={F((double)p["revenue"]!)}"))
        + $" | total {F((double)a["total_revenue"]!)} | sessions {a["sessions"]} inter {a["interstitials"]} per {F((double)a["interstitials_per_session"]!)}"
        + " | " + string.Join(",", a["interstitials_by_session"]!.AsArray().Select(s => $"{s!["interstitials"]}x{s["sessions"]}"));

    /// <summary>Cohorts as "test/cohort:sessions,sessions with levels,average,highest".</summary>
    private static string Cohorts(JsonNode c) =>
        string.Join(" ", c.AsArray().Select(x =>
            $"{x!["test_id"]}/{x["cohort"]}:{x["sessions"]},{x["sessions_with_levels"]},{(x["average_level"] is { } avg ? F((double)avg) : "-")},{x["highest_level"]?.ToString() ?? "-"}"));

    /// <summary>
    /// Each entry holds a name, the events, the request and the expected line. The value 010 comes
    /// back as level 1 and 120 as level 12. Started and completed count sessions, not events, so
    /// finishing level 7 twice in s1 adds one. In the range 50 to 200, s1 falls outside, s2 starts
    /// at 100 and completes at 150, and s3 starts at 120 but completes at 300, hence 2 started and
    /// 1 completed.
    /// </summary>
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        {
            "a level no one finished",
            new[] { "a s1 Start 010 0", "a s1 Complete 010 5", "a s1 Start 020 9", "a s2 Start 010 20", "a s2 Complete 010 25", "a s2 Start 020 30" },
            "funnel", "1:2/2 2:2/0 | most lost 2"
        },
        {
            "a level finished twice in one session counts once",
            new[] { "a s1 Start 070 0", "a s1 Complete 070 3", "a s1 Start 070 6", "a s1 Complete 070 9", "a s2 Start 070 12" },
            "funnel", "7:2/1 | most lost 7"
        },
        {
            "two applications kept apart, the same session id in each",
            new[] { "a s1 Start 120 0", "a s1 Complete 120 4", "b s1 Start 120 2", "b s2 Start 120 3", "b s2 Complete 120 8" },
            "funnel?app=b", "12:2/1 | most lost 12"
        },
        {
            "all applications together",
            new[] { "a s1 Start 120 0", "a s1 Complete 120 4", "b s1 Start 120 2" },
            "funnel", "12:2/1 | most lost 12"
        },
        {
            "a time range that leaves out the first session and a late completion",
            new[] { "a s1 Start 010 0", "a s1 Complete 010 10", "a s2 Start 010 100", "a s2 Complete 010 150", "a s3 Start 010 120", "a s3 Complete 010 300" },
            "funnel?from=50&to=200", "1:2/1 | most lost 1"
        },
        {
            "impressions by type and placement, interstitials per session",
            new[]
            {
                "a s1 ga_user 0 0", "a s1 custom_ad_impression INTER;ShowWinPopup;0.01 5", "a s1 custom_ad_impression INTER;ShowWinPopup;0.02 9",
                "a s1 custom_ad_impression BANNER;;0.001 12", "a s2 ga_user 0 20", "a s3 ga_user 0 30",
                "a s3 custom_ad_impression INTER;NextLevel;0.005 40", "a s3 Show-Interstitial AppLovin-NextLevel 40",
                "b s9 custom_ad_impression INTER;ShowWinPopup;0.5 40",
            },
            "adverts?app=a",
            "BANNER/:1=0.001 INTER/NextLevel:1=0.005 INTER/ShowWinPopup:2=0.03 | total 0.036 | sessions 3 inter 3 per 1 | 0x1,1x1,2x1"
        },
        {
            "revenue in a range that cuts through hours: whole hours and both partial ends",
            new[]
            {
                "a s1 ga_user 0 0", "a s1 custom_ad_impression INTER;P;1 100", "a s1 custom_ad_impression INTER;P;2 1900",
                "a s1 custom_ad_impression INTER;P;4 4000", "a s1 custom_ad_impression INTER;P;8 7300", "a s1 custom_ad_impression INTER;P;16 9000",
            },
            "adverts?from=1800&to=7400", "INTER/P:3=14 | total 14 | sessions 0 inter 0 per 0 | "
        },
        {
            "cohorts: sessions, and the highest level each session started",
            new[]
            {
                "a s1 RemoteConfigCohort:speed:fast 0 0", "a s1 Start 050 1", "a s1 Start 090 2", "a s1 Start 060 3",
                "a s2 RemoteConfigCohort:speed:slow 0 4", "a s2 Start 020 5",
                "a s3 RemoteConfigCohort:speed:fast 0 6",
                "b s1 RemoteConfigCohort:speed:fast 0 7", "b s1 Start 030 8",
                "a s1 RemoteConfigCohort:gap:30s 0 9",
            },
            "cohorts", "gap/30s:1,1,9,9 speed/fast:3,2,6,9 speed/slow:1,1,2,2"
        },
        {
            "cohorts of the sessions that began in the range",
            new[] { "a s1 RemoteConfigCohort:speed:fast 0 0", "a s1 Start 050 1", "a s2 RemoteConfigCohort:speed:fast 0 500", "a s2 Start 020 501" },
            "cohorts?from=100", "speed/fast:1,1,2,2"
        },
    };

    /// <summary>
    /// In the adverts case for application a, s1 has two paid interstitials, s2 none and s3 one.
    /// That gives 3 over 3 sessions, or 1 per session, and the spread "0x1,1x1,2x1". The banner
    /// adds revenue but no interstitial, the Show-Interstitial event is not counted a second time,
    /// and the 0.5 from application b is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_figures_are_exact(string name, string[] events, string request, string expected)
    {
        await Post(events);
        // A request without "?" yields one part, and the query is then passed on as empty.
        var parts = request.Split('?');
        var json = await Get(parts[0], parts.Length > 1 ? parts[1] : "");
        // Any path other than the first two is read as cohorts. In the full cohorts case
        // speed/fast has three sessions: a's s1 started levels 5, 9 and 6 and counts as 9, a's s3
        // started none, and b's s1 started 3. The average covers only the two with levels, (9 + 3)
        // / 2 = 6, and the highest is 9, which gives "3,2,6,9".
        var actual = parts[0] switch
        {
            "funnel" => Funnel(json),
            "adverts" => Adverts(json),
            _ => Cohorts(json),
        };
        // The case name and both lines go into the message, so a failure can be read without a
        // debugger.
        Assert.True(expected == actual, $"{name}\nexpected {expected}\nactual   {actual}");
    }

    [Fact]
    public async Task The_page_and_its_parts_come_from_the_service_alone_and_the_applications_are_listed()
    {
        // com.b is posted first, yet com.a is expected first: the list is sorted and does not
        // follow arrival.
        await Post(new[] { "com.b s1 ga_user 0 0", "com.a s1 ga_user 0 0" });
        Assert.Equal("[\"com.a\",\"com.b\"]", (await Get("applications", "")).ToJsonString());

        using var page = await http.GetAsync(server.BaseAddress + "/dashboard");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // With 'none' as the default, the browser loads only the kinds of content the policy goes
        // on to allow.
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        var html = await page.Content.ReadAsStringAsync();
        foreach (var part in new[] { "/dashboard/dashboard.js", "/dashboard/dashboard.css" })
        {
            Assert.Contains(part, html);
            using var asset = await http.GetAsync(server.BaseAddress + part);
            Assert.Equal(HttpStatusCode.OK, asset.StatusCode);
            // The SVG namespace is an identifier that is never fetched, so it is removed before
            // looking for any outside address.
            Assert.DoesNotContain("http", (await asset.Content.ReadAsStringAsync()).Replace("http://www.w3.org/2000/svg", ""));
        }
        // Sent directly instead of through Get, because Times would fail to parse "yesterday" and
        // GetStringAsync throws on a 400.
        using var badTime = await http.GetAsync(server.BaseAddress + "/v1/dashboard/funnel?from=yesterday");
        Assert.Equal(HttpStatusCode.BadRequest, badTime.StatusCode);
    }

    [Fact]
    public async Task A_store_made_before_the_dashboard_gets_its_figures_from_the_events_it_holds()
    {
        var file = Path.Combine(Path.GetTempPath(), "grabline-old-store-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var old = new SqliteConnection("Data Source=" + file))
            {
                old.Open();
                using var make = old.CreateCommand();
                // Only the events table exists, so the figures have to be built from its rows when
                // the store is opened. Level 3 is started by s1 and s2 and completed by s1 alone:
                // 2 started, 1 completed, a lost share of 0.5.
                make.CommandText = """
                    CREATE TABLE tracking_events (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, idfa TEXT NOT NULL,
                        bundle_id TEXT NOT NULL, session_id TEXT NOT NULL, os TEXT NOT NULL, build TEXT NOT NULL, evt TEXT NOT NULL,
                        value TEXT NOT NULL, ts TEXT NOT NULL, user_agent TEXT NOT NULL);
                    INSERT INTO tracking_events (received_at, idfa, bundle_id, session_id, os, build, evt, value, ts, user_agent) VALUES
                        ('', '', 'a', 's1', '', '', 'Start', '030', '100', ''), ('', '', 'a', 's1', 'x', '', 'Complete', '030', '101', ''),
                        ('', '', 'a', 's2', '', '', 'Start', '030', '102', '');
                    """;
                make.ExecuteNonQuery();
            }
            // Disposing a pooled connection can leave the file open, so the pool is emptied before
            // the service's store takes over the file.
            SqliteConnection.ClearAllPools();
            using var store = new Grabline.PublisherService.TrackingStore(file);
            // The dictionary maps a level to its difficulty; the 4.5 given for level 3 must come
            // back on that level's row.
            var funnel = new Grabline.PublisherService.DashboardQueries(store, new Dictionary<int, double> { [3] = 4.5 })
                .Funnel(new Grabline.PublisherService.DashboardFilter(null, null, null));
            var level = Assert.Single(funnel.Levels);
            Assert.Equal((3, 2L, 1L, 0.5, 4.5), (level.Level, level.Started, level.Completed, level.LostShare, level.Difficulty!.Value));
        }
        finally
        {
            // The store was disposed on leaving the try block; clearing the pool then releases the
            // file so that it can be deleted.
            SqliteConnection.ClearAllPools();
            File.Delete(file);
        }
    }

    public void Dispose()
    {
        // The client goes first, so its connections are closed before the service stops.
        http.Dispose();
        server.Dispose();
        GC.SuppressFinalize(this);
    }
}
