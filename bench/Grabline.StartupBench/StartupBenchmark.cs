using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Grabline.StartupBench;

/// <summary>
/// Start-up of the game's window side by side with a bare Raylib-cs program that opens the same window
/// and draws one frame: each run is a fresh process that opens its window, draws its first frame and
/// closes. Mean is the whole run; FirstFrame is the median time from the start to the line each program
/// writes once its first frame is drawn (the game with `--frames 1`: its own first scene, and the test scene of pictures, texts and a button). Targets: at most 1.5 times the bare program's time to
/// the first frame (the FirstFrame ratio) and at most 1.5 times its peak memory (the PeakRSS columns, from the kernel's
/// count for each child). Needs a display: uses DISPLAY, else starts Xvfb.
/// </summary>
[Config(typeof(Settings))]
public class StartupBenchmark
{
    private string bare = null!;
    private string game = null!;
    private string dataDir = null!;
    private Dictionary<string, string> environment = null!;
    private XvfbDisplay? display;

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithWarmupCount(2)
                .WithIterationCount(10));
            AddColumn(new FirstFrameColumn());
            AddColumn(new PeakMemoryColumn());
            AddColumn(StatisticColumn.Median);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var root = RepositoryRoot();
        bare = Path.Combine(root, "bench", "Grabline.BareWindow", "bin", "Release", "net10.0", "Grabline.BareWindow.dll");
        game = Path.Combine(root, "src", "Grabline.Desktop", "bin", "Release", "net10.0", "Grabline.dll");
        foreach (var dll in new[] { bare, game })
        {
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException("build the benchmark in Release first (its references build the programs)", dll);
            }
        }
        dataDir = Directory.CreateTempSubdirectory("grabline-startup-").FullName;
        environment = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            display = XvfbDisplay.Start();
            environment["DISPLAY"] = display.Name;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        display?.Dispose();
        Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs window, one frame")]
    public void Bare() => Run("bare", bare);

    [Benchmark(Description = "Grabline, the game's first frame")]
    public void Game() => Run("game", game, "--data-dir", dataDir, "--frames", "1");

    [Benchmark(Description = "Grabline, the test scene's first frame")]
    public void TestScene() => Run("test", game, "--data-dir", dataDir, "--scene", "test", "--frames", "1");

    /// <summary>Runs one child to its end (the iteration's time) and notes when it drew its first frame and its peak memory.</summary>
    private void Run(string key, string dll, params string[] args)
    {
        var (exit, untilFirstFrame, peakKb) = ChildProcess.Run(DotnetHost(), ["exec", dll, .. args], environment, "First frame drawn");
        if (exit != 0 || untilFirstFrame == null)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {exit}{(untilFirstFrame == null ? " without drawing a frame" : "")}");
        }
        PeakMemoryColumn.Record(key, peakKb);
        FirstFrameColumn.Record(key, untilFirstFrame.Value);
    }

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

/// <summary>The median time from start to the first drawn frame of each benchmark's children, and its ratio to the baseline's.</summary>
internal sealed class FirstFrameColumn : IColumn
{
    private static readonly Dictionary<string, List<double>> times = new();

    public static void Record(string key, TimeSpan time)
    {
        lock (times)
        {
            if (!times.TryGetValue(key, out var list))
            {
                times[key] = list = new List<double>();
            }
            list.Add(time.TotalMilliseconds);
        }
    }

    private static double Median(BenchmarkCase c)
    {
        lock (times)
        {
            if (!times.TryGetValue(PeakMemoryColumn.KeyOf(c), out var list) || list.Count == 0)
            {
                return 0;
            }
            var sorted = list.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }

    public string Id => "FirstFrame";
    public string ColumnName => "FirstFrame (ratio)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => -1;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "median time from the child's start to its first drawn frame, and its ratio to the bare program's";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var own = Median(benchmarkCase);
        var baseline = summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.Baseline);
        var bare = baseline == null ? 0 : Median(baseline);
        return $"{own:0} ms" + (bare > 0 ? $" ({own / bare:0.00})" : "");
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}

/// <summary>The largest peak resident memory of the children each benchmark ran, and its ratio to the baseline's.</summary>
internal sealed class PeakMemoryColumn : IColumn
{
    private static readonly Dictionary<string, long> peaks = new();

    public static void Record(string key, long kilobytes)
    {
        lock (peaks)
        {
            peaks[key] = Math.Max(peaks.GetValueOrDefault(key), kilobytes);
        }
    }

    public static string KeyOf(BenchmarkCase c) => c.Descriptor.WorkloadMethod.Name switch
    {
        nameof(StartupBenchmark.Bare) => "bare",
        nameof(StartupBenchmark.TestScene) => "test",
        _ => "game",
    };

    private static long Peak(BenchmarkCase c)
    {
        var key = KeyOf(c);
        lock (peaks)
        {
            return peaks.GetValueOrDefault(key);
        }
    }

    public string Id => "PeakRSS";
    public string ColumnName => "PeakRSS (ratio)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Size;
    public string Legend => "largest peak resident memory of the child process, and its ratio to the bare program's";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var own = Peak(benchmarkCase);
        var baseline = summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.Baseline);
        var bare = baseline == null ? 0 : Peak(baseline);
        var ratio = bare > 0 ? $" ({(double)own / bare:0.00})" : "";
        return $"{own / 1024.0:0.0} MiB{ratio}";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
