/*
 * Exercises a locally started publisher service over real HTTP, signing requests independently of
 * the SDK's own client code. The constructor starts the server with one fixed secret and three
 * configuration entries. Token and Authorization build the signature header, and GetConfig and
 * PostTracking send it. The signed message differs per endpoint: the full address for a
 * configuration fetch, the raw body for tracking. xUnit creates a new instance of the class for
 * each test, so stored events and changed behaviour don't carry over from one test to another.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Grabline.Sdk.Tests;

/// <summary>The local publisher service as any client sees it.</summary>
public class PublisherServiceTests : IDisposable
{
    private const string Secret = "k3F4qU0rWv0Vg0Wa";
    private readonly PublisherServer server;
    private readonly HttpClient http = new();

    public PublisherServiceTests()
    {
        // Two entries are bound to different applications and the third has no app_id, which makes
        // it apply to any application. A request for com.a should therefore yield "Base" and "All"
        // but not "Other".
        server = new PublisherServer(Secret, """
            [{"type":"CONFIG","id":"c","name":"Base","app_id":"com.a","params":{"K":1}},
             {"type":"CONFIG","id":"d","name":"Other","app_id":"com.b","params":{"K":2}},
             {"type":"ABTEST","id":"t","name":"All","params":{"K":3}}]
            """);
    }

    /// <summary>
    /// A SHA-256 MAC is 32 bytes, which Base64 encodes as 44 characters ending in exactly one '='.
    /// Cutting the last character leaves the 43-character unpadded form that the service expects.
    /// </summary>
    private static string Token(string secret, byte[] message) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(secret), message))[..^1];

    /// <summary>
    /// Joins three parts with single spaces: the scheme, the MD5 of the secret as 32 lowercase hex
    /// digits, and the token. The secret itself is not sent; the middle part only identifies it.
    /// </summary>
    private static string Authorization(string scheme, string secret, byte[] message) =>
        scheme + " " + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(secret))) + " " + Token(secret, message);

    /// <summary>
    /// A null authorization sends no header at all, which is a different case from a malformed one.
    /// </summary>
    private async Task<HttpResponseMessage> GetConfig(string appId, string? authorization)
    {
        var address = server.BaseAddress + "/v1/abtests/" + appId;
        var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (authorization != null)
        {
            // Added without validation so that deliberately broken values, such as "HMAC garbage",
            // reach the server as written instead of being rejected by HttpClient.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Takes the body as bytes, not text, so that what is sent is exactly what the caller signed.
    /// </summary>
    private async Task<HttpResponseMessage> PostTracking(byte[] body, string? authorization)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, server.BaseAddress + "/v1/tracking") { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        if (authorization != null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        return await http.SendAsync(request);
    }

    [Fact]
    public async Task Configuration_is_served_per_application_to_a_correctly_signed_request_only()
    {
        // The signature covers the whole address including scheme, host and port, not just the
        // path.
        var address = Encoding.ASCII.GetBytes(server.BaseAddress + "/v1/abtests/com.a");
        using var ok = await GetConfig("com.a", Authorization("HMAC", Secret, address));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var names = JsonNode.Parse(await ok.Content.ReadAsStringAsync())!.AsArray().Select(n => (string?)n!["name"]);
        Assert.Equal(new[] { "Base", "All" }, names);

        var otherAddress = Encoding.ASCII.GetBytes(server.BaseAddress + "/v1/abtests/com.b");
        // Each value breaks one thing: no header, another secret, a signature made for com.b's
        // address, the scheme in lower case, one extra trailing character, and a header without
        // its three parts. All must give 401.
        foreach (var bad in new[]
        {
            null,
            Authorization("HMAC", "wrong-secret-123", address),
            Authorization("HMAC", Secret, otherAddress),
            Authorization("hmac", Secret, address),
            Authorization("HMAC", Secret, address) + "x",
            "HMAC garbage",
        })
        {
            using var refused = await GetConfig("com.a", bad);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
    }

    [Fact]
    public async Task Tracking_is_stored_only_when_the_signature_covers_the_exact_body()
    {
        var body = Encoding.ASCII.GetBytes("""{"idfa":"","bundle_id":"com.a","session_id":"1","os":"x","build":"1","metrics":[{"evt":"e","value":"v","ts":"5"}]}""");
        using (var ok = await PostTracking(body, Authorization("hmac", Secret, body)))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        // The same fields in another order are other bytes: the signature no longer matches.
        var reordered = Encoding.ASCII.GetBytes("""{"bundle_id":"com.a","idfa":"","session_id":"1","os":"x","build":"1","metrics":[{"evt":"e","value":"v","ts":"5"}]}""");
        using (var refused = await PostTracking(reordered, Authorization("hmac", Secret, body)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        // Tracking wants the scheme in lower case while the configuration endpoint wants it in
        // upper case, so a header with a valid token but the other spelling is refused.
        using (var wrongScheme = await PostTracking(body, Authorization("HMAC", Secret, body)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrongScheme.StatusCode);
        }
        // This body is signed correctly, so it passes the signature check and fails on its content
        // instead: 400, not 401.
        var notARecord = Encoding.ASCII.GetBytes("""{"idfa":"","metrics":[]}""");
        using (var bad = await PostTracking(notARecord, Authorization("hmac", Secret, notARecord)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        // The refused posts above also named com.a, so a single listed event proves that neither
        // was stored. The event carries the bundle_id of its enclosing record next to its own evt.
        var listed = (await http.GetFromJsonAsync<JsonArray>(server.BaseAddress + "/v1/tracking/events?bundle_id=com.a"))!;
        var only = Assert.Single(listed)!;
        Assert.Equal("e", (string?)only["evt"]);
        Assert.Equal("com.a", (string?)only["bundle_id"]);
        Assert.Empty((await http.GetFromJsonAsync<JsonArray>(server.BaseAddress + "/v1/tracking/events?bundle_id=com.z"))!);
    }

    [Fact]
    public async Task The_admin_endpoint_switches_to_error_answers_and_back()
    {
        var address = Encoding.ASCII.GetBytes(server.BaseAddress + "/v1/abtests/com.a");
        using (var put = await http.PutAsJsonAsync(server.BaseAddress + "/admin/behaviour", new { delayMs = 0, status = 503, body = (string?)null }))
        {
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        // The signature is valid here, so the 503 comes from the configured behaviour rather than
        // from authorization.
        using (var failing = await GetConfig("com.a", Authorization("HMAC", Secret, address)))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, failing.StatusCode);
        }
        // A bad signature is still refused first.
        using (var refused = await GetConfig("com.a", null))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        (await http.DeleteAsync(server.BaseAddress + "/admin/behaviour")).Dispose();
        // The same signed address works again once the behaviour is deleted, without restarting
        // the server.
        using var ok = await GetConfig("com.a", Authorization("HMAC", Secret, address));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        GC.SuppressFinalize(this);
    }
}
