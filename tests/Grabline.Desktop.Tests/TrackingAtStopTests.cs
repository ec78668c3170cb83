/*
 * Runs the program against a local PublisherServer, stops it with SIGTERM while posts wait for an
 * answer, and compares the outbox file with what the server stored. The outbox is read after the
 * first run has exited and before the second starts, because the second run uses it up. Both runs
 * share one data folder, which is how kept posts reach the next start.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Grabline.Sdk.Tests;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The real program stopped by SIGTERM while its tracking posts are on their way to the real publisher
/// service: a service that answers within the stop's wait gets them all before the program ends; one that
/// holds them gets them from the next start, each once.
/// </summary>
public sealed class TrackingAtStopTests : IDisposable
{
    private const string Secret = "Stop7est5ecret01";
    private readonly string data = Directory.CreateTempSubdirectory("grabline-stop-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private string Outbox => Path.Combine(data, "tracking-outbox.jsonl");

    /// <summary>
    /// Extra arguments go last. Without "--frames" the program runs until it is signalled.
    /// </summary>
    private ProgramRun Start(PublisherServer server, params string[] more) =>
        ProgramRun.StartWith(new Dictionary<string, string> { ["GRABLINE_SIGNING_SECRET"] = Secret },
            ["--headless", "--ads", "none", "--config-url", server.BaseAddress, "--data-dir", data, .. more]);

    [Theory]
    [InlineData(300, false)]    // answers within the stop's wait
    [InlineData(60_000, true)]  // holds every post until the program has gone
    public void Posts_under_way_at_a_stop_arrive_before_the_exit_or_after_the_next_start(int answerAfterMs, bool leftForNextStart)
    {
        // The stop is sent with libc's kill, so on other systems the case returns without checking
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var server = new PublisherServer(Secret);
        server.Behaviour.DelayMs = answerAfterMs;
        string[] kept;
        using (var run = Start(server))
        {
            // Two outbox lines show that posts are under way. Polling every 20 ms leaves time to
            // signal before a 300 ms answer.
            Assert.True(WaitFor(() => File.Exists(Outbox) && File.ReadAllLines(Outbox).Length >= 2), "nothing was posted:\n" + string.Join("\n", run.Stdout));
            Assert.Equal(0, kill(run.Id, 15));
            Assert.Equal(0, run.WaitForExit());
            Assert.Empty(run.Stderr);
            // Read only after the exit, when the file no longer changes; a missing file counts as
            // nothing kept.
            kept = File.Exists(Outbox) ? File.ReadAllLines(Outbox) : [];
            var said = run.Stdout.Where(l => l.Contains("not answered yet; kept for the next start", StringComparison.Ordinal)).ToArray();
            if (leftForNextStart)
            {
                Assert.NotEmpty(kept);
                Assert.Equal($"[info] ZelvoSDK : {kept.Length} tracking event(s) not answered yet; kept for the next start", Assert.Single(said));
                Assert.Empty(server.Store.List(null, 1000));
            }
            else
            {
                Assert.Empty(kept);
                Assert.Empty(said);
                Assert.Contains(server.Store.List(null, 1000), e => e.Evt == "ga_user");
            }
        }
        if (!leftForNextStart)
        {
            return;
        }

        var wanted = kept.Select(Metric).ToList();
        // Must come before the second start, or its posts would be held for 60 s as well.
        server.Behaviour.DelayMs = 0;
        using (var again = Start(server, "--frames", "60"))
        {
            Assert.Equal(0, again.WaitForExit());
            Assert.Contains($"[info] ZelvoSDK : sending {kept.Length} tracking event(s) the last run did not finish", again.Stdout);
        }
        var stored = server.Store.List(null, 1000).Select(e => (e.SessionId, e.Evt, e.Value, e.Ts)).ToList();
        // Compares counts, not mere presence: a metric kept once but stored twice fails, while two
        // identical kept ones must be stored twice. Events the second run adds itself are not
        // checked.
        foreach (var group in wanted.GroupBy(m => m))
        {
            Assert.True(group.Count() == stored.Count(s => s == group.Key), $"{group.Key} was kept {group.Count()} time(s) and stored {stored.Count(s => s == group.Key)}");
        }
        // An empty file left behind would fail too; the outbox has to be gone.
        Assert.False(File.Exists(Outbox), "posts were left after the service answered them all");
    }

    /// <summary>The session, event, value and time of a kept post ("+N body").</summary>
    private static (string SessionId, string Evt, string Value, string Ts) Metric(string line)
    {
        // For "+3 {...}" this parses the text after the first space.
        var body = JsonNode.Parse(line[(line.IndexOf(' ') + 1)..])!;
        var metric = body["metrics"]![0]!;
        return ((string)body["session_id"]!, (string)metric["evt"]!, (string)metric["value"]!, (string)metric["ts"]!);
    }

    /// <summary>
    /// Tests the condition before the first sleep, so one already met costs no wait. A timeout
    /// returns false, leaving the message to the caller.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, which a program cannot handle, so SIGTERM (15) goes through
    /// libc. It returns 0 once the signal is sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
