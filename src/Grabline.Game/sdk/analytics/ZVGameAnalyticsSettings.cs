using Grabline.Engine;

namespace Grabline.Game.Sdk.Analytics;

/// <summary>
/// Settings of the second analytics service, loaded once from the settings asset
/// "ZVGameAnalyticsSettings": a version, an on/off switch (not read by the back end), and a game key
/// and secret key per platform. The keys are never logged.
/// </summary>
public sealed class ZVGameAnalyticsSettings
{
    public const string ResourcePath = "ZVGameAnalyticsSettings";

    private static ZVGameAnalyticsSettings? cached;

    static ZVGameAnalyticsSettings() => Runtime.OnReset(() => cached = null);

    public string version { get; set; } = "1.0";
    public bool isActive { get; set; } = true;
    public string iOSGameKey { get; set; } = "";
    public string iOSSecretKey { get; set; } = "";
    public string androidGameKey { get; set; } = "";
    public string androidSecretKey { get; set; } = "";

    public static ZVGameAnalyticsSettings settings
    {
        get => cached ??= SettingsAsset.Load<ZVGameAnalyticsSettings>(ResourcePath) ?? new ZVGameAnalyticsSettings();
        set => cached = value;
    }

    public override string ToString() => $"ZVGameAnalyticsSettings(version: {version}, isActive: {isActive})";
}
