using System.Globalization;
using BenchmarkDotNet.Attributes;
using Grabline.PublisherService;

namespace Grabline.Bench;

/// <summary>
/// The publisher service's dashboard on a store of 1,000,000 events: each JSON endpoint the page calls, over
/// HTTP from the real service, for all applications and for one application in a week's range. The store is
/// made once (a SQLite file in the temporary folder, kept for later runs) from sessions like the game's:
/// a launch, the remote-config cohorts, a run of levels started and mostly completed, adverts and their
/// paid impressions.
/// </summary>
[MemoryDiagnoser]
public class DashboardBenchmark
{
    public const int Events = 1_000_000;
    private const long Start = 1_766_000_000; // a Unix time in December 2025
    private static readonly string[] Apps = { "com.grabline.game", "com.grabline.lite" };

    private Microsoft.AspNetCore.Builder.WebApplication? app;
    private HttpClient http = new();
    private string week = "";

    [Params("all", "one app, one week")]
    public string Filter { get; set; } = "all";

    [GlobalSetup]
    public void Setup()
    {
        var file = Path.Combine(Path.GetTempPath(), "grabline-dashboard-bench-v1.db");
        if (!File.Exists(file))
        {
            Make(file + ".part");
            File.Move(file + ".part", file);
        }
        var options = new PublisherOptions { Port = 0, Database = file, ConfigFile = Path.Combine(AppContext.BaseDirectory, "abtests.json") };
        app = PublisherServiceApp.Build(options);
        app.StartAsync().GetAwaiter().GetResult();
        http = new HttpClient { BaseAddress = new Uri(PublisherServiceApp.BoundAddress(app)) };
        week = Filter == "all" ? "" : FormattableString.Invariant($"?app={Apps[0]}&from={Start + 86400 * 7}&to={Start + 86400 * 14}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        app?.StopAsync().GetAwaiter().GetResult();
        (app as IDisposable)?.Dispose();
    }

    [Benchmark]
    public string Funnel() => Get("/v1/dashboard/funnel");

    [Benchmark]
    public string Adverts() => Get("/v1/dashboard/adverts");

    [Benchmark]
    public string Cohorts() => Get("/v1/dashboard/cohorts");

    /// <summary>What the page asks for when it opens or its filter changes: the three figures at once.</summary>
    [Benchmark]
    public string[] Page() => Task.WhenAll(
        http.GetStringAsync("/v1/dashboard/funnel" + week), http.GetStringAsync("/v1/dashboard/adverts" + week),
        http.GetStringAsync("/v1/dashboard/cohorts" + week)).GetAwaiter().GetResult();

    [Benchmark]
    public string Applications() => http.GetStringAsync("/v1/dashboard/applications").GetAwaiter().GetResult();

    private string Get(string path) => http.GetStringAsync(path + week).GetAwaiter().GetResult();

    /// <summary>Sessions spread over 30 days until the store holds <see cref="Events"/> events.</summary>
    private static void Make(string file)
    {
        File.Delete(file);
        using var store = new TrackingStore(file);
        var random = new Random(7);
        var batch = new List<TrackingEvent>(10_000);
        var written = 0;
        var session = 0;
        string[] placements = { "ShowWinPopup", "ShowLosePopup", "NextLevel", "Skip" };
        while (written < Events)
        {
            session++;
            var bundle = Apps[session % 4 == 0 ? 1 : 0];
            var id = (1_700_000_000_000L + session).ToString(CultureInfo.InvariantCulture);
            var t = Start + random.NextInt64(30 * 86400);
            var level = 1 + (int)Math.Min(399, Math.Floor(-Math.Log(1 - random.NextDouble()) * 40));
            void Add(string evt, string value)
            {
                if (written >= Events)
                {
                    return;
                }
                var at = t.ToString(CultureInfo.InvariantCulture);
                batch.Add(new TrackingEvent("", "idfa-" + session % 9000, bundle, id, "Linux", "1.0", evt, value, at, "bench"));
                written++;
                t += random.Next(2, 40);
            }
            Add("ga_user", t.ToString(CultureInfo.InvariantCulture));
            Add("RemoteConfigResponseRecived", "0");
            Add("RemoteConfigCohort:hand-speed:" + (session % 2 == 0 ? "fast" : "slow"), "0");
            Add("RemoteConfigCohort:inter-gap:" + (session % 3) + "0s", "0");
            var played = 1 + random.Next(25);
            for (var i = 0; i < played && level <= 400; i++, level++)
            {
                var text = (level < 10 ? "0" : "") + level.ToString(CultureInfo.InvariantCulture);
                Add("Start", text + "0");
                if (random.NextDouble() < 0.03 + level / 2000.0)
                {
                    break; // the player stops here
                }
                Add("Complete", text + "0");
                if (i % 2 == 1)
                {
                    var placement = placements[random.Next(placements.Length)];
                    Add("Show-Interstitial", "AppLovin-" + placement);
                    Add("Interstitial", "0");
                    Add("custom_ad_impression", "INTER;" + placement + ";" + (0.004 + random.NextDouble() * 0.01).ToString("R", CultureInfo.InvariantCulture));
                }
                if (i % 4 == 0)
                {
                    Add("custom_ad_impression", "BANNER;;" + (0.0002 + random.NextDouble() * 0.0004).ToString("R", CultureInfo.InvariantCulture));
                }
            }
            if (batch.Count >= 9_000)
            {
                store.AddMany(batch);
                batch.Clear();
            }
        }
        store.AddMany(batch);
    }
}
