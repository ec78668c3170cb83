using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Mediation;

/// <summary>
/// The mediation service's key and the ad units, from the settings asset "ZVMaxSettings". The key is a
/// secret: the environment variable GRABLINE_MAX_SDK_KEY replaces it, and it is never logged.
/// </summary>
public sealed class ZVMaxSettings
{
    public const string ResourcePath = "ZVMaxSettings";
    public const string SdkKeyVariable = "GRABLINE_MAX_SDK_KEY";

    private static ZVMaxSettings? cached;

    static ZVMaxSettings() => Runtime.OnReset(() => cached = null);

    public string version { get; set; } = "1.0";
    public string maxSdkKey { get; set; } = "";
    public string iOSInterstitialAdUnitId { get; set; } = "";
    public string iOSRewardedAdUnitId { get; set; } = "";
    public string iOSBannerAdUnitId { get; set; } = "";
    public string androidInterstitialAdUnitId { get; set; } = "";
    public string androidRewardedAdUnitId { get; set; } = "";
    public string androidBannerAdUnitId { get; set; } = "";

    /// <summary>Loaded once, then cached.</summary>
    public static ZVMaxSettings settings
    {
        get
        {
            if (cached == null)
            {
                cached = SettingsFile.LoadOrDefault<ZVMaxSettings>(ResourcePath);
                var key = Environment.GetEnvironmentVariable(SdkKeyVariable);
                if (!string.IsNullOrEmpty(key))
                {
                    cached.maxSdkKey = key;
                }
            }
            return cached;
        }
        set => cached = value;
    }
}
