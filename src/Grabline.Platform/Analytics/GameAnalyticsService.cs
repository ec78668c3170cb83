/*
 * Simulates an analytics service in process by turning each call into an entry of one
 * ServiceRecord. Callers share the lazily created Instance, which a runtime reset drops together
 * with its keys and flags. Platforms are registered before Initialize, which lists those present
 * at that moment and needs a GameAnalyticsObject in the current scene.
 * SubscribeMediationImpressions adds a second source of entries: handlers on AdNetwork's revenue
 * events, which record without any further call from the game.
 */
using Grabline.Engine;

namespace Grabline.Platform;

public enum GAPlatform
{
    iOS,
    Android,
}

/// <summary>
/// Recorded by member name, not number, as the other enums here are, so renaming a member changes
/// what the file holds.
/// </summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum GAAdAction
{
    Undefined = 0,
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
    Request = 5,
    Loaded = 6,
}

public enum GAAdType
{
    Undefined = 0,
    Video = 1,
    RewardedVideo = 2,
    Playable = 3,
    Interstitial = 4,
    OfferWall = 5,
    Banner = 6,
}

/// <summary>
/// The second analytics service a phone would provide. It needs its own object in the scene
/// (<see cref="GameAnalyticsObject"/>) before it can initialise, keys per platform, and takes
/// progression, design and ad events. What it receives goes to "gameanalytics.jsonl"; secret keys are
/// never recorded.
/// </summary>
public sealed class GameAnalyticsService
{
    private static GameAnalyticsService? instance;
    private readonly Dictionary<GAPlatform, string> gameKeys = new();

    static GameAnalyticsService() => Runtime.OnReset(() => instance = null);

    public static GameAnalyticsService Instance => instance ??= new GameAnalyticsService();

    public ServiceRecord Record { get; } = new("gameanalytics.jsonl");

    public bool Initialized { get; private set; }
    public bool FollowsMediationImpressions { get; private set; }

    /// <summary>Game keys of the registered platforms.</summary>
    public IReadOnlyDictionary<GAPlatform, string> GameKeys => gameKeys;

    /// <summary>
    /// Registering a platform again replaces its game key. The secret key is only tested for being
    /// null or empty, and is not stored.
    /// </summary>
    public void RegisterPlatform(GAPlatform platform, string gameKey, string secretKey)
    {
        gameKeys[platform] = gameKey;
        Record.Add("RegisterPlatform", ("platform", platform.ToString()), ("gameKey", gameKey), ("hasSecretKey", !string.IsNullOrEmpty(secretKey)));
    }

    /// <summary>
    /// Removing a platform that was not registered leaves the keys as they are but is still
    /// recorded.
    /// </summary>
    public void RemovePlatform(GAPlatform platform)
    {
        gameKeys.Remove(platform);
        Record.Add("RemovePlatform", ("platform", platform.ToString()));
    }

    /// <summary>The service follows the ad network's paid impressions itself, every format.</summary>
    public void SubscribeMediationImpressions()
    {
        // A second subscription would put another handler on each event and record each paid
        // impression twice.
        if (FollowsMediationImpressions)
        {
            return;
        }
        FollowsMediationImpressions = true;
        Record.Add("SubscribeMediationImpressions");
        var network = AdNetwork.Instance;
        Follow(network.Interstitial, "INTER");
        Follow(network.Rewarded, "REWARDED");
        Follow(network.Banner, "BANNER");
        Follow(network.CrossPromo, "XPROMO");
        Follow(network.MRec, "MREC");
        Follow(network.RewardedInterstitial, "REWARDED_INTER");
    }

    /// <summary>
    /// The format recorded is the tag passed in here, such as "INTER", not the AdFormat carried by
    /// the impression.
    /// </summary>
    private void Follow(AdFormatEvents events, string format) =>
        events.OnAdRevenuePaid += (unit, info) => Record.Add("MediationImpression",
            ("format", format), ("adUnit", unit), ("network", info.NetworkName), ("revenue", info.Revenue));

    /// <summary>Throws when the service's object is missing from the scene.</summary>
    public void Initialize()
    {
        // An inactive object is enough. The check comes first, so a failed call leaves Initialized
        // unchanged and records nothing.
        if (Scene.Current.FindObjectOfType<GameAnalyticsObject>(includeInactive: true) == null)
        {
            throw new InvalidOperationException("GameAnalytics: no GameAnalyticsObject in the scene; add one to the first scene");
        }
        Initialized = true;
        // Written as an array of names: registering iOS and Android, then removing iOS, gives
        // ["Android"].
        Record.Add("Initialize", ("platforms", ServiceRecord.ToNode(gameKeys.Keys.Select(k => k.ToString()).ToArray())));
    }

    public void AddProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score) =>
        Record.Add("AddProgressionEvent", ("status", status.ToString()), ("progression01", progression01), ("progression02", progression02), ("score", score));

    public void AddDesignEvent(string eventId, float value) =>
        Record.Add("AddDesignEvent", ("eventId", eventId), ("value", value));

    /// <summary>
    /// Both enums go in as text, for example action "Show" with type "Interstitial".
    /// </summary>
    public void AddAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement) =>
        Record.Add("AddAdEvent", ("action", action.ToString()), ("type", type.ToString()), ("sdkName", sdkName), ("placement", placement));
}
