using System.Globalization;
using Grabline.Engine;
using Grabline.Game.Sdk.RemoteConfig;

namespace Grabline.Game.Monetization;

/// <summary>
/// Holds start-up back until remote configuration is final: registers the game's defaults, asks for a
/// fetch and opens once, when the fetch ends, whether it succeeded or fell back to the cache.
/// </summary>
public sealed class GameConfig : Component
{
    public const string TestRemoteConfigKey = "TestRemoteConfig";

    public static GameConfig? inst;

    static GameConfig() => Runtime.OnReset(() => inst = null);

    /// <summary>The gate is open.</summary>
    public bool isInitialized { get; private set; }

    /// <summary>Run once when the gate opens; assign it before or while the gate is closed.</summary>
    public Action? onInitialized;

    /// <summary>The remote test key's result; nothing reads it.</summary>
    public bool testConfig;

    protected override void Awake()
    {
        if (inst != null && inst != this)
        {
            Destroy(SceneObject);
            return;
        }
        inst = this;
        SceneObject.SurviveSceneLoads = true;
    }

    /// <summary>Closes the gate and starts the fetch. The defaults may be registered once per run, so call it once.</summary>
    public void Initialize()
    {
        isInitialized = false;
        ZVRemoteConfig.SetDefaultValues(new Dictionary<string, object> { [TestRemoteConfigKey] = 0 });
        ZVRemoteConfig.FetchValue(OnRemoteSettingsUpdate);
    }

    private void OnRemoteSettingsUpdate()
    {
        if (isInitialized)
        {
            return;
        }
        isInitialized = true;
        testConfig = Convert.ToString(ZVRemoteConfig.GetValueByKey(TestRemoteConfigKey), CultureInfo.InvariantCulture) == "1";
        Log.Debug("GameConfig - OnRemoteSettingsUpdate()");
        var run = onInitialized;
        onInitialized = null;
        run?.Invoke();
    }
}
