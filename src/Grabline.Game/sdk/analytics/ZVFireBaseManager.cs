/*
 * Forwards progression, design and ad events from ZVAnalyticsManager, and paid impressions from
 * ZVMediation, to AnalyticsService. Awake only registers handlers; the hub calls Initialize later,
 * from its Start, and the dependency check begun there raises isInitFlag when it passes. Until
 * then Ready makes the hub's event handlers drop what they receive, while impressions do not go
 * through Ready. The state is static and belongs to one run, so the reset callback clears it.
 */
using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Analytics;

/// <summary>
/// The analytics hub's back end for the analytics service. It also reports every paid advert impression
/// from the mediation hub as a "custom_ad_impression" event, ready or not.
/// </summary>
public sealed class ZVFireBaseManager : Component
{
    // Set by the dependency check's continuation on a worker thread, read on the main thread; it only
    // ever goes from false to true.
    private static volatile bool isInitFlag;
    internal static bool _subscribed;
    /// <summary>
    /// Number of the current run, raised by each reset so that a dependency check can tell whether
    /// the run it began in is still the current one.
    /// </summary>
    private static int run;

    static ZVFireBaseManager() => Runtime.OnReset(() =>
    {
        Interlocked.Increment(ref run);
        isInitFlag = false;
        _subscribed = false;
    });

    public static bool isInit => isInitFlag;

    private static AnalyticsService Service => AnalyticsService.Instance;

    protected override void Awake()
    {
        SceneObject.SurviveSceneLoads = true;
        ZVAnalyticsManager.Initialisation += Initialize;
        ZVAnalyticsManager.ProgressionEvent += OnProgressionEvent;
        ZVAnalyticsManager.DesignEventSimple += OnDesignEvent;
        ZVAnalyticsManager.DesignEventDictio += OnDesignEvent;
        ZVAnalyticsManager.AdEvent += OnAdEvent;

        // The mediation events are static and their handlers call a static method, so one
        // subscription serves the whole run. A second component that subscribed too would report
        // each paid impression twice.
        if (_subscribed)
        {
            Log.Debug("ZelvoSDK : FireBase revenue events already followed; duplicate subscription ignored");
            return;
        }
        ZVMediation.OnInterAdRevenuePaidEvent += (_, info) => ReportImpression("INTER", info);
        ZVMediation.OnBannerAdRevenuePaidEvent += (_, info) => ReportImpression("BANNER", info);
        ZVMediation.OnRewardedAdRevenuePaidEvent += (_, info) => ReportImpression("REWARDED", info);
        ZVMediation.OnCrosspromoAdRevenuePaidEvent += (_, info) => ReportImpression("XPROMO", info);
        ZVMediation.OnMrecAdRevenuePaidEvent += (_, info) => ReportImpression("MREC", info);
        ZVMediation.OnRvInterAdRevenuePaidEvent += (_, info) => ReportImpression("REWARDED_INTER", info);
        _subscribed = true;
    }

    public static void Initialize()
    {
        // The flag is raised only by a check that passed, so a call after a failed check runs the
        // check again.
        if (isInitFlag)
        {
            Log.Warning("ZelvoSDK : FireBase is already initialised");
            return;
        }
        var service = Service;
        // Taken before the check begins. If it starts in run 0 and a reset makes the run 1 before
        // it finishes, the continuation sees 0 against 1 and leaves the new run's flag alone.
        var startedIn = Volatile.Read(ref run);
        service.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            if (startedIn != Volatile.Read(ref run))
            {
                return; // a check of a run that has been reset since
            }
            if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
            {
                // Collection is switched on before the flag is raised, so no hub event gets past
                // Ready while collection is still off.
                service.SetAnalyticsCollectionEnabled(true);
                isInitFlag = true;
            }
            else
            {
                // Reading Result on a faulted or cancelled task would throw, so the error text is
                // used there; a cancelled task has no exception and leaves the status empty.
                var status = check.IsCompletedSuccessfully ? check.Result.ToString() : check.Exception?.GetBaseException().Message;
                Log.Warning("ZelvoSDK : FireBase dependencies not available (" + status + "); analytics stay off for this run");
            }
        }, TaskScheduler.Default);
    }

    /// <summary>One paid impression, as the analytics service's advert-revenue event.</summary>
    public static void ReportImpression(string format, ZVadInfo info) =>
        Service.LogEvent(
            "custom_ad_impression",
            new AnalyticsParameter("ad_platform", "AppLovin"),
            new AnalyticsParameter("ad_source", info.NetworkName),
            new AnalyticsParameter("ad_unit_name", info.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", format),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", info.Revenue));

    private static bool Ready()
    {
        if (!isInitFlag)
        {
            Log.Warning("ZelvoSDK : FireBase is not initialised; event dropped");
        }
        return isInitFlag;
    }

    private static void OnProgressionEvent(LevelStatus status, string level, string subLevel, int score)
    {
        if (Ready())
        {
            // The three parts travel as one text value: level "3", sub-level "1" and score 250
            // give "3;1;250".
            Service.LogEvent(status.ToString(), AnalyticsService.ParameterLevelName, level + ";" + subLevel + ";" + score);
        }
    }

    private static void OnDesignEvent(string eventId, float value)
    {
        if (Ready())
        {
            // Widening keeps the float's exact value, so 0.1f arrives as about 0.10000000149.
            Service.LogEvent("DesignEvent:" + eventId, AnalyticsService.ParameterValue, (double)value);
        }
    }

    // The service's design events have no custom fields; they are dropped.
    private static void OnDesignEvent(string eventId, Dictionary<string, object> customFields, float value) => OnDesignEvent(eventId, value);

    private static void OnAdEvent(AdAction action, AdType type, string adSdkName, string adPlacement)
    {
        if (Ready())
        {
            // Only the action and the advert type are passed on; the SDK name and the placement
            // are not sent.
            Service.LogEvent(AnalyticsService.EventAdImpression, action.ToString(), type.ToString());
        }
    }
}
