/*
 * Sends hand-built, correctly signed tracking records to a running publisher service over HTTP,
 * and checks the status, the error text, the stored rows and the dashboard figures. Record writes
 * the JSON, Post signs and sends it, and the tests then read the service's store directly or ask
 * its dashboard addresses. One test skips HTTP and puts rows straight into the store, to show that
 * the figures filter for themselves. xUnit builds a new instance for each test case, so each has a
 * server of its own and can count rows from zero.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Grabline.Sdk.Tests;

/// <summary>
/// Signed tracking records whose figures no game sends, against the real service: each is refused whole with
/// its reason, nothing of it is stored, and the dashboard's figures stay finite and on the game's levels.
/// </summary>
public sealed class HostileTrackingTests : IDisposable
{
    /// <summary>
    /// Keys both the server and the signature in Post. If the two differed, records would be turned
    /// down for their signature before their figures mattered.
    /// </summary>
    private const string Secret = "k3F4qU0rWv0Vg0Wa";
    private readonly PublisherServer server = new(Secret);
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    /// <summary>One signed record of one metric; <paramref name="evt"/> and <paramref name="value"/> are JSON text as written.</summary>
    private static byte[] Record(string evt, string value, string session = "1") => Encoding.ASCII.GetBytes(
        $$"""{"idfa":"","bundle_id":"com.a","session_id":"{{session}}","os":"x","build":"1","metrics":[{"evt":{{evt}},"value":{{value}},"ts":"1766000000"}]}""");

    /// <summary>
    /// Signs the very bytes that are sent, so a record is judged on its content. The header holds
    /// the word hmac, the key id and the token, separated by spaces.
    /// </summary>
    private async Task<(int Status, string Body)> Post(byte[] body)
    {
        // A SHA-256 hash of 32 bytes is 44 Base64 characters, the last of them one "=" of padding.
        // The slice drops it and leaves 43.
        var token = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(Secret), body))[..^1];
        // The key id is the MD5 of the secret as 32 lower-case hex digits, so the secret itself
        // does not travel.
        var keyId = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Secret)));
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseAddress + "/v1/tracking") { Content = new ByteArrayContent(body) };
        // Added without validation so that the header goes out exactly as written here.
        request.Headers.TryAddWithoutValidation("Authorization", "hmac " + keyId + " " + token);
        using var answer = await http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// In the level rows the value is the level followed by one more digit: "4010" is level 401 and
    /// is refused, "4000" is level 400 and is stored, "010" is level 1. An impression is format,
    /// placement and revenue split by semicolons, with 100 still allowed; 1e309 is beyond what a
    /// double can hold. The doubled backslashes put the surrogate escapes into the JSON as plain
    /// ASCII text, so it is the service that decodes them.
    /// </summary>
    public static TheoryData<string, string, string, int, string?> Bodies => new()
    {
        // what, "evt", "value" (JSON), status, the reason given (null: stored)
        { "an impression worth 1e308", "\"custom_ad_impression\"", "\"INTER;ShowWinPopup;1e308\"", 400, "revenue 1e308 is out of range (0 to 100 US dollars an impression)" },
        { "an impression worth more than a double", "\"custom_ad_impression\"", "\"INTER;ShowWinPopup;1e309\"", 400, "revenue 1e309 is out of range (0 to 100 US dollars an impression)" },
        { "an impression worth NaN", "\"custom_ad_impression\"", "\"INTER;ShowWinPopup;NaN\"", 400, "revenue NaN is out of range (0 to 100 US dollars an impression)" },
        { "an impression of negative worth", "\"custom_ad_impression\"", "\"BANNER;;-0.5\"", 400, "revenue -0.5 is out of range (0 to 100 US dollars an impression)" },
        { "an impression at the bound", "\"custom_ad_impression\"", "\"INTER;ShowWinPopup;100\"", 200, null },
        { "a real impression", "\"custom_ad_impression\"", "\"INTER;ShowWinPopup;0.004\"", 200, null },
        { "an impression whose revenue is not a number (kept as a plain event)", "\"custom_ad_impression\"", "\"INTER;ShowWinPopup;lots\"", 200, null },
        { "level 2147483647", "\"Start\"", "\"21474836470\"", 400, "level 2147483647 is not a level of the game (1 to 400)" },
        { "a level past every integer", "\"Complete\"", "\"99999999999999999990\"", 400, "level 9999999999999999999 is not a level of the game (1 to 400)" },
        { "level 0", "\"Start\"", "\"00\"", 400, "level 0 is not a level of the game (1 to 400)" },
        { "level 401", "\"Fail\"", "\"4010\"", 400, "level 401 is not a level of the game (1 to 400)" },
        { "level 400", "\"Complete\"", "\"4000\"", 200, null },
        { "level 1", "\"Start\"", "\"010\"", 200, null },
        { "a lone high surrogate escape in the event", "\"Start\\ud800\"", "\"010\"", 400, "a text in the record is not valid Unicode (a lone surrogate escape)" },
        { "a lone low surrogate escape in the value", "\"Start\"", "\"01\\udc000\"", 400, "a text in the record is not valid Unicode (a lone surrogate escape)" },
        { "a surrogate pair, escaped", "\"e\\ud83d\\ude00\"", "\"v\"", 200, null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_record_with_a_figure_no_game_sends_is_refused_with_its_reason_and_nothing_is_stored(
        string what, string evt, string value, int status, string? reason)
    {
        var (code, body) = await Post(Record(evt, value));

        // Uses True with a message instead of Equal, so a failure names the case and shows the
        // service's reply.
        Assert.True(status == code, $"{what}: {code} {body}");
        var stored = server.Store.List(null, 10);
        // A null reason means the record must be stored, as a single row. Otherwise the error text
        // must match word for word and the store must be empty, so a refusal leaves no partial
        // row.
        if (reason == null)
        {
            Assert.Single(stored);
            return;
        }
        Assert.Equal(reason, (string?)JsonNode.Parse(body)!["error"]);
        Assert.Empty(stored);
    }

    [Fact]
    public async Task Two_impressions_of_1e308_leave_the_adverts_figures_finite_and_a_huge_level_leaves_the_funnel_on_the_game_s_levels()
    {
        // Good and refused records alternate in one store. Two revenues of 1e308 add up to 2e308,
        // above the largest double of about 1.8e308, so had they been stored the total would be
        // infinite, which JSON has no number for.
        Assert.Equal(200, (await Post(Record("\"ga_user\"", "\"0\""))).Status);
        Assert.Equal(200, (await Post(Record("\"custom_ad_impression\"", "\"INTER;ShowWinPopup;0.5\""))).Status);
        Assert.Equal(400, (await Post(Record("\"custom_ad_impression\"", "\"INTER;ShowWinPopup;1e308\""))).Status);
        Assert.Equal(400, (await Post(Record("\"custom_ad_impression\"", "\"INTER;ShowWinPopup;1e308\""))).Status);
        Assert.Equal(200, (await Post(Record("\"Start\"", "\"070\""))).Status);
        Assert.Equal(400, (await Post(Record("\"Start\"", "\"21474836470\""))).Status);

        using var adverts = await http.GetAsync(server.BaseAddress + "/v1/dashboard/adverts");
        Assert.Equal(HttpStatusCode.OK, adverts.StatusCode);
        var a = JsonNode.Parse(await adverts.Content.ReadAsStringAsync())!;
        // Only the 0.5 impression counts: one impression in the first placement, and a total that
        // a double holds exactly.
        Assert.Equal(0.5, (double)a["total_revenue"]!);
        Assert.Equal(1, (long)a["placements"]![0]!["impressions"]!);

        var funnel = JsonNode.Parse(await http.GetStringAsync(server.BaseAddress + "/v1/dashboard/funnel"))!;
        // "070" is level 7. The refused level 2147483647 must not stretch the funnel's list.
        Assert.Equal([7], funnel["levels"]!.AsArray().Select(l => (int)l!["level"]!));
    }

    /// <summary>
    /// The two ranges span 1,500 and 100,000 seconds, and both contain the stored times 1766000000
    /// to 1766000004. The figures must therefore equal those asked for without a range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?from=1765999000&to=1766000500")]
    [InlineData("?from=1765990000&to=1766090000")]
    public async Task A_store_from_before_the_limits_keeps_its_rows_but_the_figures_leave_out_what_no_game_sends(string range)
    {
        // Rows stored before such records were refused stay in the file; the figures leave them out.
        Grabline.PublisherService.TrackingEvent Stored(string evt, string value, string ts) => new("", "", "a", "s1", "", "", evt, value, ts, "");
        // AddMany writes to the store directly and so passes by the checks made on posted records.
        // Of the five rows, "030" (level 3) and the 0.25 impression are the ones that may count.
        server.Store.AddMany(new[]
        {
            Stored("Start", "21474836470", "1766000000"), Stored("Start", "030", "1766000001"),
            Stored("custom_ad_impression", "INTER;P;1e308", "1766000002"), Stored("custom_ad_impression", "INTER;P;1e308", "1766000003"),
            Stored("custom_ad_impression", "INTER;Q;0.25", "1766000004"),
        });

        using var adverts = await http.GetAsync(server.BaseAddress + "/v1/dashboard/adverts" + range);
        var funnel = JsonNode.Parse(await http.GetStringAsync(server.BaseAddress + "/v1/dashboard/funnel" + range))!;

        // Leaving rows out of the figures must not delete them, so all five are still listed.
        Assert.Equal(5, server.Store.List(null, 10).Count);
        Assert.Equal(HttpStatusCode.OK, adverts.StatusCode);
        var a = JsonNode.Parse(await adverts.Content.ReadAsStringAsync())!;
        Assert.Equal(0.25, (double)a["total_revenue"]!);
        // Placement P has nothing but 1e308 rows, so it must be absent altogether, not listed with
        // a zero.
        Assert.Equal(["Q"], a["placements"]!.AsArray().Select(p => (string)p!["placement"]!));
        Assert.Equal([3], funnel["levels"]!.AsArray().Select(l => (int)l!["level"]!));
    }
}
