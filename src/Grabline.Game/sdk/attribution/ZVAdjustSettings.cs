/*
 * Holds the tokens, thresholds and service options that ZVAdjust reads. The first read of settings
 * calls Load, which reads the asset and then lets the environment variable override the app token;
 * the result stays cached until a runtime reset or an assignment to settings. RetentionToken maps
 * a day number to its token for the retention events.
 */
using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Attribution;

/// <summary>
/// The attribution service's app token and event tokens, from the settings asset "ZVAdjustSettings".
/// The environment variable GRABLINE_ADJUST_APP_TOKEN replaces the app token, which is never logged.
/// </summary>
public sealed class ZVAdjustSettings
{
    public const string ResourcePath = "ZVAdjustSettings";
    public const string AppTokenVariable = "GRABLINE_ADJUST_APP_TOKEN";

    private static ZVAdjustSettings? cached;

    static ZVAdjustSettings() => Runtime.OnReset(() => cached = null);

    public string version { get; set; } = "1.0";
    public string AppToken { get; set; } = "";
    public AttributionLogLevel logLevel { get; set; } = AttributionLogLevel.Info;
    public AttributionEnvironment environment { get; set; } = AttributionEnvironment.Sandbox;
    public string AdjustEventInterID { get; set; } = "";
    public string AdjustEventRewardedID { get; set; } = "";
    public string AdjustTokenRet1 { get; set; } = "";
    public string AdjustTokenRet3 { get; set; } = "";
    public string AdjustTokenRet5 { get; set; } = "";
    public string AdjustTokenRet7 { get; set; } = "";
    /// <summary>
    /// Rewarded impressions within one launch at which the matching nbRV token is sent. The count
    /// is 1 at the first impression, so a threshold of 0 or less is never reached.
    /// </summary>
    public int nbRV1 { get; set; } = 5;
    public int nbRV2 { get; set; } = 10;
    public int nbRV3 { get; set; } = 15;
    public int nbRV4 { get; set; } = 20;
    public int nbRV5 { get; set; } = 25;
    public string nbRV1Token { get; set; } = "";
    public string nbRV2Token { get; set; } = "";
    public string nbRV3Token { get; set; } = "";
    public string nbRV4Token { get; set; } = "";
    public string nbRV5Token { get; set; } = "";

    /// <summary>Loaded once, then cached.</summary>
    public static ZVAdjustSettings settings
    {
        get
        {
            return cached ??= Load();
        }
        // Assigning an instance bypasses Load, including the environment override; assigning null
        // makes the next read load again.
        set => cached = value;
    }

    public static ZVAdjustSettings Load()
    {
        var loaded = SettingsFile.LoadOrDefault<ZVAdjustSettings>(ResourcePath);
        var token = Environment.GetEnvironmentVariable(AppTokenVariable);
        // An unset or empty variable keeps the asset's token. The variable is read only during a
        // load, so changing it later does not alter cached settings.
        if (!string.IsNullOrEmpty(token))
        {
            loaded.AppToken = token;
        }
        return loaded;
    }

    /// <summary>The retention token of day 1, 3, 5 or 7.</summary>
    public string RetentionToken(int day) => day switch
    {
        1 => AdjustTokenRet1,
        3 => AdjustTokenRet3,
        5 => AdjustTokenRet5,
        7 => AdjustTokenRet7,
        _ => "",
    };
}
