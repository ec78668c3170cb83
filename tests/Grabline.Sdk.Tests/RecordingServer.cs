/*
 * Runs a small HTTP listener that stores each request and answers it with the current status and
 * body. The constructor picks a port, starts listening and launches Serve in the background, which
 * handles one request at a time. Tests read Requests from their own thread, hence the concurrent
 * queue. Disposing stops the listener, and that in turn ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Grabline.Sdk.Tests;

/// <summary>
/// A bare HTTP server on a free port of 127.0.0.1 that keeps every request exactly as it arrived
/// (method, address, headers, body bytes) and answers with a fixed status and body.
/// </summary>
public sealed class RecordingServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;

    public RecordingServer(string responseBody = "[]", int status = 200)
    {
        ResponseBody = responseBody;
        Status = status;
        var port = FreePort();
        BaseAddress = $"http://127.0.0.1:{port}";
        // HttpListener accepts only prefixes that end in a slash, while BaseAddress stays without
        // one so that callers can append paths.
        listener.Prefixes.Add(BaseAddress + "/");
        // Must come before the loop starts, because Serve exits at once if the listener is not
        // listening.
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string BaseAddress { get; }
    /// <summary>
    /// Read anew for each request, so a test can change the answer between two fetches.
    /// </summary>
    public string ResponseBody { get; set; }
    public int Status { get; set; }
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The probe is closed before
    /// returning, so nothing listens there: callers can bind it themselves or use it as an address
    /// that refuses connections.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw; that is the normal way out
                // of the loop.
                return;
            }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var headers = context.Request.Headers.AllKeys.ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            // Recorded before the answer is sent, so a client that has its response can already be
            // found in Requests.
            Requests.Enqueue(new RecordedRequest(context.Request.HttpMethod, context.Request.Url!.ToString(), headers, body.ToArray()));
            context.Response.StatusCode = Status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(ResponseBody);
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        // The wait is bounded so that a stuck request cannot hang the test run.
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}

public sealed record RecordedRequest(string Method, string Url, IReadOnlyDictionary<string, string> Headers, byte[] Body);
