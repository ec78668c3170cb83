/*
 * Tests the publisher service at two levels. PublisherServiceAbuseTests hosts it in process
 * through PublisherServer and sends hand-built requests over plain TCP, so that odd addresses,
 * bodies and Host headers arrive exactly as written. PublisherServiceProgramTests starts the built
 * program as a separate process through ServiceProcess and judges it by its output lines and exit
 * code. There, a test first reads the bound port from the startup line, then connects to it or
 * tries to claim it again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Grabline.Sdk.Tests;

/// <summary>The publisher service against clients that send what no well-behaved game sends.</summary>
public class PublisherServiceAbuseTests : IDisposable
{
    private const string Secret = "k3F4qU0rWv0Vg0Wa";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so behaviour changed by one
    /// row does not carry over to the next.
    /// </summary>
    private readonly PublisherServer server = new(Secret, """[{"type":"CONFIG","id":"c","name":"Base","params":{"K":1}}]""");
    private readonly HttpClient http = new();

    /// <summary>
    /// Joins the scheme, the hex MD5 of the secret and the Base64 HMAC-SHA256 of the message. A
    /// 32-byte hash gives 44 Base64 characters ending in one "=", and the range drops that
    /// character, leaving 43.
    /// </summary>
    private static string Authorization(string scheme, byte[] message) =>
        scheme + " " + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(Secret))) + " "
        + Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(Secret), message))[..^1];

    /// <summary>Sends <paramref name="request"/> byte for byte and returns the status line's code (0 when the answer has none).</summary>
    private static async Task<int> Raw(string baseAddress, byte[] request)
    {
        var uri = new Uri(baseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(request);
        var buffer = new byte[4096];
        // One read is enough because just the status line matters. The wait limit turns a server
        // that stays silent into a failure after 30 seconds.
        var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        var text = Encoding.ASCII.GetString(buffer, 0, read);
        // "HTTP/1.1 " is nine characters long, so the code sits at positions 9 to 11: "HTTP/1.1
        // 401" gives 401. A connection closed without an answer gives empty text and so 0.
        return text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && int.TryParse(text.AsSpan(9, 3), out var code) ? code : 0;
    }

    /// <summary>
    /// The target goes into the request line untouched, which an HTTP client library might
    /// normalise. A null body sends no Content-Length, while an empty one sends a length of 0.
    /// </summary>
    private static byte[] Request(string method, string target, string host, string? authorization = null, byte[]? body = null)
    {
        var head = $"{method} {target} HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n"
            + (authorization != null ? $"Authorization: {authorization}\r\n" : "")
            + (body != null ? $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n" : "")
            + "\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body ?? []];
    }

    /// <summary>
    /// Includes the port, because the signed address must match the Host header the server
    /// receives.
    /// </summary>
    private string Host => new Uri(server.BaseAddress).Authority;

    [Theory]
    // A percent-encoded id is signed as sent, not as the server decodes it.
    [InlineData("/v1/abtests/my%20app", 200)]
    [InlineData("/v1/abtests/com%2Ea?x=%41", 200)]
    [InlineData("/v1/abtests/com.a", 200)]
    public async Task The_signature_covers_the_address_exactly_as_requested(string target, int expected)
    {
        // For a GET the signed message is the full address text, with percent escapes left as they
        // are sent.
        var signed = Encoding.ASCII.GetBytes("http://" + Host + target);
        Assert.Equal(expected, await Raw(server.BaseAddress, Request("GET", target, Host, Authorization("HMAC", signed))));
        // The decoded form of the same address is another message.
        var decoded = Encoding.ASCII.GetBytes("http://" + Host + Uri.UnescapeDataString(target));
        // The row without escapes decodes to itself, and its signature would be accepted, so the
        // check for 401 applies to the others. For example, "com%2Ea?x=%41" decodes to
        // "com.a?x=A", which is a different message.
        if (!decoded.SequenceEqual(signed))
        {
            Assert.Equal(401, await Raw(server.BaseAddress, Request("GET", target, Host, Authorization("HMAC", decoded))));
        }
    }

    /// <summary>
    /// Bodies are byte arrays because a string could not carry the invalid UTF-8 rows. The first
    /// row is a complete record, which shows that the refusals come from the content and not from
    /// the way requests are built.
    /// </summary>
    public static TheoryData<string, byte[], int> TrackingBodies => new()
    {
        { "valid", Encoding.UTF8.GetBytes("""{"idfa":"","bundle_id":"com.a","session_id":"1","os":"x","build":"1","metrics":[{"evt":"e","value":"v","ts":"5"}]}"""), 200 },
        { "invalid UTF-8 in a value", [.. Encoding.ASCII.GetBytes("""{"idfa":"","bundle_id":"com."""), 0xC3, 0x28, .. Encoding.ASCII.GetBytes("""a","session_id":"1","os":"x","build":"1","metrics":[{"evt":"e","value":"v","ts":"5"}]}""")], 400 },
        { "a lone continuation byte", [0x7B, 0x80, 0x7D], 400 },
        { "not JSON", Encoding.ASCII.GetBytes("<xml/>"), 400 },
        { "JSON, not a record", Encoding.ASCII.GetBytes("[1,2,3]"), 400 },
        { "a metric that is not an object", Encoding.ASCII.GetBytes("""{"idfa":"","bundle_id":"a","session_id":"1","os":"x","build":"1","metrics":[7]}"""), 400 },
    };

    [Theory]
    [MemberData(nameof(TrackingBodies))]
    public async Task A_validly_signed_tracking_body_that_is_not_a_record_is_a_bad_request(string why, byte[] body, int expected)
    {
        // A POST signs its body instead of its address. The signature is correct in each row, so a
        // bad body has to give 400 and not 401. The scheme is lower case here and upper case for
        // GET, and both are accepted.
        var code = await Raw(server.BaseAddress, Request("POST", "/v1/tracking", Host, Authorization("hmac", body), body));
        Assert.True(expected == code, $"{why}: {code}");
    }

    /// <summary>
    /// Accepted statuses run from 400 to 599, or null for no override; 302 and 600 fall outside. A
    /// delay of -5 or 700000 is refused even though the status is null.
    /// </summary>
    [Theory]
    [InlineData("""{"delayMs":0,"status":99,"body":null}""", 400)]
    [InlineData("""{"delayMs":0,"status":200,"body":null}""", 400)]
    [InlineData("""{"delayMs":0,"status":302,"body":null}""", 400)]
    [InlineData("""{"delayMs":0,"status":600,"body":null}""", 400)]
    [InlineData("""{"delayMs":-5,"status":null,"body":null}""", 400)]
    [InlineData("""{"delayMs":700000,"status":null,"body":null}""", 400)]
    [InlineData("""{"delayMs":0,"status":400,"body":null}""", 200)]
    [InlineData("""{"delayMs":0,"status":599,"body":null}""", 200)]
    [InlineData("""{"delayMs":10,"status":null,"body":"[]"}""", 200)]
    public async Task The_behaviour_takes_only_error_statuses_and_a_refused_change_changes_nothing(string change, int expected)
    {
        using var put = await http.PutAsync(server.BaseAddress + "/admin/behaviour", new StringContent(change, Encoding.UTF8, "application/json"));
        Assert.Equal(expected, (int)put.StatusCode);
        var address = Encoding.ASCII.GetBytes(server.BaseAddress + "/v1/abtests/com.a");
        var code = await Raw(server.BaseAddress, Request("GET", "/v1/abtests/com.a", Host, Authorization("HMAC", address)));
        // Every later answer still has a well-formed status line.
        Assert.Equal(expected == 200 ? server.Behaviour.Status ?? 200 : 200, code);
    }

    [Theory]
    [InlineData("GET", "/v1/tracking/events")]
    [InlineData("DELETE", "/v1/tracking/events")]
    [InlineData("GET", "/admin/behaviour")]
    [InlineData("DELETE", "/admin/behaviour")]
    [InlineData("GET", "/dashboard")]
    [InlineData("GET", "/dashboard/dashboard.js")]
    [InlineData("GET", "/v1/dashboard/applications")]
    [InlineData("GET", "/v1/dashboard/funnel")]
    [InlineData("GET", "/v1/dashboard/adverts")]
    [InlineData("GET", "/v1/dashboard/cohorts")]
    public async Task The_listing_admin_and_dashboard_endpoints_answer_only_under_a_loopback_host_name(string method, string target)
    {
        var port = new Uri(server.BaseAddress).Port;
        foreach (var host in new[] { $"127.0.0.1:{port}", $"localhost:{port}", $"[::1]:{port}" })
        {
            // No Authorization header is sent, so on these endpoints the Host name decides the
            // answer. 204 is allowed for calls that return no content.
            var code = await Raw(server.BaseAddress, Request(method, target, host));
            Assert.True(code is 200 or 204, $"{host}: {code}");
        }
        // A page whose own name was rebound to 127.0.0.1 sends its own name.
        foreach (var host in new[] { $"attacker.example:{port}", "attacker.example", $"127.0.0.1.attacker.example:{port}" })
        {
            Assert.Equal(403, await Raw(server.BaseAddress, Request(method, target, host)));
        }
    }

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The service as a program: how it starts, fails to start and reports trouble.</summary>
public class PublisherServiceProgramTests
{
    /// <summary>
    /// Runs the service in its own process and collects standard output and standard error into one
    /// list. Output arrives on other threads, so the list is touched only under its lock.
    /// </summary>
    private sealed class ServiceProcess : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = new();

        public ServiceProcess(params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("exec");
            // The service's assembly is expected next to the test assembly, so the build must
            // place it there.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PublisherService.dll"));
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["GRABLINE_SIGNING_SECRET"] = "s3cr3t-s3cr3t-16";
            process = Process.Start(start)!;
            // Handlers are attached before reading begins so that the first lines are not lost.
            // Reading both streams also keeps the child from blocking on a full pipe.
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line != null)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }

        /// <summary>
        /// Returns a copy taken under the lock, so callers can go through it while more output
        /// arrives.
        /// </summary>
        public string[] Lines
        {
            get
            {
                lock (lines)
                {
                    return lines.ToArray();
                }
            }
        }

        /// <summary>
        /// Searches all output so far, so a line printed before the call also matches. It gives up
        /// after 60 seconds or once the process has exited, and the exception then lists what was
        /// printed.
        /// </summary>
        public string WaitForLine(Func<string, bool> match)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (Lines.FirstOrDefault(match) is { } line)
                {
                    return line;
                }
                if (process.HasExited)
                {
                    break;
                }
                Thread.Sleep(20);
            }
            throw new Xunit.Sdk.XunitException("no such line in: " + string.Join(" | ", Lines));
        }

        public int WaitForExit()
        {
            Assert.True(process.WaitForExit(60_000), "the service did not exit");
            // The overload with a timeout can return before redirected output has been delivered.
            // This second call waits for the rest, so Lines is complete afterwards.
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            // Killing a process that has already exited would be pointless, and tests that expect
            // a failed start do reach this point after the exit.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
    }

    /// <summary>
    /// Shared by the tests of this class, which is why each of them uses database names of its own.
    /// </summary>
    private static readonly string Folder = Directory.CreateTempSubdirectory("grabline-service-").FullName;

    private static string[] Args(int port, string db) =>
        ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", db, "--config", ConfigFile()];

    /// <summary>
    /// Rewrites the same path with the same empty array on each call, so services started one after
    /// another share one configuration.
    /// </summary>
    private static string ConfigFile()
    {
        var path = Path.Combine(Folder, "abtests.json");
        File.WriteAllText(path, "[]");
        return path;
    }

    private static int BoundPort(ServiceProcess service)
    {
        var line = service.WaitForLine(l => l.StartsWith("PublisherService on http://127.0.0.1:", StringComparison.Ordinal));
        var port = int.Parse(line["PublisherService on http://127.0.0.1:".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(port, 1, 65535);
        return port;
    }

    [Fact]
    public async Task Port_zero_says_the_port_bound_and_a_client_gone_mid_body_is_one_line()
    {
        using var service = new ServiceProcess(Args(0, Path.Combine(Folder, "a.db")));
        var port = BoundPort(service);
        using var http = new HttpClient();
        using (var listed = await http.GetAsync($"http://127.0.0.1:{port}/v1/tracking/events"))
        {
            Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
        }
        for (var i = 0; i < 3; i++)
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            // Announces 5,000 bytes but sends eight, so the server is still waiting for the body
            // when the connection shuts down.
            await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
                "POST /v1/tracking HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 5000\r\n\r\n{\"idfa\":"));
            client.Client.Shutdown(SocketShutdown.Both);
        }
        service.WaitForLine(l => l.Contains("ended before its body did", StringComparison.Ordinal));
        // The wait above ends at the first matching line. This pause lets the other two, and any
        // unwanted output, arrive before the lines are counted.
        Thread.Sleep(500);
        // Skips the startup line that BoundPort has already read.
        var after = service.Lines.Skip(1).ToArray();
        Assert.Equal(3, after.Count(l => l.Contains("ended before its body did", StringComparison.Ordinal)));
        // Stack trace lines start with "at ", so this shows that the broken connection is not
        // logged as an exception dump.
        Assert.DoesNotContain(after, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.Equal(3, after.Length);
    }

    [Fact]
    public void A_port_in_use_or_a_database_that_cannot_be_opened_is_one_line_and_exit_2()
    {
        using var first = new ServiceProcess(Args(0, Path.Combine(Folder, "b.db")));
        var port = BoundPort(first);

        // Three paths that cannot be opened as a database: a file with other content, a folder,
        // and a path that runs through a file.
        var notADatabase = Path.Combine(Folder, "garbage.db");
        File.WriteAllText(notADatabase, "this is not a database file, it is text long enough to have a header");
        var aFolder = Directory.CreateDirectory(Path.Combine(Folder, "folder.db")).FullName;
        var underAFile = Path.Combine(notADatabase, "x.db");
        // Each case has one cause of failure. The first reuses the taken port with a fresh
        // database path, and the others ask for port 0, so listening cannot be what fails.
        foreach (var (args, says) in new[]
        {
            (Args(port, Path.Combine(Folder, "c.db")), "cannot listen on 127.0.0.1:"),
            (Args(0, notADatabase), "cannot open the events database"),
            (Args(0, aFolder), "cannot open the events database"),
            (Args(0, underAFile), "cannot open the events database"),
        })
        {
            using var second = new ServiceProcess(args);
            // Must come before Lines is read, because it also waits for the remaining output.
            Assert.Equal(2, second.WaitForExit());
            var lines = second.Lines;
            // Both output streams are counted together, so a stack trace or a startup message
            // beside the error would fail the test.
            Assert.True(lines.Length == 1 && lines[0].StartsWith("PublisherService: " + says, StringComparison.Ordinal), string.Join(" | ", lines));
        }
    }
}
