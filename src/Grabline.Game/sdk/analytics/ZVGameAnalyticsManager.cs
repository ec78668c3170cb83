/*
 * Passes hub events on to GameAnalyticsService. Awake attaches the handlers, and the hub's Start
 * then raises Initialisation, where Initialize registers the platform keys, subscribes to
 * mediation impressions and starts the service, in that order. Handlers check Ready first, so an
 * event raised before Initialize is dropped with a warning. The static isInit flag covers all
 * instances and is cleared on a runtime reset, which lets the next run initialise again.
 */
using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Analytics;

/// <summary>The analytics hub's back end for the second analytics service.</summary>
public sealed class ZVGameAnalyticsManager : Component
{
    internal static bool isInit;

    static ZVGameAnalyticsManager() => Runtime.OnReset(() => isInit = false);

    public static bool IsInit => isInit;

    private static GameAnalyticsService Service => GameAnalyticsService.Instance;

    protected override void Awake()
    {
        SceneObject.SurviveSceneLoads = true;
        ZVAnalyticsManager.Initialisation += Initialize;
        ZVAnalyticsManager.ProgressionEvent += OnProgressionEvent;
        ZVAnalyticsManager.DesignEventSimple += OnDesignEvent;
        ZVAnalyticsManager.DesignEventDictio += OnDesignEvent;
        ZVAnalyticsManager.AdEvent += OnAdEvent;
    }

    public static void Initialize()
    {
        if (isInit)
        {
            Log.Warning("ZelvoSDK : GameAnalytics is already initialised");
            return;
        }
        isInit = true;
        var s = ZVGameAnalyticsSettings.settings;
        Service.RegisterPlatform(GAPlatform.iOS, s.iOSGameKey, s.iOSSecretKey);
        // Android needs both of its keys; a half-filled pair counts as missing. It then borrows
        // the iOS pair if that is complete, and otherwise the platform is removed. For example, an
        // Android game key without a secret key registers Android with the iOS keys.
        if (!string.IsNullOrEmpty(s.androidGameKey) && !string.IsNullOrEmpty(s.androidSecretKey))
        {
            Service.RegisterPlatform(GAPlatform.Android, s.androidGameKey, s.androidSecretKey);
        }
        else if (!string.IsNullOrEmpty(s.iOSGameKey) && !string.IsNullOrEmpty(s.iOSSecretKey))
        {
            Service.RegisterPlatform(GAPlatform.Android, s.iOSGameKey, s.iOSSecretKey);
        }
        else
        {
            Service.RemovePlatform(GAPlatform.Android);
        }
        Service.SubscribeMediationImpressions();
        // The service needs its object in the first scene; without it this throws, as a content error.
        Service.Initialize();
    }

    private static bool Ready()
    {
        if (!isInit)
        {
            Log.Warning("ZelvoSDK : GameAnalytics is not initialised; event dropped");
        }
        return isInit;
    }

    private static void OnProgressionEvent(LevelStatus status, string level, string subLevel, int score)
    {
        if (Ready())
        {
            // The status is converted by number, so LevelStatus values must stay equal to those of
            // GAProgressionStatus; renumbering either one would change the reported outcome
            // without an error.
            Service.AddProgressionEvent((GAProgressionStatus)(int)status, level, subLevel, score);
        }
    }

    private static void OnDesignEvent(string eventId, float value)
    {
        if (Ready())
        {
            Service.AddDesignEvent(eventId, value);
        }
    }

    // Custom fields have no place in this service's design events; they are dropped.
    private static void OnDesignEvent(string eventId, Dictionary<string, object> customFields, float value) => OnDesignEvent(eventId, value);

    private static void OnAdEvent(AdAction action, AdType type, string adSdkName, string adPlacement)
    {
        if (Ready())
        {
            // Action and type are matched by member name, so the numbers of the two enums may
            // differ. A value with no named member, such as (AdAction)99, or a name the service's
            // enum lacks, becomes Undefined.
            Service.AddAdEvent(MapByName(action, GAAdAction.Undefined), MapByName(type, GAAdType.Undefined), adSdkName, adPlacement);
        }
    }

    /// <summary>The member of <typeparamref name="T"/> with the same name; anything unmapped is its undefined value.</summary>
    internal static T MapByName<T>(Enum value, T undefined) where T : struct, Enum =>
        Enum.IsDefined(value.GetType(), value) && Enum.TryParse<T>(value.ToString(), out var mapped) && Enum.IsDefined(mapped) ? mapped : undefined;
}
