using System.Globalization;
using Grabline.Engine;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The real program killed with SIGKILL at random moments while it wins and advances level after level:
/// every time, the store opens cleanly and the last level reached never goes back, nor behind what the
/// program had said it saved.
/// </summary>
public sealed class KillTests : IDisposable
{
    private const string Reached = "[info] Autowin: level ";
    private readonly string data = Directory.CreateTempSubdirectory("grabline-kill-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>Cycles to run: 200 in CI, more with GRABLINE_KILL_CYCLES (the long run, e.g. 1000).</summary>
    private static int Cycles => int.TryParse(Environment.GetEnvironmentVariable("GRABLINE_KILL_CYCLES"), out var n) && n > 0 ? n : 200;

    [Fact]
    public void Progress_survives_SIGKILL_at_random_moments_of_200_win_and_advance_cycles()
    {
        var random = new Random(20261223);
        var cycles = 0;
        var kills = 0;
        var stored = 1;
        while (cycles < Cycles || kills < 10)
        {
            Assert.True(kills < Cycles, $"only {cycles} cycles in {kills} runs");
            int said;
            string[] lines;
            using (var run = ProgramRun.Start("--scene", "autowin", "--headless", "--frames", "10000000", "--ads", "none",
                "--config-url", "http://127.0.0.1:9", "--data-dir", data))
            {
                // Anywhere from the start-up (the store being opened) to a few dozen cycles in.
                Thread.Sleep(random.Next(50, 2500));
                Assert.False(run.HasExited, "the program ended before it was killed:\n" + string.Join("\n", run.Stdout.TakeLast(10)));
                lines = run.Stdout;
            }   // killed here (SIGKILL)
            kills++;
            var reached = lines.Where(l => l.StartsWith(Reached, StringComparison.Ordinal))
                .Select(l => int.Parse(l[Reached.Length..].Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
            cycles += reached.Count;
            said = reached.Count > 0 ? reached.Max() : 0;
            Assert.DoesNotContain(lines, l => l.Contains("damaged", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));

            var log = new MemoryLogSink();
            Log.SetSinks(log);
            try
            {
                using var store = SqliteKeyValueStore.Open(Path.Combine(data, SqliteKeyValueStore.DefaultFileName));
                Assert.True(store.IsPersistent);
                Assert.Empty(log.Lines);
                var last = store.GetInt("LastLevelKey", 1);
                Assert.True(last >= stored, $"run {kills}: the last level went back from {stored} to {last}");
                Assert.True(last >= said, $"run {kills}: the program said level {said} was reached, the store has {last}");
                stored = last;
            }
            finally
            {
                Log.SetSinks(new ConsoleLogSink());
            }
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        }
        Assert.True(stored > Math.Min(Cycles, 399) / 2, $"{cycles} cycles reached level {stored} only");
    }
}
