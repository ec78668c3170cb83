using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;
using Grabline.Game.Sdk.RemoteConfig;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Analytics;

/// <summary>
/// The analytics hub's back end for the publisher's own tracking endpoint: every hub event becomes one
/// signed POST to the base address + "/v1/tracking". The posts go through the client's one bounded
/// queue (a few in flight, the oldest dropped when it is full). A failed POST loses that event; nothing
/// is retried. A post not answered yet is kept in the <see cref="TrackingOutbox"/> on disk: when the game
/// stops it waits a moment for those (<see cref="FinishPosts"/>), and what a stop or a crash cut off is
/// sent at the next start. A service that cannot be reached is said once, not for every event: after the
/// first failure the next ones are quiet until a post succeeds again.
/// </summary>
public sealed class ZVAPIManager : Component
{
    public const string TrackingPath = "/v1/tracking";

    public const string ImpressionEvent = "custom_ad_impression";

    internal static bool isInit;
    private static bool revenueFollowed;
    internal static string advertisingIdentifier = "";
    private static bool failureReported;
    private static ZVRestClient? client;

    static ZVAPIManager() => Runtime.OnReset(Reset);

    public static bool IsInit => isInit;

    public static string TrackingAddress => ZVAPISettings.settings.baseAddress + TrackingPath;

    /// <summary>The HTTP client of the tracking requests.</summary>
    public static ZVRestClient Client => client ??= new ZVRestClient(ZVAPISettings.settings.RequestTimeoutSpan);

    protected override void Awake()
    {
        SceneObject.SurviveSceneLoads = true;
        ZVAnalyticsManager.Initialisation += Initialize;
        ZVAnalyticsManager.ProgressionEvent += OnProgressionEvent;
        ZVAnalyticsManager.DesignEventSimple += OnDesignEvent;
        ZVAnalyticsManager.DesignEventDictio += OnDesignEvent;
        ZVAnalyticsManager.AdEvent += OnAdEvent;

        // Paid impressions come from the mediation hub, not from the analytics hub; followed once per run.
        if (!revenueFollowed)
        {
            ZVMediation.OnInterAdRevenuePaidEvent += (_, info) => OnImpression("INTER", info);
            ZVMediation.OnBannerAdRevenuePaidEvent += (_, info) => OnImpression("BANNER", info);
            ZVMediation.OnRewardedAdRevenuePaidEvent += (_, info) => OnImpression("REWARDED", info);
            ZVMediation.OnCrosspromoAdRevenuePaidEvent += (_, info) => OnImpression("XPROMO", info);
            ZVMediation.OnMrecAdRevenuePaidEvent += (_, info) => OnImpression("MREC", info);
            ZVMediation.OnRvInterAdRevenuePaidEvent += (_, info) => OnImpression("REWARDED_INTER", info);
            revenueFollowed = true;
        }
    }

    public static void Initialize()
    {
        if (isInit)
        {
            Log.Warning("ZelvoSDK : API manager is already initialised");
            return;
        }
        isInit = true;
        var left = TrackingOutbox.TakeLeftovers();
        if (left.Count > 0)
        {
            Log.Info($"ZelvoSDK : sending {left.Count} tracking event(s) the last run did not finish");
            foreach (var entry in left)
            {
                Send(entry);
            }
        }
        var launchedAt = UnixSeconds();
        AdvertisingIdentifier.Request((identifier, _, _) =>
        {
            advertisingIdentifier = identifier ?? "";
            NewEvent("ga_user", launchedAt);
        });
    }

    /// <summary>Builds one tracking record for the event and posts it, signed over the bytes sent.</summary>
    public static void NewEvent(string eventName, string value)
    {
        var record = new ZelvoTracking(
            advertisingIdentifier,
            Device.ApplicationIdentifier,
            AnalyticsSessionInfo.SessionId.ToString(CultureInfo.InvariantCulture),
            RuntimeInformation.OSDescription,
            Device.Version,
            new[] { new Metrics(eventName, value, UnixSeconds()) });
        // The default encoder writes every non-ASCII character as an escape, so the text is plain ASCII
        // and these bytes are exactly the ones signed.
        var body = JsonSerializer.Serialize(record);
        Send(TrackingOutbox.Add(Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>Signs and posts one kept body; answered or failed, it leaves the outbox.</summary>
    private static void Send(TrackingOutbox.Entry entry)
    {
        var bytes = entry.Body;
        var token = ZVAPIHelpers.CreateToken(bytes);
        var keyId = ZVAPIHelpers.GetBitString();

        var http = Client;
        http.SetDefaultHeader("Content-Type", "application/json");
        http.SetDefaultHeader("Authorization", "hmac " + keyId + " " + token);
        http.SetDefaultHeader("User-Agent", Device.Model);
        http.Post(TrackingAddress, bytes, _ =>
        {
            TrackingOutbox.Done(entry);
            OnPosted();
        }, e =>
        {
            TrackingOutbox.Done(entry);
            OnPostFailed(e);
        });
    }

    /// <summary>
    /// When the game stops: waits up to <paramref name="budget"/> for the posts in flight and queued to be
    /// answered (their answers handled here, the frame loop being over), and says how many are left in
    /// the outbox for the next start. Returns that number.
    /// </summary>
    public static int FinishPosts(TimeSpan budget)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (client is { } http && (http.InFlight > 0 || http.Queued > 0) && clock.Elapsed < budget)
        {
            var left = budget - clock.Elapsed;
            MainThreadQueue.WaitForWork(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            MainThreadQueue.Drain();
        }
        MainThreadQueue.Drain();
        var kept = isInit ? TrackingOutbox.Count : 0;
        if (kept > 0)
        {
            Log.Info($"ZelvoSDK : {kept} tracking event(s) not answered yet; kept for the next start");
        }
        return kept;
    }

    private static void OnPosted()
    {
        failureReported = false;
        ServiceReachability.ReportAnswer();
        Log.Debug("API POST");
    }

    private static void OnPostFailed(Exception e)
    {
        if (!failureReported)
        {
            failureReported = true;
            var reason = Log.Excerpt(e.Message);
            ServiceReachability.ReportFailure(reason, "ZelvoSDK : API POST failed: " + reason + " (later failures are not logged until a post succeeds)");
        }
    }

    private static bool Ready()
    {
        if (!isInit)
        {
            Log.Warning("ZelvoSDK : API manager is not initialised; event dropped");
        }
        return isInit;
    }

    private static void OnProgressionEvent(LevelStatus status, string level, string subLevel, int score)
    {
        if (Ready())
        {
            NewEvent(status.ToString(), level + subLevel + score.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void OnDesignEvent(string eventId, float value)
    {
        if (Ready())
        {
            NewEvent(eventId, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    // No part raises design events with fields; they are posted like simple ones, without the fields.
    private static void OnDesignEvent(string eventId, Dictionary<string, object> customFields, float value) => OnDesignEvent(eventId, value);

    private static void OnAdEvent(AdAction action, AdType type, string adSdkName, string adPlacement)
    {
        if (Ready())
        {
            NewEvent(action + "-" + type, adSdkName + "-" + adPlacement);
        }
    }

    /// <summary>
    /// One paid impression: "custom_ad_impression" with the value format + ";" + placement + ";" + revenue
    /// (US dollars, shortest round-trip text), e.g. "INTER;ShowWinPopup;0.0042". The placement is the one the
    /// mediation service reports, else the one the game showed the advert for (as in its "Show-" events).
    /// </summary>
    private static void OnImpression(string format, ZVadInfo info)
    {
        if (Ready())
        {
            var placement = info.Placement.Length > 0 ? info.Placement : format switch
            {
                "INTER" => ZVMax._interstitalPlacementName,
                "REWARDED" => ZVMax._rewardedPlacementName,
                "BANNER" => ZVMax.BannerPlacement,
                _ => "",
            };
            NewEvent(ImpressionEvent, format + ";" + placement + ";" + info.Revenue.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    private static string UnixSeconds() => (WallClock.UnixMilliseconds / 1000).ToString(CultureInfo.InvariantCulture);

    private static void Reset()
    {
        isInit = false;
        advertisingIdentifier = "";
        failureReported = false;
        revenueFollowed = false;
        client?.Dispose();
        client = null;
    }
}
