/*
 * Relays connections between a new Unix socket, named like an X display, and a real one. The
 * constructor claims a free display number and starts a background accept loop; each connection
 * let through gets two Pump tasks, one per direction. The shared token source ends the loop and
 * the pumps when Dispose cancels it, and Dispose then removes the socket file.
 */
using System.Net.Sockets;

namespace Grabline.Desktop.Tests;

/// <summary>
/// An X display that answers its first <paramref name="answered"/> connections (passed through to the
/// virtual display) and hangs up on every later one: a display that stops answering between the
/// program's check and the window's own connection.
/// </summary>
internal sealed class FailingDisplay : IDisposable
{
    private readonly Socket listener;
    private readonly string socketPath;
    private readonly CancellationTokenSource stop = new();

    public FailingDisplay(string realDisplay, int answered)
    {
        var real = "/tmp/.X11-unix/X" + realDisplay.TrimStart(':');
        Directory.CreateDirectory("/tmp/.X11-unix");
        // A number counts as taken if either its socket or its lock file exists, so a running X
        // server is not disturbed.
        for (var n = 800; ; n++)
        {
            var path = "/tmp/.X11-unix/X" + n;
            if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                // Another process can claim the path between the check and the bind; the bind then
                // fails and the next number is tried.
                listener.Bind(new UnixDomainSocketEndPoint(path));
            }
            catch (SocketException)
            {
                listener.Dispose();
                continue;
            }
            socketPath = path;
            Name = ":" + n;
            break;
        }
        // Listening starts before the constructor returns, so a client that uses Name at once is
        // queued until the loop accepts it.
        listener.Listen(8);
        _ = Task.Run(async () =>
        {
            var count = 0;
            while (!stop.IsCancellationRequested)
            {
                Socket client;
                try
                {
                    client = await listener.AcceptAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                // With answered = 1 the first connection gives 1 > 1, false, and passes; the
                // second gives 2 > 1 and is closed at once. With 0 no connection is passed
                // through.
                if (++count > answered)
                {
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(real));
                // The pumps are not awaited, so the loop can go on to accept the next connection
                // while this one is in use.
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        });
    }

    /// <summary>":N", the value for DISPLAY.</summary>
    public string Name { get; } = "";

    private async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                // Zero bytes mean that the sender has closed its side.
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    break;
                }
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            try
            {
                // Only the sending half is closed, which passes the end of the stream on while the
                // other pump can still deliver data the opposite way.
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try
        {
            File.Delete(socketPath);
        }
        catch (IOException)
        {
        }
    }
}
