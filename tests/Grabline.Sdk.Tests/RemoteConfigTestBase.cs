using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.RemoteConfig;

namespace Grabline.Sdk.Tests;

/// <summary>An engine with the remote-config client in its first scene, talking to a given address.</summary>
public abstract class RemoteConfigTestBase : SdkTest
{
    public const string Secret = "k3Y8vQ2mZt6Rw1Nc";

    protected readonly List<string> DesignEvents = new();

    protected RemoteConfigTestBase()
    {
        ZVAnalyticsManager.DesignEventSimple += (id, _) => DesignEvents.Add(id);
    }

    protected static string CachePath => Path.Combine(Device.PersistentDataPath, "remoteConfig.json");

    protected void UseService(string baseAddress, float timeoutSeconds = 2f) =>
        ZVAPISettings.settings = new ZVAPISettings { baseAddress = baseAddress, signingSecret = Secret, requestTimeout = timeoutSeconds };

    protected void CreateClient() => new SceneObject("ZVTarvennRC").AddComponent<ZVTarvennRC>();

    /// <summary>
    /// A launch: registers the game's default, fetches, and runs frames until the completion has run.
    /// Returns how often it ran (a few frames more are stepped so a second call would show).
    /// </summary>
    protected int Launch(params (string Key, object Value)[] defaults)
    {
        CreateClient();
        var values = defaults.Length == 0
            ? new Dictionary<string, object> { ["TestRemoteConfig"] = 0 }
            : defaults.ToDictionary(d => d.Key, d => d.Value);
        ZVRemoteConfig.SetDefaultValues(values);
        var completions = 0;
        ZVRemoteConfig.FetchValue(() => completions++);
        RunUntil(() => completions > 0);
        Host.Frames(3);
        return completions;
    }

    /// <summary>A new run of the game on the same data folder (a relaunch).</summary>
    protected void Relaunch(string baseAddress, float timeoutSeconds = 2f)
    {
        var data = Device.PersistentDataPath;
        Runtime.Reset();
        Device.PersistentDataPath = data;
        Log.SetSinks(LogLines);
        LogLines.Clear();
        DesignEvents.Clear();
        ZVAnalyticsManager.DesignEventSimple += (id, _) => DesignEvents.Add(id);
        UseService(baseAddress, timeoutSeconds);
    }

    protected static string ClosedAddress() => $"http://127.0.0.1:{RecordingServer.FreePort()}";
}
