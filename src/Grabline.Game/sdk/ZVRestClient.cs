using System.Net.Http.Headers;
using System.Text;
using Grabline.Engine;

namespace Grabline.Game.Sdk;

/// <summary>
/// A small HTTP client for the SDK's services: default request headers that stay set for the client's
/// later requests, a timeout on every request, and replies handed back to the main thread. A failure
/// (no connection, an error status, the timeout) reaches the failure handler like any other.
/// </summary>
public sealed class ZVRestClient : IDisposable
{
    private static readonly HashSet<string> contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Length", "Content-Encoding", "Content-Language", "Content-MD5",
    };

    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    private readonly List<KeyValuePair<string, string>> defaultHeaders = new();

    public ZVRestClient(TimeSpan timeout)
    {
        http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false }) { Timeout = timeout };
    }

    public TimeSpan Timeout => http.Timeout;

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
        _ = Run(request, generation, onSuccess, onFailure);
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

    private async Task Run(HttpRequestMessage request, int generation, Action<string> onSuccess, Action<Exception> onFailure)
    {
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, stop.Token).ConfigureAwait(false))
            {
                var text = await response.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    throw new HttpRequestException(
                        $"HTTP {(int)response.StatusCode} ({response.ReasonPhrase}) from {request.RequestUri}",
                        null,
                        response.StatusCode);
                }
                MainThreadQueue.Post(generation, () => onSuccess(text));
            }
        }
        catch (Exception e)
        {
            var error = e is TaskCanceledException && !stop.IsCancellationRequested
                ? new TimeoutException($"No answer from {request.RequestUri} within {http.Timeout.TotalSeconds:0.###} s", e)
                : e;
            MainThreadQueue.Post(generation, () => onFailure(error));
        }
    }

    /// <summary>Abandons requests in flight; their replies are dropped.</summary>
    public void Dispose()
    {
        stop.Cancel();
        http.Dispose();
        stop.Dispose();
    }
}
