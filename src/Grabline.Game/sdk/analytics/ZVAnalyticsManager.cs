using Grabline.Engine;

namespace Grabline.Game.Sdk.Analytics;

/// <summary>
/// The SDK's analytics hub. SDK code raises progression, design and ad events here without knowing
/// which analytics services are present; each back end adds its handlers when it is created. Every
/// hook is a list: handlers run in the order they were added.
/// </summary>
public sealed class ZVAnalyticsManager : Component
{
    static ZVAnalyticsManager() => Runtime.OnReset(Reset);

    public static event Action? Initialisation;
    public static event Action<LevelStatus, string, string, int>? ProgressionEvent;
    public static event Action<string, float>? DesignEventSimple;
    public static event Action<string, Dictionary<string, object>, float>? DesignEventDictio;
    public static event Action<AdAction, AdType, string, string>? AdEvent;

    public static void NewProgressionEvent(LevelStatus status, string level, string subLevel, int score) =>
        ProgressionEvent?.Invoke(status, level, subLevel, score);

    public static void NewDesignEvent(string eventId, float eventValue) => DesignEventSimple?.Invoke(eventId, eventValue);

    public static void NewDesignEvent(string eventId, Dictionary<string, object> customFields, float eventValue) =>
        DesignEventDictio?.Invoke(eventId, customFields, eventValue);

    public static void NewAdEvent(AdAction adAction, AdType adType, string adSdkName, string adPlacement) =>
        AdEvent?.Invoke(adAction, adType, adSdkName, adPlacement);

    // Back ends register when they are created; initialising them waits for the first frame so that
    // every back end of the first scene has registered by then.
    protected override void Start()
    {
        SceneObject.SurviveSceneLoads = true;
        Initialisation?.Invoke();
    }

    private static void Reset()
    {
        Initialisation = null;
        ProgressionEvent = null;
        DesignEventSimple = null;
        DesignEventDictio = null;
        AdEvent = null;
    }
}
