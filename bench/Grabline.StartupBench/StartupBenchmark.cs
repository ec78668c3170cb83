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
/// closes (the game with `--frames 1`: its own first scene, and the test scene of pictures, texts and a button). Targets: at most 1.5 times the bare program's time
/// (the Ratio column) and at most 1.5 times its peak memory (the PeakRSS columns, from the kernel's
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

    private void Run(string key, string dll, params string[] args)
    {
        var (exit, peakKb) = ChildProcess.Run(DotnetHost(), ["exec", dll, .. args], environment);
        if (exit != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {exit}");
        }
        PeakMemoryColumn.Record(key, peakKb);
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

    private static long Peak(BenchmarkCase c)
    {
        var key = c.Descriptor.WorkloadMethod.Name switch
        {
            nameof(StartupBenchmark.Bare) => "bare",
            nameof(StartupBenchmark.TestScene) => "test",
            _ => "game",
        };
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
