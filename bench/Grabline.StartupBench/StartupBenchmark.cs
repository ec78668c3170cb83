using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Grabline.StartupBench;

/// <summary>
/// Start-up of the published game (the folder `bash tools/publish.sh linux-x64` makes) side by side with
/// a bare Raylib-cs program that opens the same window and draws one frame. Each iteration runs, in turn,
/// the bare program, the game's first scene and its test scene, each a fresh process with a fresh data
/// folder, so the three share the machine's load alike. Measured per program: the median time from the
/// start to the line it writes once its first frame is drawn, its peak resident memory (the kernel's
/// count for the child) and the median whole `--frames 1` run. Targets for the game against the bare
/// program: first frame at most 1.2 times, peak memory at most 1.3 times, the whole run at most 1.5
/// times. Needs a display: uses DISPLAY, else starts Xvfb. The table is printed at the end and written
/// to BenchmarkDotNet.Artifacts/results/startup.json.
/// </summary>
[Config(typeof(Settings))]
public class StartupBenchmark
{
    public const int Iterations = 15;

    private string bare = null!;
    private string published = null!;
    private string dataRoot = null!;
    private Dictionary<string, string> environment = null!;
    private XvfbDisplay? display;
    private readonly List<Sample> samples = new();

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithWarmupCount(2)
                .WithIterationCount(Iterations));
        }
    }

    private sealed record Sample(string Program, double FirstFrameMs, double WholeMs, long PeakKb);

    /// <summary>One program's figures and, for the game, its targets.</summary>
    public sealed record Result(string Program, double FirstFrameMs, double FirstFrameRatio, double PeakMiB, double PeakRatio, double WholeMs, double WholeRatio, int Runs);

    [GlobalSetup]
    public void Setup()
    {
        var root = RepositoryRoot();
        bare = Path.Combine(root, "bench", "Grabline.BareWindow", "bin", "Release", "net10.0", "Grabline.BareWindow.dll");
        published = Path.Combine(Environment.GetEnvironmentVariable("GRABLINE_PUBLISHED") is { Length: > 0 } p ? p : Path.Combine(root, "dist", "linux-x64"), "Grabline");
        if (!File.Exists(bare))
        {
            throw new FileNotFoundException("build the benchmark in Release first (its reference builds the bare program)", bare);
        }
        if (!File.Exists(published))
        {
            throw new FileNotFoundException("publish the game first: bash tools/publish.sh linux-x64", published);
        }
        dataRoot = Directory.CreateTempSubdirectory("grabline-startup-").FullName;
        environment = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = XvfbDisplay.Start();
            environment["DISPLAY"] = display.Name;
        }
    }

    [Benchmark(Description = "bare window, then the published game, then its test scene")]
    public void SideBySide()
    {
        Run("bare window", DotnetHost(), ["exec", bare]);
        Run("game", published, ["--data-dir", FreshDataFolder(), "--frames", "1"]);
        Run("test scene", published, ["--data-dir", FreshDataFolder(), "--scene", "test", "--frames", "1"]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        display?.Dispose();
        Directory.Delete(dataRoot, recursive: true);
        var results = Summarise();
        var path = Path.Combine("BenchmarkDotNet.Artifacts", "results", "startup.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine();
        Console.WriteLine($"{"program",-12} {"first frame",18} {"peak memory",20} {"--frames 1 run",18}");
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Program,-12} {r.FirstFrameMs,8:0} ms ({r.FirstFrameRatio,4:0.00}) {r.PeakMiB,9:0.0} MiB ({r.PeakRatio,4:0.00}) {r.WholeMs,8:0} ms ({r.WholeRatio,4:0.00})"));
        }
        Console.WriteLine("targets for the game: first frame <= 1.20, peak memory <= 1.30, whole run <= 1.50 times the bare window's");
        if (RefusedRuns > 0)
        {
            Console.WriteLine($"{RefusedRuns} run(s) the display turned away were run again");
        }
    }

    /// <summary>Medians of the measured iterations (the warm-up and the benchmark's own first call are left out).</summary>
    private List<Result> Summarise()
    {
        var measured = samples.GroupBy(s => s.Program).ToDictionary(g => g.Key, g => g.TakeLast(Iterations).ToList());
        double Median(IEnumerable<double> xs)
        {
            var sorted = xs.Order().ToList();
            return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        }
        var bareRuns = measured["bare window"];
        var bareFirst = Median(bareRuns.Select(s => s.FirstFrameMs));
        var bareWhole = Median(bareRuns.Select(s => s.WholeMs));
        var barePeak = bareRuns.Max(s => s.PeakKb) / 1024.0;
        return measured.Select(kv =>
        {
            var first = Median(kv.Value.Select(s => s.FirstFrameMs));
            var whole = Median(kv.Value.Select(s => s.WholeMs));
            var peak = kv.Value.Max(s => s.PeakKb) / 1024.0;
            return new Result(kv.Key, Math.Round(first, 1), Math.Round(first / bareFirst, 3), Math.Round(peak, 1), Math.Round(peak / barePeak, 3),
                Math.Round(whole, 1), Math.Round(whole / bareWhole, 3), kv.Value.Count);
        }).ToList();
    }

    /// <summary>A data folder that does not exist yet: the game makes it, as on a first launch.</summary>
    private string FreshDataFolder() => Path.Combine(dataRoot, "run-" + Guid.NewGuid().ToString("N"));

    /// <summary>Runs one child to its end and notes when it drew its first frame, the whole run and its peak memory.</summary>
    /// <remarks>
    /// A run the display refused (a busy X server can turn a connection away) says so on standard error;
    /// it is run again, at most twice, and counted, since it measured no start-up.
    /// </remarks>
    private void Run(string program, string file, string[] args)
    {
        var errors = Path.Combine(dataRoot, "stderr.txt");
        for (var attempt = 0; ; attempt++)
        {
            var (exit, untilFirstFrame, whole, peakKb) = ChildProcess.Run(file, args, environment, "First frame drawn", errors);
            if (exit == 0 && untilFirstFrame != null)
            {
                samples.Add(new Sample(program, untilFirstFrame.Value.TotalMilliseconds, whole.TotalMilliseconds, peakKb));
                return;
            }
            var said = File.Exists(errors) ? File.ReadAllText(errors).Trim() : "";
            if (attempt < 2 && said.Contains("no window can be opened", StringComparison.Ordinal))
            {
                RefusedRuns++;
                continue;
            }
            throw new InvalidOperationException($"{program} exited with {exit}{(untilFirstFrame == null ? " without drawing a frame" : "")}: {said}");
        }
    }

    /// <summary>Runs the display turned away and that were run again.</summary>
    public int RefusedRuns { get; private set; }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Grabline.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Grabline.slnx above the benchmark");
    }
}
