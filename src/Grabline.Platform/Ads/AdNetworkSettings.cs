namespace Grabline.Platform;

/// <summary>
/// How the simulated ad network behaves: the asset "AdNetworkSettings" in content/Resources, changed
/// by the command line (<see cref="ApplyMode"/>) or by tests.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds from a load request to its answer.</summary>
    public float loadDelaySeconds = 1.5f;

    /// <summary>Seconds from start-up to the initialised notification.</summary>
    public float initDelaySeconds = 0.3f;

    /// <summary>Share of load requests that fill, 0 to 1.</summary>
    public double fillRate = 1.0;

    /// <summary>Countdown of an interstitial before its close button appears.</summary>
    public float interstitialSeconds = 5f;

    /// <summary>Length of a rewarded video; closing it earlier grants nothing.</summary>
    public float rewardedSeconds = 15f;

    /// <summary>A banner that has loaded loads a fresh advert this often.</summary>
    public float bannerRefreshSeconds = 30f;

    /// <summary>An advert closes itself when its countdown ends.</summary>
    public bool autoClose;

    /// <summary>The user is in a region where a consent dialog applies.</summary>
    public bool consentRegion;

    public string networkName = "Grabline Sim Network";
    public double interstitialRevenue = 0.004;
    public double rewardedRevenue = 0.012;
    public double bannerRevenue = 0.0004;

    /// <summary>Seed of the fill decisions, so a run with partial fill replays the same.</summary>
    public int seed = 7;

    public static AdNetworkSettings Load() => SettingsFile.LoadOrDefault<AdNetworkSettings>("AdNetworkSettings");

    /// <summary>
    /// "instant": every load fills at once and every advert closes itself at once (reproducible runs);
    /// "none": nothing ever fills; "simulated": the asset's values; "consent": the asset's values for a
    /// user in a region where a consent dialog applies (the consent panel asks until it is answered).
    /// </summary>
    public AdNetworkSettings ApplyMode(string mode)
    {
        switch (mode)
        {
            case "instant":
                loadDelaySeconds = 0f;
                initDelaySeconds = 0f;
                fillRate = 1.0;
                interstitialSeconds = 0f;
                rewardedSeconds = 0f;
                autoClose = true;
                break;
            case "none":
                fillRate = 0.0;
                break;
            case "simulated":
                break;
            case "consent":
                consentRegion = true;
                break;
            default:
                throw new ArgumentException("unknown ads mode \"" + mode + "\" (instant, none, simulated or consent)");
        }
        return this;
    }

    public static readonly string[] Modes = { "simulated", "instant", "none", "consent" };
}
