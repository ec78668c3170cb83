/*
 * Connects the hooks of ZVMediation to the ad service behind AdNetwork.Instance. Awake fills the
 * hooks and reads the ad unit ids; ZVMonetizationManager then drives Initialize, the consent step,
 * SetGdprValues and InitializeAds in that order, each needing the one before. After that the
 * service's events carry the work: a load, display, reward or hide event updates the static flags,
 * reports to analytics, asks for the next advert and settles the receiver stored by the last show
 * request. An interstitial request succeeds once displayed, a rewarded one only when the reward
 * arrives.
 */
using System.Collections;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Mediation;

/// <summary>
/// The mediation back end: drives the ad mediation service, keeps one interstitial, one rewarded and
/// one banner ad unit loaded (failed loads retry after 2, 4, 8 ... seconds), reports every advert
/// event to analytics and republishes paid impressions on the hub. All state is static; the recorded
/// instance hosts the retry waits.
/// </summary>
public sealed class ZVMax : Component
{
    private const string Success = "success";
    private const string Fail = "fail";
    internal const string BannerPlacement = "default";

    internal static ZVMax? _instance;
    internal static string _interstitialAdUnitId = "";
    internal static string _rewardedAdUnitId = "";
    internal static string _bannerAdUnitId = "";
    /// <summary>
    /// The placement of the latest show request. Service events carry the advert's details but
    /// analytics wants the game's placement, so it is kept here; load events before the first
    /// request report it empty.
    /// </summary>
    internal static string _interstitalPlacementName = "";
    internal static string _rewardedPlacementName = "";
    /// <summary>
    /// Consecutive failed loads, used as the exponent of the retry wait; a successful load sets it
    /// back to 0, so the next failure waits 2 seconds again.
    /// </summary>
    internal static int _interstitialRetryAttempt;
    internal static int _rewardedRetryAttempt;
    /// <summary>
    /// Receivers waiting for the outcome of a show request, null when none is pending. It is a
    /// multicast delegate, so requests made while one is pending add to it, and the argument fields
    /// below hold only the latest request's values.
    /// </summary>
    internal static StatusCallback? _interstitialCallback;
    internal static StatusCallback? _rewardedCallback;
    internal static string _interstitialCallbackArgString = "";
    internal static string _rewardedCallbackArgString = "";
    internal static int _interstitialCallbackArgInt;
    internal static int _rewardedCallbackArgInt;
    internal static bool _isBannerLoaded;
    /// <summary>
    /// The game wants the banner, though it may not have loaded yet; _isBannerShowing turns true
    /// only once the service has been told to show it.
    /// </summary>
    internal static bool _showBannerAsked;
    internal static bool _isBannerShowing;
    internal static bool _interstitialOnScreen;
    internal static bool _rewardedOnScreen;

    // Paid impressions are followed once per run, so a second back end cannot count revenue twice.
    private static bool revenueFollowed;

    /// <summary>
    /// Static state outlives the component, so it is cleared through the engine's reset hook rather
    /// than with the instance.
    /// </summary>
    static ZVMax() => Runtime.OnReset(Reset);

    private static AdNetwork Service => AdNetwork.Instance;

    /// <summary>
    /// An interstitial or a rewarded video covers the game: from the moment it is asked to show until it
    /// is hidden or fails to display.
    /// </summary>
    public static bool IsFullScreenAdOpen => _interstitialOnScreen || _rewardedOnScreen;

    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = this;
            SceneObject.SurviveSceneLoads = true;
        }
        else
        {
            // Awake carries on after this for a duplicate too. The hooks assigned below point at
            // static methods, so they stay the same whichever instance sets them, while retry
            // waits keep running on the first one.
            Destroy(this);
        }

        // These must be filled before ZVMonetizationManager.Start reaches ZVMediation.Init: the
        // invokers there call the hooks without a null check and would throw.
        ZVMediation.Initialisation = Initialize;
        ZVMediation.InitializeAds = InitializeAds;
        ZVMediation.ShowBan = ShowBannerAd;
        ZVMediation.HideBan = HideBannerAd;
        ZVMediation.ShowInter = ShowInterstitial;
        ZVMediation.ShowRV = ShowRewarded;
        ZVMediation.SetGdprVal = SetGdprValues;

        if (!revenueFollowed)
        {
            revenueFollowed = true;
            // Each tag has to match a case in ZVMediation.RaiseRevenuePaid exactly; a tag it does
            // not know raises no event and gives no error.
            Service.Interstitial.OnAdRevenuePaid += (_, info) => OnRevenuePaid("INTER", info);
            Service.Banner.OnAdRevenuePaid += (_, info) => OnRevenuePaid("BANNER", info);
            Service.Rewarded.OnAdRevenuePaid += (_, info) => OnRevenuePaid("REWARDED", info);
            Service.CrossPromo.OnAdRevenuePaid += (_, info) => OnRevenuePaid("XPROMO", info);
            Service.MRec.OnAdRevenuePaid += (_, info) => OnRevenuePaid("MREC", info);
            Service.RewardedInterstitial.OnAdRevenuePaid += (_, info) => OnRevenuePaid("REWARDED_INTER", info);
        }

        // A desktop plays the Android part.
        var s = ZVMaxSettings.settings;
        _interstitialAdUnitId = s.androidInterstitialAdUnitId;
        _rewardedAdUnitId = s.androidRewardedAdUnitId;
        _bannerAdUnitId = s.androidBannerAdUnitId;
    }

    public static void Initialize(Action EndMaxInit)
    {
        var service = Service;
        service.SetHasUserConsent(true);
        service.SetIsAgeRestrictedUser(false);
        service.SetSdkKey(ZVMaxSettings.settings.maxSdkKey);
        // Subscribed before InitializeSdk is called, so the answer cannot arrive before there is a
        // handler for it.
        service.OnSdkInitialized += configuration =>
        {
            // Set before the continuation runs, because that continuation leads to ZVGdpr.Init,
            // which reads this flag to decide whether the consent panel is shown.
            ZVMediation.isConsentApplied = configuration.ConsentDialogState == ConsentDialogState.Applies;
            EndMaxInit?.Invoke();
        };
        service.SetUserId(Device.UniqueIdentifier);
        service.InitializeSdk();
        Log.Debug("Initializing ZelvoAds");
    }

    public static void SetGdprValues()
    {
        var service = Service;
        // Replaces the value given in Initialize with the stored answer, so it has to run after
        // ZVGdpr.Init has called its continuation; earlier, hasGdprConsent is still at its default
        // of false.
        service.SetHasUserConsent(Consent.ZVGdpr.hasGdprConsent);
        service.SetIsAgeRestrictedUser(false);
        service.SetDoNotSell(true);
    }

    /// <summary>
    /// Call once per run: each call attaches the event handlers again, and doubled handlers would
    /// double the reports and the loads. Each format catches its own exceptions, so one that fails
    /// to start does not keep the others from starting.
    /// </summary>
    public static void InitializeAds()
    {
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    private static void InitializeInterstitialAds()
    {
        try
        {
            var events = Service.Interstitial;
            // Handlers go on before the first load, so that its result, good or bad, is seen; a
            // missed failure would mean no retry.
            events.OnAdLoaded += OnInterstitialLoaded;
            events.OnAdLoadFailed += OnInterstitialLoadFailed;
            events.OnAdDisplayed += OnInterstitialDisplayed;
            events.OnAdHidden += OnInterstitialHidden;
            events.OnAdDisplayFailed += OnInterstitialDisplayFailed;
            LoadInterstitial();
        }
        catch (Exception)
        {
            Log.Error("Failed Load Interstitials : Please Check Ad Unit");
        }
    }

    private static void InitializeRewardedAds()
    {
        try
        {
            var events = Service.Rewarded;
            events.OnAdLoaded += OnRewardedLoaded;
            events.OnAdLoadFailed += OnRewardedLoadFailed;
            events.OnAdDisplayFailed += OnRewardedDisplayFailed;
            events.OnAdDisplayed += OnRewardedDisplayed;
            events.OnAdClicked += OnRewardedClicked;
            events.OnAdHidden += OnRewardedHidden;
            events.OnAdReceivedReward += OnRewardReceived;
            LoadRewarded();
        }
        catch (Exception)
        {
            Log.Error("Failed Load Rewarded : Please Check Ad Unit");
        }
    }

    private static void InitializeBannerAds()
    {
        try
        {
            var events = Service.Banner;
            events.OnAdLoaded += OnBannerLoaded;
            events.OnAdLoadFailed += OnBannerLoadFailed;
            events.OnAdClicked += OnBannerClicked;
            events.OnAdExpanded += OnBannerExpanded;
            Service.CreateBanner(_bannerAdUnitId, BannerPosition.BottomCenter);
            Service.SetBannerBackgroundColor(_bannerAdUnitId, new Color(0, 0, 0, 1));
        }
        catch (Exception)
        {
            Log.Error("Failed Create Banner : Please Check Ad Unit");
        }
    }

    private static void LoadInterstitial() => Service.LoadInterstitial(_interstitialAdUnitId);
    private static void LoadRewarded() => Service.LoadRewardedAd(_rewardedAdUnitId);

    // --- interstitial events

    private static void OnInterstitialLoaded(string unit, AdImpression info) => _interstitialRetryAttempt = 0;

    private static void OnInterstitialLoadFailed(string unit, AdError error)
    {
        _interstitialRetryAttempt++;
        // The counter is raised first, so the first failure waits 2^1 = 2 seconds and the third in
        // a row 2^3 = 8.
        RetryAfter(Math.Pow(2, _interstitialRetryAttempt), LoadInterstitial);
        // A load error comes without an AdImpression, so there is no network name to report and
        // "Max" stands in its place.
        ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.Interstitial, "Max", _interstitalPlacementName);
        // Does nothing unless a show request is still pending.
        ResolveInterstitial(Fail);
    }

    private static void OnInterstitialDisplayed(string unit, AdImpression info)
    {
        ZVAnalyticsManager.NewAdEvent(AdAction.Show, AdType.Interstitial, info.NetworkName, _interstitalPlacementName);
        ResolveInterstitial(Success);
    }

    private static void OnInterstitialDisplayFailed(string unit, AdError error, AdImpression info)
    {
        // Cleared before the receiver is called below, so a receiver that checks
        // IsFullScreenAdOpen finds the screen free.
        _interstitialOnScreen = false;
        LoadInterstitial();
        ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.Interstitial, info.NetworkName, _interstitalPlacementName);
        ResolveInterstitial(Fail);
    }

    private static void OnInterstitialHidden(string unit, AdImpression info)
    {
        _interstitialOnScreen = false;
        // An advert is used up by showing it, so the next one is requested here. No receiver is
        // settled, since OnInterstitialDisplayed has already done that.
        LoadInterstitial();
        ZVAnalyticsManager.NewDesignEvent("Interstitial", 0);
    }

    // --- rewarded events

    private static void OnRewardedLoaded(string unit, AdImpression info)
    {
        _rewardedRetryAttempt = 0;
        ZVAnalyticsManager.NewAdEvent(AdAction.Loaded, AdType.RewardedVideo, info.NetworkName, _rewardedPlacementName);
    }

    private static void OnRewardedLoadFailed(string unit, AdError error)
    {
        _rewardedRetryAttempt++;
        RetryAfter(Math.Pow(2, _rewardedRetryAttempt), LoadRewarded);
        ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.RewardedVideo, "Max", _rewardedPlacementName);
        ResolveRewarded(Fail);
    }

    /// <summary>
    /// Only reports. Being displayed earns nothing yet, so the receiver stays pending until the
    /// reward, the hide or a failure.
    /// </summary>
    private static void OnRewardedDisplayed(string unit, AdImpression info) =>
        ZVAnalyticsManager.NewAdEvent(AdAction.Show, AdType.RewardedVideo, info.NetworkName, _rewardedPlacementName);

    private static void OnRewardedDisplayFailed(string unit, AdError error, AdImpression info)
    {
        _rewardedOnScreen = false;
        LoadRewarded();
        ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.RewardedVideo, info.NetworkName, _rewardedPlacementName);
        ResolveRewarded(Fail);
    }

    private static void OnRewardedClicked(string unit, AdImpression info) =>
        ZVAnalyticsManager.NewAdEvent(AdAction.Clicked, AdType.RewardedVideo, info.NetworkName, _rewardedPlacementName);

    private static void OnRewardReceived(string unit, AdReward reward, AdImpression info)
    {
        ZVAnalyticsManager.NewAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, info.NetworkName, _rewardedPlacementName);
        // The advert may still cover the game at this point: _rewardedOnScreen stays true until
        // the hidden event, so a receiver should not take success to mean the screen is free.
        ResolveRewarded(Success);
    }

    private static void OnRewardedHidden(string unit, AdImpression info)
    {
        _rewardedOnScreen = false;
        LoadRewarded();
        // Settles a video closed without a reward. If the reward came first,
        // ResolveRewarded(Success) has already emptied the receiver and this call does nothing, so
        // whichever event comes first decides the outcome.
        ResolveRewarded(Fail);
    }

    // --- banner events

    private static void OnBannerLoaded(string unit, AdImpression info)
    {
        _isBannerLoaded = true;
        ZVAnalyticsManager.NewAdEvent(AdAction.Loaded, AdType.Banner, info.NetworkName, BannerPlacement);
        // A load while the banner is already on screen brings a new advert into view, so it counts
        // as another show. On the first load this is false, and ShowBannerAd below reports the
        // show instead.
        if (_isBannerShowing)
        {
            ZVAnalyticsManager.NewAdEvent(AdAction.Show, AdType.Banner, info.NetworkName, BannerPlacement);
        }
        if (_showBannerAsked)
        {
            // Carries out a request made before the banner had loaded. On later loads the request
            // flag is still set, but ShowBannerAd returns at once because the banner is showing.
            ShowBannerAd();
        }
    }

    /// <summary>
    /// Unlike the other two formats, no retry is scheduled here. The request flag is left alone, so
    /// a later successful load still shows the banner.
    /// </summary>
    private static void OnBannerLoadFailed(string unit, AdError error) =>
        ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.Banner, "Max", BannerPlacement);

    private static void OnBannerClicked(string unit, AdImpression info) =>
        ZVAnalyticsManager.NewAdEvent(AdAction.Clicked, AdType.Banner, info.NetworkName, BannerPlacement);

    private static void OnBannerExpanded(string unit, AdImpression info) =>
        ZVAnalyticsManager.NewAdEvent(AdAction.Undefined, AdType.Banner, info.NetworkName, BannerPlacement);

    private static void OnRevenuePaid(string formatTag, AdImpression a)
    {
        // Copies the service's impression into the hub's own type, so revenue listeners do not
        // depend on the service's types.
        var info = new ZVadInfo(a.AdUnitIdentifier, a.AdFormat, a.NetworkName, a.NetworkPlacement, a.Placement,
            a.CreativeIdentifier, a.Revenue, a.RevenuePrecision);
        ZVMediation.RaiseRevenuePaid(formatTag, info);
    }

    // --- show requests (the ads manager calls these directly)

    public static void ShowInterstitial(StatusCallback? callback, string placement, string argString, int argInt)
    {
        try
        {
            // The receiver and its arguments are stored before the service is asked to show,
            // because the display event reads them and may settle the request at any time after
            // that.
            _interstitialCallback += callback;
            _interstitialCallbackArgString = argString;
            _interstitialCallbackArgInt = argInt;
            _interstitalPlacementName = placement;
            if (Service.IsInterstitialReady(_interstitialAdUnitId))
            {
                // Set before the show call, not after: a failure event raised inside the call
                // clears it, and setting it afterwards would leave the game believing an advert is
                // open.
                _interstitialOnScreen = true;
                Service.ShowInterstitial(_interstitialAdUnitId);
            }
            else
            {
                // Earlier pending receivers are dropped without a call. Nothing was shown, and the
                // analytics are told so, as for a display that fails.
                _interstitialCallback = null;
                ZVAnalyticsManager.NewAdEvent(AdAction.FailedShow, AdType.Interstitial, "Max", placement);
                callback?.Invoke(Fail, argString, argInt);
            }
        }
        catch (Exception e)
        {
            _interstitialOnScreen = false;
            // Takes back only this caller's receiver, which is then told directly; others that
            // were pending stay.
            _interstitialCallback -= callback;
            callback?.Invoke(Fail, argString, argInt);
            ZVAnalyticsManager.NewDesignEvent("Error:UserQuitBeforeEndingAd", 0);
            Log.Error(e.Message);
        }
    }

    public static void ShowRewarded(StatusCallback? callback, string placement, string argString, int argInt)
    {
        try
        {
            _rewardedCallback += callback;
            _rewardedCallbackArgString = argString;
            _rewardedCallbackArgInt = argInt;
            _rewardedPlacementName = placement;
            if (Service.IsRewardedAdReady(_rewardedAdUnitId))
            {
                _rewardedOnScreen = true;
                Service.ShowRewardedAd(_rewardedAdUnitId);
                // With argString "Coins" this logs "RewardedCoins:succeeded". It means the show
                // call returned without an exception, not that the reward was earned.
                ZVAnalyticsManager.NewDesignEvent("Rewarded" + argString + ":succeeded", 0);
            }
            else
            {
                // Cleared so that a later event cannot call this receiver a second time; the
                // caller gets its failure directly on the next line.
                _rewardedCallback = null;
                callback?.Invoke(Fail, argString, argInt);
                ZVAnalyticsManager.NewDesignEvent("RewardedNoAd" + argString + ":NoAdReady", 0);
            }
        }
        catch (Exception e)
        {
            _rewardedOnScreen = false;
            _rewardedCallback -= callback;
            callback?.Invoke(Fail, argString, argInt);
            ZVAnalyticsManager.NewDesignEvent("RewardedError" + argString + ":UserQuitBeforeEndingAd", 0);
            Log.Error(e.Message);
        }
    }

    public static void ShowBannerAd()
    {
        if (_isBannerShowing)
        {
            return;
        }
        _showBannerAsked = true;
        if (!_isBannerLoaded)
        {
            // Shown when the banner first loads.
            return;
        }
        // Reached only when the banner is loaded and hidden. Without the early return above,
        // repeated requests would report a show each time.
        Service.ShowBanner(_bannerAdUnitId);
        _isBannerShowing = true;
        ZVAnalyticsManager.NewAdEvent(AdAction.Show, AdType.Banner, "Max", BannerPlacement);
    }

    public static void HideBannerAd()
    {
        if (!_isBannerLoaded)
        {
            return;
        }
        Service.HideBanner(_bannerAdUnitId);
        // The request is withdrawn along with the banner; otherwise the next load would bring it
        // back on screen through OnBannerLoaded.
        _showBannerAsked = false;
        _isBannerShowing = false;
    }

    public static bool IsRewardedAdReady() => Service.IsRewardedAdReady(_rewardedAdUnitId);

    // The pending receivers are taken before they are called, so a receiver may ask for the next advert.
    private static void ResolveInterstitial(string status)
    {
        var receiver = _interstitialCallback;
        _interstitialCallback = null;
        // The arguments are read before the receiver runs, so a receiver that starts another
        // request, overwriting these fields, does not change what it was given.
        receiver?.Invoke(status, _interstitialCallbackArgString, _interstitialCallbackArgInt);
    }

    private static void ResolveRewarded(string status)
    {
        var receiver = _rewardedCallback;
        _rewardedCallback = null;
        receiver?.Invoke(status, _rewardedCallbackArgString, _rewardedCallbackArgInt);
    }

    /// <summary>
    /// The wait runs as a routine on the recorded instance; with no instance recorded, no retry is
    /// scheduled.
    /// </summary>
    private static void RetryAfter(double seconds, Action load) => _instance?.StartRoutine(Retry((float)seconds, load));

    private static IEnumerator Retry(float seconds, Action load)
    {
        yield return new WaitSeconds(seconds);
        load();
    }

    private static void Reset()
    {
        _instance = null;
        _interstitialAdUnitId = "";
        _rewardedAdUnitId = "";
        _bannerAdUnitId = "";
        _interstitalPlacementName = "";
        _rewardedPlacementName = "";
        _interstitialRetryAttempt = 0;
        _rewardedRetryAttempt = 0;
        _interstitialCallback = null;
        _rewardedCallback = null;
        _interstitialCallbackArgString = "";
        _rewardedCallbackArgString = "";
        _interstitialCallbackArgInt = 0;
        _rewardedCallbackArgInt = 0;
        _isBannerLoaded = false;
        _showBannerAsked = false;
        _isBannerShowing = false;
        _interstitialOnScreen = false;
        _rewardedOnScreen = false;
        // Lets the next Awake subscribe to paid impressions again; left true, revenue would not be
        // followed by a later back end.
        revenueFollowed = false;
    }
}
