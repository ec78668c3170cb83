/*
 * Exercises the desktop program's command line from outside: most tests start it through
 * ProgramRun with real arguments and judge the exit code, the two output streams and what is left
 * in the data folder. Two work in process instead: one parses options and starts a GameHost
 * itself, the other compares the option table with the README. Tests that need an unreachable
 * publisher service point --config-url at a local port that has just been closed. Exit code 2
 * stands for a rejected command line and 0 for a normal end, including one caused by a signal.
 */
using System.Runtime.InteropServices;
using Grabline.Engine;

namespace Grabline.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each data row gets its own empty folder;
    /// the checks that nothing was written rely on that.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("grabline-cli-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Each row gives the expected message fragment first and then the arguments, which params
    /// gathers into the array. Well-formed values can still be out of range: 99999999999 does not
    /// fit in 32 bits, and 10x960 parses as a size yet is refused.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a whole number", "--frames", "-1")]
    [InlineData("--frames needs a whole number", "--frames=99999999999")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--ads needs instant, none, simulated or consent", "--ads", "sometimes")]
    [InlineData("--data-dir needs a non-empty value", "--data-dir", "")]
    [InlineData("--config-url needs an http:// or https:// address", "--config-url", "ftp://127.0.0.1/")]
    [InlineData("--config-url needs an http:// or https:// address", "--config-url", "127.0.0.1:5087")]
    [InlineData("--config-url needs an http:// or https:// address", "--config-url=http://127.0.0.1:5087/?x=1")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x960")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size=540x-960")]
    [InlineData("--scene knows test", "--scene", "menu")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--render-level needs --out FILE", "--render-level", "3")]
    [InlineData("--out goes with --render-level N", "--out", "x.png")]
    [InlineData("--render-level needs a whole number", "--render-level", "401", "--out", "x.png")]
    public void AMistakeIsOneLineOnStandardErrorAndExitCode2(string message, params string[] args)
    {
        // The temporary folder goes first, so a row that repeats --data-dir with an empty value
        // shows that a later bad occurrence is not hidden by an earlier good one.
        var (code, stdout, stderr) = ProgramRun.Run(["--data-dir", dataDir, .. args]);

        Assert.Equal(2, code);
        var line = Assert.Single(stderr);
        Assert.Contains(message, line);
        Assert.Empty(stdout);
        // An empty folder shows that the arguments are rejected before a store or log is created.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void TheConfigUrlBecomesThePublisherServicesBaseAddress()
    {
        var options = CommandLineOptions.Parse(["--config-url", "http://127.0.0.1:6010/", "--data-dir", dataDir, "--headless"]);
        Assert.Equal("http://127.0.0.1:6010", options.ConfigUrl);

        using var host = new GameHost(options);
        try
        {
            host.Start();
            Assert.Equal("http://127.0.0.1:6010", Grabline.Game.Sdk.RemoteConfig.ZVAPISettings.settings.baseAddress);
        }
        finally
        {
            // This override is static and outlives the host, so leaving it set would carry this
            // address into later tests in the same process.
            Grabline.Game.Sdk.RemoteConfig.ZVAPISettings.CommandLineBaseAddress = null;
        }
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsABadValue()
    {
        // A regular file as the parent makes creating the folder fail whatever the user's
        // permissions, even for root.
        var file = Path.Combine(dataDir, "a-file");
        File.WriteAllText(file, "");

        var (code, _, stderr) = ProgramRun.Run("--data-dir", Path.Combine(file, "inside"), "--frames", "1");

        Assert.Equal(2, code);
        Assert.Contains("cannot use the data folder", Assert.Single(stderr));
    }

    [Fact]
    public void HelpListsEveryOptionAndExits0()
    {
        var (code, stdout, stderr) = ProgramRun.Run("--help", "--data-dir", dataDir);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        foreach (var option in CommandLineOptions.Table)
        {
            // Name and help text must share a line, so an option whose name begins another
            // option's name cannot be satisfied by that other line.
            Assert.Contains(stdout, l => l.TrimStart().StartsWith(option.Name, StringComparison.Ordinal) && l.Contains(option.Help, StringComparison.Ordinal));
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void WithoutThePublisherServiceTheRunWarnsAboutItOnce()
    {
        // Port 0 lets the system pick a free port. It is read before Stop, after which connections
        // there are refused at once instead of timing out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var closed = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();

        // Long enough for the configuration fetch, the launch event and a level's analytics to fail
        // (--verbose: whichever of them fails second says so at debug level).
        var (code, stdout, _) = ProgramRun.Run("--data-dir", dataDir, "--headless", "--frames", "300", "--config-url", closed, "--verbose");

        Assert.Equal(0, code);
        Assert.Contains(stdout, l => l.Contains("API POST failed", StringComparison.Ordinal));
        // Only warnings count here; a repeat of the failure at debug level does not break the
        // single match.
        Assert.Single(stdout, l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains("refused", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void CountedFramesRunHeadlessAndLeaveTheStoreAndTheLogInTheDataFolder()
    {
        // Neither level exists yet, so the program has to create the parent as well.
        var folder = Path.Combine(dataDir, "nested", "data");

        string[] stdout;
        using (var run = ProgramRun.Start("--data-dir=" + folder, "--headless", "--frames", "30"))
        {
            Assert.Equal(0, run.WaitForExit());
            Assert.Empty(run.Stderr);
            Assert.Contains("[info] Grabline stopped after 30 frames.", run.Stdout);
            // The raw lines still carry their time prefix, which the comparison with the log file
            // needs; Stdout has it removed.
            stdout = run.RawStdout;
        }
        var logLines = File.ReadAllLines(Path.Combine(folder, GameHost.LogFileName));
        Assert.Equal(stdout, logLines);
        Assert.All(logLines, l => Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z \[(info|warning|error)\] ", l));

        // The device identifier was created once in the store and is kept on the next launch.
        string Identifier()
        {
            // The store is closed again on each call, so the next launch does not find it held
            // open by the test.
            using var store = SqliteKeyValueStore.Open(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName));
            return store.GetString(Device.UniqueIdentifierKey);
        }
        var first = Identifier();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(0, ProgramRun.Run("--data-dir", folder, "--headless", "--frames", "1").ExitCode);
        Assert.Equal(first, Identifier());
    }

    [Fact]
    public void AnOfflineStartIsAFewTimedLinesAndVerboseAddsTheServicesChatter()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var closed = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();

        // Each start has its own subfolder, so the verbose run cannot pick up a configuration
        // cached by the quiet one and both begin alike.
        string[] Start(string folder, params string[] extra)
        {
            using var run = ProgramRun.Start(["--data-dir", Path.Combine(dataDir, folder), "--headless", "--frames", "300", "--config-url", closed, .. extra]);
            Assert.Equal(0, run.WaitForExit());
            var before = DateTime.UtcNow.AddMinutes(-5);
            foreach (var line in run.RawStdout)
            {
                var time = ProgramRun.TimePrefix.Match(line);
                Assert.True(time.Success, "a line without its time: " + line);
                // DateTime comparison ignores the kind, so the value must stay in UTC; converted
                // to local time it would miss the window by the machine's offset.
                var at = DateTime.Parse(time.Value.TrimEnd(), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
                Assert.InRange(at, before, DateTime.UtcNow.AddMinutes(1));
            }
            return run.Stdout;
        }

        var quiet = Start("quiet");
        Assert.InRange(quiet.Length, 3, 8);
        Assert.DoesNotContain(quiet, l => l.StartsWith("[debug]", StringComparison.Ordinal) || l.Contains("ZVMonetization", StringComparison.Ordinal));
        Assert.Contains(quiet, l => l.StartsWith("[info] Grabline stopped after 300 frames.", StringComparison.Ordinal));
        // The one line that says the configuration came from the cache or the defaults stays.
        Assert.Contains("[info] [Remote Config] Fetch KO", quiet);

        var verbose = Start("verbose", "--verbose");
        Assert.Contains("[debug] ZVMonetization - Lunch ATT", verbose);
        Assert.Contains(verbose, l => l.StartsWith("[debug] [Remote Config] GET ", StringComparison.Ordinal));
        // Only the level changes: the quiet run's info lines are there, in the same order, among the chatter.
        static IEnumerable<string> Info(string[] lines) =>
            lines.Where(l => l.StartsWith("[info]", StringComparison.Ordinal) && !l.Contains("data folder", StringComparison.Ordinal));
        // Lines naming the data folder are left out because the two runs use different paths.
        Assert.Equal(Info(quiet), Info(verbose));
    }

    [Fact]
    public void TheReadmeDocumentsEveryOption()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file; passing the root
        // leaves null, which the next assertion reports.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Grabline.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));

        // An option with an argument must appear in backquotes together with it, one without by
        // name alone. Collecting the misses first lets one failure list them all.
        var missing = CommandLineOptions.Table
            .Select(o => o.Argument == null ? o.Name : o.Name + " " + o.Argument)
            .Where(usage => !readme.Contains("`" + usage + "`", StringComparison.Ordinal))
            .ToList();
        Assert.True(missing.Count == 0, "README.md's option table lacks: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(2)]  // SIGINT
    [InlineData(15)] // SIGTERM
    public void AnUncountedRunStopsCleanlyOnASignal(int signal)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var run = ProgramRun.Start("--data-dir", dataDir, "--headless");
        // Signalling before start-up is reported could hit the process before it handles signals,
        // and the default action would end it without a clean stop.
        Assert.True(run.WaitForStdout("started"), "the program did not start");

        Assert.Equal(0, kill(run.Id, signal));

        Assert.Equal(0, run.WaitForExit());
        // The frame count depends on when the signal lands, so only the prefix is compared.
        Assert.Contains(run.Stdout, l => l.StartsWith("[info] Grabline stopped after ", StringComparison.Ordinal));
        Assert.Empty(run.Stderr);
    }

    /// <summary>
    /// The library is looked up on the first call, so the declaration does no harm on Windows,
    /// where the test returns earlier.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
