using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Tests.Monetization;

/// <summary>
/// A fresh engine with its own data folder and captured log, a simulated ad network with test
/// settings, and the advert components built the way the first scene builds them.
/// </summary>
public abstract class AdsFixture : IDisposable
{
    protected AdsFixture()
    {
        Scene = Runtime.Reset();
        Host = new HeadlessHost(Scene);
        DataDir = Path.Combine(Path.GetTempPath(), "grabline-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Device.PersistentDataPath = DataDir;
        Log.SetSinks(LogLines);
        ZVMaxSettings.settings = new ZVMaxSettings
        {
            maxSdkKey = "test-key",
            androidInterstitialAdUnitId = "inter-unit",
            androidRewardedAdUnitId = "rewarded-unit",
            androidBannerAdUnitId = "banner-unit",
        };
        ZVAnalyticsManager.AdEvent += (action, type, sdk, placement) => AdEvents.Add($"{action}/{type}/{sdk}/{placement}");
        ZVAnalyticsManager.DesignEventSimple += (id, _) => DesignEvents.Add(id);
    }

    protected Scene Scene { get; }
    protected HeadlessHost Host { get; }
    protected string DataDir { get; }
    protected MemoryLogSink LogLines { get; } = new();
    protected List<string> AdEvents { get; } = new();
    protected List<string> DesignEvents { get; } = new();

    /// <summary>Answers at once, fills every load, and leaves closing to the test.</summary>
    protected static AdNetworkSettings QuickSettings(bool consentRegion = false) => new()
    {
        loadDelaySeconds = 0f,
        initDelaySeconds = 0f,
        fillRate = 1.0,
        interstitialSeconds = 5f,
        rewardedSeconds = 15f,
        bannerRefreshSeconds = 1000f,
        consentRegion = consentRegion,
    };

    protected AdNetwork Network => AdNetwork.Instance;

    /// <summary>The mediation back end, started and with its ad units set up.</summary>
    protected void StartMediation(AdNetworkSettings? settings = null)
    {
        AdNetwork.Configure(settings ?? QuickSettings());
        new SceneObject("ZVMax").AddComponent<ZVMax>();
        ZVMediation.Init(() => { });
        Host.Step();
        ZVMediation.InitAds();
        Host.Frames(2);
    }

    protected AdsManager StartAdsManager()
    {
        var manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
        Host.Step();
        return manager;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, waiting (not sleeping) for replies that
    /// other threads hand to the main thread.
    /// </summary>
    protected void RunUntilAnswered(Func<bool> condition, double timeoutSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Host.Step();
        while (!condition())
        {
            var left = TimeSpan.FromSeconds(timeoutSeconds) - clock.Elapsed;
            Assert.True(left > TimeSpan.Zero, "timed out waiting for the condition");
            MainThreadQueue.WaitForWork(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            Host.Step();
        }
    }

    /// <summary>A main camera, so the UI can be laid out and clicked.</summary>
    protected static void AddCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
    }

    /// <summary>Taps the middle of a UI element: press, then release a frame later.</summary>
    protected void Tap(RectTransform element)
    {
        Canvas.ForceUpdateCanvases(Scene.Current);
        var at = new System.Numerics.Vector2(element.WorldCenter.X, element.WorldCenter.Y);
        var host = new HeadlessHost(Scene.Current);
        host.Press(at);
        host.Step();
        host.Release(at);
        host.Step();
    }

    protected bool Logged(string message) => LogLines.Lines.Any(l => l.EndsWith("] " + message, StringComparison.Ordinal));

    protected int CountLogged(string message) => LogLines.Lines.Count(l => l.EndsWith("] " + message, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
