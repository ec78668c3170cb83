using System.Collections;
using System.Globalization;
using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;

namespace Grabline.Game.Monetization;

/// <summary>
/// Decides whether an advert may show: the banner's shown flag, and the pacing rule that keeps
/// interstitials a gap apart ("InterGap", 30 s) and also holds them back for a gap after an earned
/// reward. Turns the mediation back end's statuses into true/false for the bridge.
/// </summary>
public sealed class AdsManager : Component
{
    public const string InterGapKey = "InterGap";
    public const int DefaultInterGap = 30;

    public static AdsManager? instance;

    /// <summary>The banner has been asked to show and not hidden since.</summary>
    public static bool bannerShowing;

    static AdsManager() => Runtime.OnReset(() =>
    {
        instance = null;
        bannerShowing = false;
    });

    public Action<bool>? InterCallback;
    public Action<bool>? videoCallback;

    /// <summary>Pacing credit in seconds: an interstitial may show only when it is at least the gap.</summary>
    public float currInterGap = DefaultInterGap;

    /// <summary>Pictures set in the scene; the code does not use them.</summary>
    public Sprite? adLoadingIcon;
    public Sprite? adLoadedIcon;

    private Routine? resetInterGap;

    public bool IsVideoLoaded => ZVMax.IsRewardedAdReady();

    private static int InterGap => Prefs.GetInt(InterGapKey, DefaultInterGap);

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.SurviveSceneLoads = true;
        // The first allowed request of a run shows at once, whatever gap the store holds.
        currInterGap = Math.Max(currInterGap, InterGap);
    }

    protected override void OnDestroy()
    {
        // Only the recorded manager ends the game; a duplicate removing itself does not.
        if (instance == this)
        {
            Device.Quit();
        }
    }

    public void ShowInterstitial(string adPath, Action<bool> callback)
    {
        InterCallback = callback;
        var gap = InterGap;
        if (currInterGap < gap)
        {
            InterCallback = null;
            callback?.Invoke(false);
            return;
        }
        ZVMax.ShowInterstitial(OnInterstitialStatus, adPath, "", 0);
        currInterGap = 0;
        ScheduleResetInterGap(gap);
    }

    public void ShowRewardedAd(Action<bool> callback)
    {
        videoCallback = callback;
        ZVMax.ShowRewarded(OnRewardedStatus, "", "", 0);
    }

    public void ShowBanner()
    {
        if (bannerShowing)
        {
            return;
        }
        ZVMax.ShowBannerAd();
        bannerShowing = true;
    }

    public void HideBanner()
    {
        if (!bannerShowing)
        {
            return;
        }
        ZVMax.HideBannerAd();
        bannerShowing = false;
    }

    private void OnInterstitialStatus(string status, string argString, int argInt)
    {
        Log.Info("=>" + status + " =>" + argString + " =>" + argInt.ToString(CultureInfo.InvariantCulture));
        // The status is not looked at: the request reached the back end.
        var receiver = InterCallback;
        InterCallback = null;
        receiver?.Invoke(true);
    }

    private void OnRewardedStatus(string status, string strArgs, int earnedCoins)
    {
        var receiver = videoCallback;
        videoCallback = null;
        if (status == "success")
        {
            receiver?.Invoke(true);
            StopRoutine(resetInterGap);
            currInterGap = 0;
            ScheduleResetInterGap(InterGap);
        }
        else
        {
            receiver?.Invoke(false);
        }
    }

    private void ScheduleResetInterGap(int gap)
    {
        StopRoutine(resetInterGap);
        resetInterGap = StartRoutine(ResetInterGap(gap - 0.1f));
    }

    private IEnumerator ResetInterGap(float delay)
    {
        yield return new WaitSeconds(delay);
        resetInterGap = null;
        currInterGap = InterGap;
    }
}
