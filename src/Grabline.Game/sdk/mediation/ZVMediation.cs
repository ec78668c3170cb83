using Grabline.Engine;

namespace Grabline.Game.Sdk.Mediation;

/// <summary>
/// What the game wants from adverts, apart from who delivers them: one handler per hook, filled by the
/// mediation back end when it is created (assigning replaces), and revenue events any number of
/// listeners follow. The invokers trust that the back end has filled the hooks.
/// </summary>
public static class ZVMediation
{
    static ZVMediation() => Runtime.OnReset(Reset);

    /// <summary>The mediation service said, when it initialised, that a consent dialog applies to this user.</summary>
    public static bool isConsentApplied;

    public static Action<Action>? Initialisation;
    public static Action? InitializeAds;
    public static Action? SetGdprVal;
    public static Action<StatusCallback?, string, string, int>? ShowInter;
    public static Action<StatusCallback?, string, string, int>? ShowRV;
    public static Action? ShowBan;
    public static Action? HideBan;

    public static event Action<string, ZVadInfo>? OnBannerAdRevenuePaidEvent;
    public static event Action<string, ZVadInfo>? OnInterAdRevenuePaidEvent;
    public static event Action<string, ZVadInfo>? OnRewardedAdRevenuePaidEvent;
    public static event Action<string, ZVadInfo>? OnCrosspromoAdRevenuePaidEvent;
    public static event Action<string, ZVadInfo>? OnMrecAdRevenuePaidEvent;
    public static event Action<string, ZVadInfo>? OnRvInterAdRevenuePaidEvent;

    public static void Init(Action callback) => Initialisation!(callback);
    public static void InitAds() => InitializeAds!();
    public static void SetGdprValues() => SetGdprVal!();
    public static void ShowInterstial(StatusCallback? callback, string placement, string argString, int argInt) => ShowInter!(callback, placement, argString, argInt);
    public static void ShowRewarded(StatusCallback? callback, string placement, string argString, int argInt) => ShowRV!(callback, placement, argString, argInt);
    public static void ShowBanner() => ShowBan!();
    public static void HideBanner() => HideBan!();

    /// <summary>Raises the revenue event of the format whose tag is <paramref name="formatTag"/>.</summary>
    internal static void RaiseRevenuePaid(string formatTag, ZVadInfo info)
    {
        var handlers = formatTag switch
        {
            "INTER" => OnInterAdRevenuePaidEvent,
            "BANNER" => OnBannerAdRevenuePaidEvent,
            "REWARDED" => OnRewardedAdRevenuePaidEvent,
            "XPROMO" => OnCrosspromoAdRevenuePaidEvent,
            "MREC" => OnMrecAdRevenuePaidEvent,
            "REWARDED_INTER" => OnRvInterAdRevenuePaidEvent,
            _ => null,
        };
        handlers?.Invoke(formatTag, info);
    }

    private static void Reset()
    {
        isConsentApplied = false;
        Initialisation = null;
        InitializeAds = null;
        SetGdprVal = null;
        ShowInter = null;
        ShowRV = null;
        ShowBan = null;
        HideBan = null;
        OnBannerAdRevenuePaidEvent = null;
        OnInterAdRevenuePaidEvent = null;
        OnRewardedAdRevenuePaidEvent = null;
        OnCrosspromoAdRevenuePaidEvent = null;
        OnMrecAdRevenuePaidEvent = null;
        OnRvInterAdRevenuePaidEvent = null;
    }
}
