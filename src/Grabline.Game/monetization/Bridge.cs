using System.Globalization;
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Platform;

namespace Grabline.Game.Monetization;

/// <summary>
/// The one doorway through which game code asks for adverts, outbound links and level analytics. It
/// logs what it was asked, translates the request and forwards it.
/// </summary>
public sealed class Bridge : Component
{
    private static Bridge? mInstance;

    static Bridge() => Runtime.OnReset(() => mInstance = null);

    /// <summary>The container last given to <see cref="ShowCrossAds"/>.</summary>
    public RectTransform? g_container;

    /// <summary>The recorded bridge, or the first one in the scene.</summary>
    public static Bridge instance
    {
        get
        {
            if (mInstance == null || mInstance.IsDestroyed)
            {
                mInstance = Scene.Current.FindObjectOfType<Bridge>()!;
            }
            return mInstance;
        }
    }

    protected override void Awake()
    {
        if (Scene.FindObjectsOfType<Bridge>().Count > 1)
        {
            Destroy(SceneObject);
            return;
        }
        mInstance = this;
        SceneObject.SurviveSceneLoads = true;
    }

    protected override void Start() => AdsManager.instance!.ShowBanner();

    public void ShowInterstitial(InterstitialPosition showAtPosition)
    {
        var name = showAtPosition.ToString();
        Log.Debug(name);
        AdsManager.instance!.ShowInterstitial(name, shown =>
        {
            if (shown)
            {
                Log.Debug("Show Interstitial : " + name);
            }
            else
            {
                Log.Debug("Failed callback Interstitial");
            }
        });
    }

    public void ShowInterstitial() => Log.Debug("ShowInterstitial");

    /// <summary>Asks for a rewarded video; <paramref name="e"/> runs only when the reward was earned.</summary>
    public void ShowReward(Action e)
    {
        Log.Debug("ShowReward");
        var ads = AdsManager.instance!;
        if (ads.videoCallback != null)
        {
            // One video at a time: a second request would take the first one's reward from it.
            Log.Info("ShowReward: a rewarded video is already under way; this request is dropped");
            return;
        }
        // The network answers at once when it has no video to show: the player is told, not left waiting.
        var asking = true;
        ads.ShowRewardedAd(earned =>
        {
            if (earned)
            {
                Log.Debug("Rewarded OK");
                e?.Invoke();
            }
            else
            {
                Log.Debug("Rewarded Fail");
                if (asking)
                {
                    Toast.Show(Toast.NoVideoMessage);
                }
            }
        });
        asking = false;
    }

    public void ShowBanner()
    {
        Log.Debug("Show banner");
        BridgeHooks.ShowWhiteImage?.Invoke();
        AdsManager.instance!.ShowBanner();
    }

    public void HideBanner()
    {
        Log.Debug("Hide banner");
        BridgeHooks.HideWhiteImage?.Invoke();
        AdsManager.instance!.HideBanner();
    }

    public void SendEventLoadLevel(int lv)
    {
        var t = LevelText(lv);
        Log.Info("Load " + t);
        AnalyticsService.Instance.LogEvent("LevelLoaded_" + t);
        AnalyticsService.Instance.SetUserProperty("LevelLoaded", "lvl_" + t);
        // The level's start also goes to every back end of the analytics hub, the publisher's tracking among them.
        ZVAnalyticsManager.NewProgressionEvent(LevelStatus.Start, t, "", 0);
    }

    public void SendEventLevelComplete(int lv)
    {
        var t = LevelText(lv);
        Log.Info("LevelComplete " + t);
        AnalyticsService.Instance.LogEvent("LevelComplete_" + t);
        AnalyticsService.Instance.SetUserProperty("LevelComplete", "lvl_" + t);
        ZVAnalyticsManager.NewProgressionEvent(LevelStatus.Complete, t, "", 0);
        var token = BridgeSettings.settings.MilestoneToken(lv);
        if (token != null)
        {
            AdjustController.SendEvent(token);
        }
    }

    /// <summary>
    /// Prepares a cross-promotion slot: scales the container for its canvas (reference width over 1280
    /// on a landscape reference, over 720 on a portrait one) and removes its placeholder image. No
    /// advert is shown; the slot stays empty. <paramref name="delayShow"/> is not used.
    /// </summary>
    public void ShowCrossAds(RectTransform container, float delayShow)
    {
        Log.Debug("ShowCrossAds");
        g_container = container;
        var factor = 1f;
        var scaler = container.GetComponentInParent<CanvasScaler>();
        if (scaler != null && scaler.uiScaleMode == ScaleMode.ScaleWithScreenSize)
        {
            var (rx, ry) = (scaler.referenceResolution.X, scaler.referenceResolution.Y);
            factor = rx / ry > 1 ? rx / 1280f : rx / 720f;
        }
        container.Transform.LocalScale = new Vector3(factor, factor, factor);
        var image = container.GetComponent<Image>();
        if (image != null)
        {
            DestroyImmediate(image);
        }
    }

    public void HideCrossAds() => Log.Debug("HideCrossAds");

    public bool isAvailableVideoAds() => true;

    public void ReloadVideo()
    {
    }

    /// <summary>The game has a page of its own to be rated on (on the desktop, never a phone's store).</summary>
    public static bool CanOpenRate => Device.TryNormalizeUrl(BridgeSettings.settings.GamePageUrl, out _);

    /// <summary>Opens the game's own page to rate it; without one, nothing opens.</summary>
    public void OpenRate()
    {
        if (CanOpenRate)
        {
            Device.OpenUrl(BridgeSettings.settings.GamePageUrl);
        }
        else
        {
            Log.Info("OpenRate: the game has no page of its own to rate it on");
        }
    }

    public void MoreGame() => Device.OpenUrl(BridgeSettings.settings.DeveloperPageUrl);
    public void OpenInstagram() => Device.OpenUrl(BridgeSettings.settings.InstagramUrl);
    public void Facebook() => Device.OpenUrl(BridgeSettings.settings.FacebookUrl);
    public void Youtube() => Device.OpenUrl(BridgeSettings.settings.YoutubeUrl);
    public void Twitter() => Device.OpenUrl(BridgeSettings.settings.TwitterUrl);

    public void OnAdsOpen() => BridgeHooks.MuteMusicWhenAdsOpen?.Invoke();
    public void OnAdsClose() => BridgeHooks.PlayMusicWhenAdsClose?.Invoke();

    /// <summary>The level number as text, with a leading "0" below 10: 7 gives "07", 125 gives "125".</summary>
    public static string LevelText(int lv) => (lv < 10 ? "0" : "") + lv.ToString(CultureInfo.InvariantCulture);
}
