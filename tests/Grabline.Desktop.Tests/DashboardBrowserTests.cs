/*
 * Plays the game against a running publisher service and checks the dashboard in three ways: the
 * JSON figures, the pixels of a screenshot and the page's final markup. Chromium looks the browser
 * up once and runs it; BrowserFactAttribute reads that result to decide whether the test is
 * skipped. The order in the test matters: the service must be started before its address is known,
 * the games need that address, and the figures and the page are read only after the events have
 * arrived. The database, reports, profiles and game data live in one temporary folder that Dispose
 * removes.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Grabline.PublisherService;

namespace Grabline.Desktop.Tests;

/// <summary>Headless Chromium: the program found on PATH (chromium, chromium-browser) or named by GRABLINE_CHROMIUM.</summary>
public static class Chromium
{
    /// <summary>
    /// Searched for once, when the class is first used, so later changes to the environment have no
    /// effect. Null means that no browser was found.
    /// </summary>
    public static string? Program { get; } = Find();

    private static string? Find()
    {
        // A non-empty variable is final: if it names a missing file the result is null and PATH is
        // not searched. An empty value counts as unset.
        if (Environment.GetEnvironmentVariable("GRABLINE_CHROMIUM") is { Length: > 0 } named)
        {
            return File.Exists(named) ? named : null;
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // The whole of PATH is tried for chromium before chromium-browser, so the first name wins
        // even if the second sits in an earlier folder.
        return new[] { "chromium", "chromium-browser" }
            .SelectMany(name => path.Split(Path.PathSeparator).Select(dir => Path.Combine(dir, name)))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>Runs it on one address with a fresh profile and the network quiet but for that address.</summary>
    public static (int ExitCode, string Stdout) Run(string address, string profile, params string[] what)
    {
        // Program must not be null here, so callers check it first. Arguments go through
        // ArgumentList, which needs no quoting for paths with spaces.
        var start = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile,
        })
        {
            start.ArgumentList.Add(a);
        }
        // Chromium's sandbox cannot start for root; only then is it switched off.
        if (Environment.UserName == "root" || geteuid() == 0)
        {
            start.ArgumentList.Add("--no-sandbox");
        }
        foreach (var a in what)
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(address);
        using var process = Process.Start(start)!;
        // Both pipes are read while the browser runs. If either filled up, Chromium would block on
        // writing and never exit. The error text is read only to keep its pipe empty.
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // Chromium starts child processes, so the whole tree is killed, not just the parent.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish within 60 s");
        }
        return (process.ExitCode, stdout.GetAwaiter().GetResult());
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}

/// <summary>A test that needs Chromium: skipped with the reason where there is none, never in CI.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        // In CI Skip stays unset, so a missing browser lets the test run and fail on its first
        // assertion instead of passing unnoticed.
        if (!VirtualDisplay.InCi && Chromium.Program == null)
        {
            Skip = "no chromium on PATH or in GRABLINE_CHROMIUM (tools/install-deps.sh installs Debian's package)";
        }
    }
}

/// <summary>
/// The dashboard as a publisher sees it: the real game plays levels against the real service, then headless
/// Chromium opens the service's page and its screenshot shows the funnel chart and the advert figures.
/// </summary>
public sealed class DashboardBrowserTests : IDisposable
{
    private const string Secret = "dashboard-test-secret-7";
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-dashboard-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep the database file open after they are closed, which can stop
        // the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [BrowserFact]
    public async Task The_page_shows_the_funnel_and_the_adverts_of_levels_the_game_played()
    {
        Assert.True(Chromium.Program != null, "CI needs chromium (tools/install-deps.sh installs it)");
        var report = Path.Combine(folder, "levels.md");
        File.WriteAllText(report, """
            | level | proven | bends | trap clearance | timing window | difficulty | closest level | similarity |
            |---:|---|---:|---:|---:|---:|---:|---:|
            | 1 | yes | 0 | no traps | untimed | 1.0 | 2 | 0.10 |
            | 2 | yes | 1 | 0.80 | untimed | 2.4 | 1 | 0.10 |
            | 3 | yes | 1 | 0.40 | 1.5 s | 4.5 | 1 | 0.10 |
            | 4 | yes | 2 | 0.60 | untimed | 3.8 | 1 | 0.10 |
            """);
        // Port 0 lets the system choose a free port, so the address is read back with BoundAddress
        // after StartAsync.
        var options = new PublisherOptions
        {
            Port = 0,
            Database = Path.Combine(folder, "tracking.db"),
            ConfigFile = Path.Combine(AppContext.BaseDirectory, "abtests.json"),
            Secret = Secret,
            LevelsReport = report,
        };
        await using var service = PublisherServiceApp.Build(options);
        await service.StartAsync();
        var address = PublisherServiceApp.BoundAddress(service);
        using var http = new HttpClient { BaseAddress = new Uri(address) };

        // Two players of the real game (each its own data folder), winning levels one after another with adverts
        // that fill at once; each stops (is killed) in the level after the ones it won.
        foreach (var (run, levels) in new[] { ("first", 6), ("second", 3) })
        {
            // The frame count is far beyond what the run can reach, so the game ends only when
            // this variable is disposed. The secret is the same one the service was given.
            using var game = ProgramRun.StartWith(new Dictionary<string, string> { ["GRABLINE_SIGNING_SECRET"] = Secret },
                "--scene", "autowin", "--headless", "--frames", "100000000", "--ads", "instant", "--config-url", address,
                "--data-dir", Path.Combine(folder, run));
            // Reaching level N + 1 means that N levels were won: the first player is waited for at
            // level 7, the second at level 4.
            Assert.True(game.WaitForStdout($"Autowin: level {levels + 1} reached", 60_000),
                "the game did not get far enough:\n" + string.Join("\n", game.Stdout.TakeLast(15)));
            // This waits while the game is still running, because killing it could lose events it
            // has not sent yet. For the first player the funnel must list at least 7 levels: the 6
            // won and the one in play.
            await WaitFor(http, f => f["levels"]!.AsArray().Count > levels, "funnel");
        }

        var funnel = JsonNode.Parse(await http.GetStringAsync("/v1/dashboard/funnel"))!;
        var level1 = funnel["levels"]![0]!;
        // Both players started and won level 1, hence 2 and 2. Its difficulty of 1.0 comes from
        // the first row of the report written above.
        Assert.Equal((1, 2, 2), ((int)level1["level"]!, (int)level1["started"]!, (int)level1["completed"]!));
        Assert.Equal(1.0, (double)level1["difficulty"]!);
        var adverts = JsonNode.Parse(await http.GetStringAsync("/v1/dashboard/adverts"))!;
        Assert.True((double)adverts["total_revenue"]! > 0, adverts.ToJsonString());
        Assert.Equal(2, (int)adverts["sessions"]!);

        var shot = Path.Combine(folder, "dashboard.png");
        // The virtual time budget lets the page's timers and requests run for up to 5000 virtual
        // milliseconds before the picture is taken; without it the charts might not be drawn yet.
        var (code, _) = Chromium.Run(address + "/dashboard", Path.Combine(folder, "profile"),
            "--window-size=1280,1400", "--virtual-time-budget=5000", "--screenshot=" + shot);
        Assert.Equal(0, code);
        // The folder is deleted after the test, so this variable is the way to keep the screenshot
        // for a look.
        if (Environment.GetEnvironmentVariable("GRABLINE_DASHBOARD_SHOT") is { Length: > 0 } keep)
        {
            File.Copy(shot, keep, overwrite: true);
        }
        var image = PngImage.Load(shot);
        // The completed bars of the funnel (blue) and the difficulty bars (violet) above, the revenue bars (gold) below.
        Assert.True(Count(image, (0x2f, 0x9b, 0xe0), 0, image.Height / 2) > 2000, "no funnel bars in the top half");
        Assert.True(Count(image, (0xff, 0xb2, 0x1e), image.Height / 2, image.Height) > 500, "no revenue bars");
        Assert.True(Count(image, (0x7a, 0x4f, 0xd6), 0, image.Height / 2) > 200, "no difficulty bars");

        // A second run with its own profile prints the markup as it stands after the scripts have
        // run, so text filled in by them can be checked.
        var (_, dom) = Chromium.Run(address + "/dashboard", Path.Combine(folder, "profile2"), "--virtual-time-budget=5000", "--dump-dom");
        Assert.Contains("data-loaded=\"yes\"", dom);
        Assert.Contains("<td>INTER</td>", dom);
        Assert.Contains("interstitials per session", dom);
    }

    private static async Task WaitFor(HttpClient http, Func<JsonNode, bool> done, string figure)
    {
        // Polls up to 200 times with 50 ms between tries, so it gives up after about 10 s plus the
        // time of the requests.
        for (var i = 0; i < 200; i++)
        {
            if (done(JsonNode.Parse(await http.GetStringAsync("/v1/dashboard/" + figure))!))
            {
                return;
            }
            await Task.Delay(50);
        }
        Assert.Fail("the events did not arrive");
    }

    /// <summary>
    /// Counts pixels close to a colour over the full width, from row fromY up to but not including
    /// toY, so the two halves of an image do not overlap.
    /// </summary>
    private static int Count(PngImage image, (int R, int G, int B) colour, int fromY, int toY)
    {
        var n = 0;
        for (var y = fromY; y < toY; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                // The differences of the three channels are summed. Against (47, 155, 224), a
                // pixel (50, 150, 221) is off by 3 + 5 + 3 = 11 and counts; one more step in any
                // channel away from the colour makes 12 and does not.
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) < 12)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
