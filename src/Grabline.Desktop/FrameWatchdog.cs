using System.Diagnostics;
using System.Globalization;
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// Watches the main thread from its own: a frame that runs past <see cref="SlowFrame"/> is logged with
/// what it is doing (its phase and the component being called; .NET cannot read another thread's stack),
/// and once a stop has been asked for, a start-up or a frame that does not end within
/// <see cref="StopGrace"/> (or a shutdown that overruns <see cref="ShutdownLimit"/>) ends the process
/// from here, so a hang inside a frame never needs SIGKILL. What the game saves is on disk as it goes
/// (the store per write, the tracking outbox per event), so nothing is lost to that exit.
/// </summary>
public sealed class FrameWatchdog : IDisposable
{
    public static readonly TimeSpan SlowFrame = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan ShutdownLimit = TimeSpan.FromSeconds(5);

    /// <summary>Exit code of a run ended by the watchdog: it did not stop cleanly.</summary>
    public const int ForcedExitCode = 1;

    private enum State
    {
        StartingUp,
        InFrame,
        BetweenFrames,
        ShuttingDown,
    }

    private readonly Func<string> describe;
    private readonly Action<int> exit;
    private readonly Thread thread;
    private readonly ManualResetEventSlim disposed = new(false);
    private volatile State state = State.StartingUp;
    private long frame;
    private long frameStartedAt;
    private long reportedFrame = -1;
    private long stopAskedAt;

    /// <param name="describe">What the main thread is doing (the scene's activity).</param>
    /// <param name="exit">Ends the process with a code (tests pass their own).</param>
    public FrameWatchdog(Func<string> describe, Action<int>? exit = null)
    {
        this.describe = describe;
        this.exit = exit ?? Environment.Exit;
        thread = new Thread(Watch) { IsBackground = true, Name = "frame watchdog" };
        thread.Start();
    }

    public void BeginFrame(long number)
    {
        Interlocked.Exchange(ref frame, number);
        Interlocked.Exchange(ref frameStartedAt, Stopwatch.GetTimestamp());
        state = State.InFrame;
    }

    public void EndFrame()
    {
        state = State.BetweenFrames;
        if (Interlocked.Read(ref reportedFrame) == Interlocked.Read(ref frame))
        {
            var took = Stopwatch.GetElapsedTime(Interlocked.Read(ref frameStartedAt));
            Log.Info($"Frame {Interlocked.Read(ref frame)} ended after {Seconds(took)} s.");
        }
    }

    /// <summary>The frame loop is over: what is left is the bounded shutdown.</summary>
    public void ShutdownStarted() => state = State.ShuttingDown;

    /// <summary>A stop was asked for (a signal, the window, the game): from now on the clock of <see cref="StopGrace"/> runs.</summary>
    public void StopRequested() => Interlocked.CompareExchange(ref stopAskedAt, Stopwatch.GetTimestamp(), 0);

    private void Watch()
    {
        while (!disposed.Wait(100))
        {
            var now = Stopwatch.GetTimestamp();
            var current = state;
            if (current == State.InFrame)
            {
                var number = Interlocked.Read(ref frame);
                var ran = Stopwatch.GetElapsedTime(Interlocked.Read(ref frameStartedAt), now);
                if (ran > SlowFrame && Interlocked.Read(ref reportedFrame) != number)
                {
                    Interlocked.Exchange(ref reportedFrame, number);
                    Log.Warning($"Frame {number} has run for {Seconds(ran)} s and not ended: {describe()}.");
                }
            }
            var asked = Interlocked.Read(ref stopAskedAt);
            if (asked == 0)
            {
                continue;
            }
            var since = Stopwatch.GetElapsedTime(asked, now);
            var stuck = current switch
            {
                State.StartingUp when since > StopGrace => "the start-up",
                State.InFrame when since > StopGrace => $"frame {Interlocked.Read(ref frame)} ({describe()})",
                _ when since > ShutdownLimit => "the shutdown",
                _ => null,
            };
            if (stuck != null)
            {
                Log.Error($"Stopping now: {stuck} has not ended {Seconds(since)} s after the stop was asked for.");
                exit(ForcedExitCode);
                return;
            }
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        disposed.Set();
        thread.Join();
        disposed.Dispose();
    }
}
