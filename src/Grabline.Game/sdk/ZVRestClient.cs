using System.Net.Http.Headers;
using System.Text;
using Grabline.Engine;

namespace Grabline.Game.Sdk;

/// <summary>
/// A small HTTP client for the SDK's services: default request headers that stay set for the client's
/// later requests, and replies handed back to the main thread. Whatever the service does, a request is
/// bounded: the timeout covers the whole exchange (a reply trickled a byte at a time included), a reply
/// longer than <see cref="MaxResponseBytes"/> fails, a redirect is an answer (never followed, and not a
/// success), and at most <see cref="MaxInFlight"/> requests run at once, with the rest waiting in a queue
/// of <see cref="MaxQueued"/> that drops its oldest when full. A failure (no connection, an error status,
/// the timeout, an oversized reply) reaches the failure handler like any other.
/// </summary>
public sealed class ZVRestClient : IDisposable
{
    public const int DefaultMaxResponseBytes = 256 * 1024;

    private static readonly HashSet<string> contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Length", "Content-Encoding", "Content-Language", "Content-MD5",
    };

    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    private readonly List<KeyValuePair<string, string>> defaultHeaders = new();
    private readonly object gate = new();
    private readonly LinkedList<Pending> queued = new();
    private int inFlight;
    private bool overflowReported;

    public ZVRestClient(TimeSpan timeout, int maxInFlight = 4, int maxQueued = 256, int maxResponseBytes = DefaultMaxResponseBytes)
    {
        Timeout = timeout;
        MaxInFlight = Math.Max(1, maxInFlight);
        MaxQueued = Math.Max(0, maxQueued);
        MaxResponseBytes = Math.Max(0, maxResponseBytes);
        http = new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            // A redirect elsewhere is not followed: the request was signed for this address only.
            AllowAutoRedirect = false,
            MaxResponseHeadersLength = 64,
            ConnectTimeout = timeout,
        })
        {
            // The exchange's own deadline (below) covers the body too; the client's would not.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public TimeSpan Timeout { get; }

    public int MaxInFlight { get; }

    public int MaxQueued { get; }

    public int MaxResponseBytes { get; }

    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight
    {
        get
        {
            lock (gate)
            {
                return inFlight;
            }
        }
    }

    /// <summary>Requests waiting for one in flight to end.</summary>
    public int Queued
    {
        get
        {
            lock (gate)
            {
                return queued.Count;
            }
        }
    }

    /// <summary>The default request headers, in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> DefaultRequestHeaders => defaultHeaders;

    /// <summary>Sets a default request header, replacing an earlier value of the same name.</summary>
    public void SetDefaultHeader(string name, string value)
    {
        var i = defaultHeaders.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0)
        {
            defaultHeaders[i] = new(name, value);
        }
        else
        {
            defaultHeaders.Add(new(name, value));
        }
    }

    public void Get(string url, Action<string> onSuccess, Action<Exception> onFailure) =>
        Send(HttpMethod.Get, url, null, onSuccess, onFailure);

    /// <summary>Posts <paramref name="body"/> as sent: the caller signs exactly these bytes.</summary>
    public void Post(string url, byte[] body, Action<string> onSuccess, Action<Exception> onFailure) =>
        Send(HttpMethod.Post, url, body, onSuccess, onFailure);

    private void Send(HttpMethod method, string url, byte[]? body, Action<string> onSuccess, Action<Exception> onFailure)
    {
        var generation = MainThreadQueue.Generation;
        HttpRequestMessage request;
        try
        {
            request = Build(method, url, body);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or FormatException)
        {
            // A malformed address or header fails like an unreachable service, on the next frame.
            MainThreadQueue.Post(generation, () => onFailure(e));
            return;
        }
        var pending = new Pending(request, generation, onSuccess, onFailure);
        Pending? dropped = null;
        var reportOverflow = false;
        lock (gate)
        {
            if (inFlight < MaxInFlight)
            {
                inFlight++;
            }
            else
            {
                queued.AddLast(pending);
                if (queued.Count > MaxQueued)
                {
                    dropped = queued.First!.Value;
                    queued.RemoveFirst();
                    reportOverflow = !overflowReported;
                    overflowReported = true;
                }
                pending = null;
            }
        }
        if (dropped != null)
        {
            dropped.Request.Dispose();
            if (reportOverflow)
            {
                Log.Warning($"ZelvoSDK : more than {MaxQueued} requests waiting for the service; the oldest are dropped");
            }
        }
        if (pending != null)
        {
            _ = Run(pending);
        }
    }

    private HttpRequestMessage Build(HttpMethod method, string url, byte[]? body)
    {
        var request = new HttpRequestMessage(method, new Uri(url, UriKind.Absolute));
        // The content headers of the defaults go on the content, so even a GET carries its Content-Type.
        request.Content = new ByteArrayContent(body ?? Array.Empty<byte>());
        request.Content.Headers.ContentType = null;
        foreach (var (name, value) in defaultHeaders)
        {
            if (contentHeaders.Contains(name))
            {
                if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            else if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                throw new InvalidOperationException("header " + name + " cannot be set");
            }
        }
        return request;
    }

    private async Task Run(Pending pending)
    {
        var request = pending.Request;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        deadline.CancelAfter(Timeout);
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false))
            {
                if (!response.IsSuccessStatusCode)
                {
                    var where = response.Headers.Location is { } location ? $" (redirect to {Log.Excerpt(location.ToString(), 100)}, not followed)" : "";
                    throw new HttpRequestException(
                        $"HTTP {(int)response.StatusCode} ({response.ReasonPhrase}) from {request.RequestUri}{where}",
                        null,
                        response.StatusCode);
                }
                var text = await ReadLimited(response.Content, request.RequestUri!, deadline.Token).ConfigureAwait(false);
                MainThreadQueue.Post(pending.Generation, () => pending.OnSuccess(text));
            }
        }
        catch (Exception e)
        {
            var error = e is OperationCanceledException && !stop.IsCancellationRequested
                ? new TimeoutException($"No answer from {request.RequestUri} within {Timeout.TotalSeconds:0.###} s", e)
                : e;
            MainThreadQueue.Post(pending.Generation, () => pending.OnFailure(error));
        }
        finally
        {
            StartNext();
        }
    }

    private void StartNext()
    {
        Pending? next = null;
        lock (gate)
        {
            if (queued.First is { } first && !stop.IsCancellationRequested)
            {
                next = first.Value;
                queued.RemoveFirst();
            }
            else
            {
                inFlight--;
            }
            if (queued.Count == 0)
            {
                overflowReported = false;
            }
        }
        if (next != null)
        {
            _ = Run(next);
        }
    }

    /// <summary>The reply as text; longer than <see cref="MaxResponseBytes"/> is a failure, read no further.</summary>
    private async Task<string> ReadLimited(HttpContent content, Uri from, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxResponseBytes)
        {
            throw new InvalidDataException($"The reply from {from} is {content.Headers.ContentLength} bytes; at most {MaxResponseBytes} are read");
        }
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(MaxResponseBytes + 1, 16 * 1024)];
        using var body = new MemoryStream();
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxResponseBytes)
            {
                throw new InvalidDataException($"The reply from {from} is longer than {MaxResponseBytes} bytes; the rest is not read");
            }
            body.Write(buffer, 0, read);
        }
        return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    /// <summary>Abandons requests in flight and waiting; their replies are dropped.</summary>
    public void Dispose()
    {
        stop.Cancel();
        lock (gate)
        {
            foreach (var p in queued)
            {
                p.Request.Dispose();
            }
            queued.Clear();
        }
        http.Dispose();
    }

    private sealed record Pending(HttpRequestMessage Request, int Generation, Action<string> OnSuccess, Action<Exception> OnFailure);
}
