/*
 * Starts AttributionService and keeps the launch dates, session count and rewarded count in Prefs.
 * Awake does the launch work in a fixed order: the service starts first because a retention event
 * may be tracked right after, then the stored dates are read, compared with now and updated, and
 * the session count is decided from the result. Last come the mediation subscriptions, through
 * which OnAdRevenuePaid handles each impression for the rest of the run. Attribution changes go
 * the other way, into ZVAnalyticsManager as design events.
 */
using System.Globalization;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;
using Grabline.Game.Sdk.Mediation;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Attribution;

/// <summary>
/// Starts the attribution service, sends the retention events of days 1, 3, 5 and 7 after the first
/// launch, counts this launch's rewarded impressions for the milestone events, and reports every paid
/// impression as ad revenue. The counters are set up once per launch, when created.
/// </summary>
public sealed class ZVAdjust : Component
{
    public const string DateFirstCoKey = "dateFirstCo";
    public const string DateLastCoKey = "dateLastCo";
    public const string NbSessionKey = "nbSession";
    public const string NbRVKey = "nbRV";
    public const string PlaytimeKey = "playtime";
    public const string SessionLenghtKey = "sessionLenght";

    private static readonly int[] RetentionDays = { 1, 3, 5, 7 };

    /// <summary>
    /// True once a component of this run follows the mediation events. Those handlers are bound to
    /// that component, so it is the one whose nbRV goes up.
    /// </summary>
    internal static bool _subscribed;

    static ZVAdjust() => Runtime.OnReset(() => _subscribed = false);

    public int daysSinceFirstConnection;
    public int daysSinceLastConnection;
    public int nbSessionToday;
    public int nbRV;

    private static AttributionService Service => AttributionService.Instance;

    protected override void Awake()
    {
        var s = ZVAdjustSettings.settings;
        Service.Start(new AttributionConfig(s.AppToken, s.environment)
        {
            LogLevel = s.logLevel,
            AttributionChanged = OnAttributionChanged,
            PreinstallTracking = true,
        });
        ZVMmpMananger.Initialisation.Add(Initialize);

        var now = Now();
        if (TryReadDate(DateFirstCoKey, out var first))
        {
            // A first launch 75 hours ago gives 3, which is in RetentionDays, so the day 3 event
            // is due. A launch on day 4 sends nothing, and a day without a launch is not made up
            // for later.
            var d = WholeDays(now, first);
            daysSinceFirstConnection = d;
            if (Array.IndexOf(RetentionDays, d) >= 0)
            {
                var key = "AdjustTokenRet" + d.ToString(CultureInfo.InvariantCulture);
                // The key marks this day's event as sent, for example "AdjustTokenRet3", so
                // further launches on the same day do not send it again.
                if (!Prefs.HasKey(key))
                {
                    Prefs.SetInt(key, d);
                    Service.TrackEvent(new AttributionEvent(s.RetentionToken(d)));
                }
            }
        }
        else
        {
            // No readable first date means this counts as the first launch, so the play time
            // starts from zero along with the date.
            Prefs.SetInt(PlaytimeKey, 0);
            WriteDate(DateFirstCoKey, now);
            daysSinceFirstConnection = 0;
        }

        // The previous date is parsed into last before the key is overwritten, so the difference
        // is still measured from the launch before this one.
        if (TryReadDate(DateLastCoKey, out var last))
        {
            WriteDate(DateLastCoKey, now);
            daysSinceLastConnection = WholeDays(now, last);
        }
        else
        {
            WriteDate(DateLastCoKey, now);
            daysSinceLastConnection = 0;
        }

        // Needs daysSinceLastConnection from the step above. The count restarts at 0 when none is
        // stored or a whole day or more has passed since the previous launch; otherwise it goes up
        // by one, so the second launch in a row stores 1.
        if (!Prefs.HasKey(NbSessionKey) || daysSinceLastConnection != 0)
        {
            Prefs.SetInt(NbSessionKey, 0);
            nbSessionToday = 0;
        }
        else
        {
            nbSessionToday = Prefs.GetInt(NbSessionKey) + 1;
            Prefs.SetInt(NbSessionKey, nbSessionToday);
        }

        // The rewarded count covers one launch, so what the previous launch left is cleared before
        // the first impression can add to it.
        if (Prefs.HasKey(NbRVKey))
        {
            Prefs.SetInt(NbRVKey, 0);
        }
        Prefs.SetInt(SessionLenghtKey, 0);

        // Must stay the last step, because the return skips everything below it. A second
        // subscription would count each rewarded impression twice and report its revenue twice.
        if (_subscribed)
        {
            Log.Debug("ZVAdjust - revenue events already followed, duplicate subscription ignored");
            return;
        }
        ZVMediation.OnInterAdRevenuePaidEvent += (_, info) => OnAdRevenuePaid("INTER", info);
        ZVMediation.OnBannerAdRevenuePaidEvent += (_, info) => OnAdRevenuePaid("BANNER", info);
        ZVMediation.OnRewardedAdRevenuePaidEvent += (_, info) => OnAdRevenuePaid("REWARDED", info);
        ZVMediation.OnCrosspromoAdRevenuePaidEvent += (_, info) => OnAdRevenuePaid("XPROMO", info);
        ZVMediation.OnMrecAdRevenuePaidEvent += (_, info) => OnAdRevenuePaid("MREC", info);
        ZVMediation.OnRvInterAdRevenuePaidEvent += (_, info) => OnAdRevenuePaid("REWARDED_INTER", info);
        _subscribed = true;
    }

    /// <summary>The service starts when this component is created; nothing more to do here.</summary>
    public void Initialize()
    {
    }

    private void OnAdRevenuePaid(string format, ZVadInfo a)
    {
        var s = ZVAdjustSettings.settings;
        if (format == "INTER")
        {
            SendWithRevenue(s.AdjustEventInterID);
        }
        else if (format == "REWARDED")
        {
            var n = Prefs.GetInt(NbRVKey) + 1;
            Prefs.SetInt(NbRVKey, n);
            nbRV = n;
            SendWithRevenue(s.AdjustEventRewardedID);
            // Compared for equality, so a milestone is sent only by the impression that reaches
            // it: with nbRV1 at 5, the fifth sends nbRV1Token and the sixth does not. If two
            // thresholds are equal, the earlier one in the list wins.
            var milestone =
                n == s.nbRV1 ? s.nbRV1Token :
                n == s.nbRV2 ? s.nbRV2Token :
                n == s.nbRV3 ? s.nbRV3Token :
                n == s.nbRV4 ? s.nbRV4Token :
                n == s.nbRV5 ? s.nbRV5Token : null;
            if (milestone != null)
            {
                Service.TrackEvent(new AttributionEvent(milestone));
            }
        }
        // Runs for every format, including those without an event of their own above, such as
        // BANNER and MREC.
        Service.TrackAdRevenue(new AdRevenueRecord("applovin_max_sdk", a.Revenue, "USD", a.NetworkName, a.AdUnitIdentifier, a.Placement));
    }

    /// <summary>
    /// The event carries a revenue of 0 because the amount paid is reported separately through
    /// TrackAdRevenue; putting it here too would count it twice.
    /// </summary>
    private static void SendWithRevenue(string token)
    {
        var e = new AttributionEvent(token);
        e.SetRevenue(0, "USD");
        Service.TrackEvent(e);
    }

    private static void OnAttributionChanged(AttributionInfo attribution)
    {
        Log.Debug("Attribution changed");
        ZVAnalyticsManager.NewDesignEvent("NetworkAttribution:" + attribution.Network, 0);
    }

    // Dates are stored as local date-times in the invariant culture's default form.
    private static DateTime Now() => WallClock.UtcNow.ToLocalTime();

    /// <summary>
    /// The fixed culture lets a date written under one device language be read back under another.
    /// </summary>
    private static void WriteDate(string key, DateTime local) => Prefs.SetString(key, local.ToString(CultureInfo.InvariantCulture));

    /// <summary>A stored date that cannot be read counts as absent and is written afresh.</summary>
    private static bool TryReadDate(string key, out DateTime value)
    {
        // Assigned first because a missing key ends the test below before TryParse can set the out
        // parameter.
        value = default;
        return Prefs.HasKey(key)
            && DateTime.TryParse(Prefs.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    /// <summary>
    /// Counts full 24-hour spans, not calendar days, and the cast cuts towards zero: 23 hours give
    /// 0 and 47 hours give 1. A clock set back by 30 hours gives -1.
    /// </summary>
    private static int WholeDays(DateTime now, DateTime since) => (int)(now - since).TotalDays;
}
