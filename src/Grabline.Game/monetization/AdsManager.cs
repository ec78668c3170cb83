using System.Collections;
using System.Globalization;
using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;

namespace Grabline.Game.Monetization;

/// <summary>
/// Decides whether an advert may show: the banner's shown flag, and the pacing rule that keeps
/// interstitials a gap apart ("InterGap", 30 s) and also holds them back for a gap after an earned
/// reward. Turns the mediation back end's statuses into true/false for the bridge. While a full-screen
/// advert covers the game, the game's clock stands still (its scale is 0), so nothing in a level moves,
/// counts down or ends under it; the pacing gap, on the same clock, counts only the game's own time.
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

    /// <summary>The credit before the pending interstitial took it, given back if that advert fails.</summary>
    private float creditBeforeShow;

    private bool holdingTime;
    private float heldTimeScale = 1f;

    /// <summary>The game's clock is held because a full-screen advert covers the game.</summary>
    public bool HoldsTimeForAdvert => holdingTime;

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

    protected override void LateUpdate() => FollowAdvertCover();

    protected override void OnDestroy()
    {
        if (holdingTime)
        {
            Scene.Clock.TimeScale = heldTimeScale;
            holdingTime = false;
        }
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
        // The gap starts before the back end is asked: a back end with nothing to show answers at once.
        creditBeforeShow = currInterGap;
        currInterGap = 0;
        ScheduleResetInterGap(gap);
        ZVMax.ShowInterstitial(OnInterstitialStatus, adPath, "", 0);
        FollowAdvertCover();
    }

    public void ShowRewardedAd(Action<bool> callback)
    {
        videoCallback = callback;
        ZVMax.ShowRewarded(OnRewardedStatus, "", "", 0);
        FollowAdvertCover();
    }

    /// <summary>
    /// Holds the game's clock from the frame an interstitial or a rewarded video is asked to show until
    /// it is hidden or fails, and gives the clock back its scale after.
    /// </summary>
    private void FollowAdvertCover()
    {
        var covered = ZVMax.IsFullScreenAdOpen;
        if (covered == holdingTime)
        {
            return;
        }
        holdingTime = covered;
        var clock = Scene.Clock;
        if (covered)
        {
            heldTimeScale = clock.TimeScale;
            clock.TimeScale = 0f;
            Log.Info("An advert covers the game: its time stands still");
        }
        else
        {
            clock.TimeScale = heldTimeScale;
            Log.Info("The advert is gone: the game's time runs again");
        }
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
        Log.Debug("=>" + status + " =>" + argString + " =>" + argInt.ToString(CultureInfo.InvariantCulture));
        var receiver = InterCallback;
        InterCallback = null;
        var shown = status == "success";
        if (!shown)
        {
            // Nothing ran: the gap it started is given back, so the next chance is not lost.
            StopRoutine(resetInterGap);
            resetInterGap = null;
            currInterGap = Math.Max(currInterGap, creditBeforeShow);
        }
        receiver?.Invoke(shown);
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
