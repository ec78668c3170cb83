using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Grabline.Sdk.Tests;

/// <summary>What a hostile or broken service does with every request it accepts.</summary>
public enum Hostility
{
    /// <summary>Accepts the connection, reads the request, never answers.</summary>
    NeverAnswers,

    /// <summary>Answers 200 and then one byte of a valid body a second.</summary>
    Trickles,

    /// <summary>Closes the connection as soon as the request has arrived.</summary>
    Closes,

    /// <summary>Answers bytes that are not HTTP.</summary>
    Garbage,

    /// <summary>Answers 200 with a JSON array of 100 MB, without a length.</summary>
    HugeBody,

    /// <summary>Answers 200 with a small body of 2,000 CONFIG nodes.</summary>
    TooManyNodes,

    /// <summary>Answers 302 to another address.</summary>
    Redirects,
}

/// <summary>
/// A raw TCP service on a free port of 127.0.0.1 that misbehaves in one of the ways of <see cref="Hostility"/>,
/// for every connection. <see cref="RedirectTarget"/> is where <see cref="Hostility.Redirects"/> points.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int requests;

    public HostileServer(Hostility hostility, string? redirectTarget = null)
    {
        Hostility = hostility;
        RedirectTarget = redirectTarget ?? "http://127.0.0.1:9/elsewhere";
        listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        loop = Task.Run(Serve);
    }

    public Hostility Hostility { get; }
    public string RedirectTarget { get; }
    public string BaseAddress { get; }

    /// <summary>Requests whose head has arrived.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>When the first request's head arrived (<see cref="System.Diagnostics.Stopwatch"/> ticks), 0 before.</summary>
    public long FirstRequestAt => Interlocked.Read(ref firstRequestAt);

    private long firstRequestAt;

    public static string ManyNodes(int count) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"type\":\"CONFIG\",\"id\":\"{i}\",\"name\":\"n\",\"params\":{{\"K{i}\":{i}}}}}")) + "]";

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadHead(stream);
                Interlocked.CompareExchange(ref firstRequestAt, System.Diagnostics.Stopwatch.GetTimestamp(), 0);
                Interlocked.Increment(ref requests);
                var token = stop.Token;
                switch (Hostility)
                {
                    case Hostility.NeverAnswers:
                        await Task.Delay(Timeout.Infinite, token);
                        break;
                    case Hostility.Trickles:
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n");
                        for (var i = 0; !token.IsCancellationRequested; i++)
                        {
                            await stream.WriteAsync(i == 0 ? "["u8.ToArray() : " "u8.ToArray(), token);
                            await Task.Delay(1000, token);
                        }
                        break;
                    case Hostility.Closes:
                        break;
                    case Hostility.Garbage:
                        await Write(stream, "\u0001\u0002 this is not HTTP at all \u00ff\r\n\r\n");
                        break;
                    case Hostility.HugeBody:
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n[");
                        var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"type\":\"CONFIG\"},", 1000)));
                        for (long sent = 0; sent < 100_000_000 && !token.IsCancellationRequested; sent += chunk.Length)
                        {
                            await stream.WriteAsync(chunk, token);
                        }
                        break;
                    case Hostility.TooManyNodes:
                        var body = Encoding.ASCII.GetBytes(ManyNodes(2000));
                        await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                        await stream.WriteAsync(body, token);
                        break;
                    case Hostility.Redirects:
                        await Write(stream, $"HTTP/1.1 302 Found\r\nLocation: {RedirectTarget}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, as hostile servers' clients should.
            }
        }
    }

    private static async Task ReadHead(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            seen.Add(one[0]);
            if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n')
            {
                break;
            }
        }
        // A POST's body (the tracking client's) is read too, so the client's send completes.
        var head = Encoding.ASCII.GetString(seen.ToArray());
        var length = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (length != null && int.TryParse(length["Content-Length:".Length..].Trim(), out var n))
        {
            var body = new byte[n];
            await stream.ReadExactlyAsync(body);
        }
    }

    private static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.Latin1.GetBytes(text)).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
