/*
 * Turns ad calls into delayed notifications, so game code can run its whole advert flow without a
 * real service. A full-screen advert goes through Load, which parks an impression in the loaded
 * table, then Show, which takes it out and makes it the Showing advert, then CloseAd, which clears
 * it. A banner is created once per ad unit and afterwards reloads itself on a repeating timer.
 * Outcomes reach listeners through Post and the event object of their format, so a caller hears
 * nothing until after its own call has returned. Post runs an action only while its network is
 * still the static instance, which ties pending work to the current run.
 */
using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>
/// The ad mediation service a phone would provide, simulated in process: ad units load after a delay
/// and fill at a rate, interstitials and rewarded videos play as full-window overlays with a countdown
/// and a close button, a banner strip sits at the bottom, and every paid impression reports a revenue.
/// Notifications arrive on the main thread in a later frame. Everything it receives is recorded to
/// "ad-network.jsonl" in the data folder.
/// </summary>
public sealed class AdNetwork
{
    private static AdNetwork? instance;
    private static AdNetworkSettings? nextSettings;

    /// <summary>
    /// One seeded generator decides fills for all formats, so a given seed repeats the same
    /// outcomes only if the requests come in the same order.
    /// </summary>
    private readonly Random fill;
    /// <summary>
    /// Keyed by format and ad unit. An entry means one impression is ready; showing it uses it up.
    /// </summary>
    private readonly Dictionary<string, AdImpression> loaded = new();
    /// <summary>
    /// Keys of requests still under way. It keeps a second request for the same unit from starting
    /// another load.
    /// </summary>
    private readonly HashSet<string> loading = new();
    private readonly Dictionary<string, BannerView> banners = new();
    private int creativeCounter;

    static AdNetwork() => Runtime.OnReset(() =>
    {
        instance = null;
        nextSettings = null;
    });

    /// <summary>
    /// A network built directly with this constructor, not through Instance, still records calls,
    /// but Post drops its notifications because the static field does not point to it.
    /// </summary>
    public AdNetwork(AdNetworkSettings settings)
    {
        Settings = settings;
        fill = new Random(settings.seed);
        Record = new ServiceRecord("ad-network.jsonl");
    }

    /// <summary>The network of this run, made from the settings asset on first use.</summary>
    /// <summary>The network of this run if one has been made (the overlay looks, without making one).</summary>
    public static AdNetwork? Current => instance;

    /// <summary>
    /// Settings passed to Configure win over the settings asset, which is read only when none were
    /// given.
    /// </summary>
    public static AdNetwork Instance => instance ??= new AdNetwork(nextSettings ?? AdNetworkSettings.Load());

    /// <summary>Settings the next <see cref="Instance"/> is made with (the command line, tests).</summary>
    public static void Configure(AdNetworkSettings settings)
    {
        nextSettings = settings;
        // Dropping the instance makes the next use of Instance build a fresh network, and whatever
        // the old one still had scheduled is discarded by the check in Post.
        instance = null;
    }

    public AdNetworkSettings Settings { get; }
    public ServiceRecord Record { get; }

    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool DoNotSell { get; private set; }
    public bool HasSdkKey { get; private set; }
    public string UserId { get; private set; } = "";
    public bool IsInitialized { get; private set; }

    public event Action<AdNetworkConfiguration>? OnSdkInitialized;

    public AdFormatEvents Interstitial { get; } = new();
    public AdFormatEvents Rewarded { get; } = new();
    public AdFormatEvents Banner { get; } = new();
    public AdFormatEvents CrossPromo { get; } = new();
    public AdFormatEvents MRec { get; } = new();
    public AdFormatEvents RewardedInterstitial { get; } = new();

    /// <summary>The full-window advert on screen, if any.</summary>
    public ShowingAd? Showing { get; private set; }

    public IReadOnlyCollection<BannerView> Banners => banners.Values;

    public void SetHasUserConsent(bool value)
    {
        HasUserConsent = value;
        Add("SetHasUserConsent", ("value", value));
    }

    public void SetIsAgeRestrictedUser(bool value)
    {
        IsAgeRestrictedUser = value;
        Add("SetIsAgeRestrictedUser", ("value", value));
    }

    public void SetDoNotSell(bool value)
    {
        DoNotSell = value;
        Add("SetDoNotSell", ("value", value));
    }

    /// <summary>The key is only checked for presence; it is never written down.</summary>
    public void SetSdkKey(string key)
    {
        HasSdkKey = !string.IsNullOrEmpty(key);
        Add("SetSdkKey", ("present", HasSdkKey));
    }

    public void SetUserId(string id)
    {
        UserId = id ?? "";
        Add("SetUserId", ("value", UserId));
    }

    public void InitializeSdk()
    {
        Add("InitializeSdk");
        if (!HasSdkKey)
        {
            Log.Warning("Ad network: no SDK key set");
        }
        var state = Settings.consentRegion ? ConsentDialogState.Applies : ConsentDialogState.DoesNotApply;
        // A missing key only logs a warning; initialization completes either way. IsInitialized is
        // set before the event is raised, so listeners already read true.
        Post(Settings.initDelaySeconds, () =>
        {
            IsInitialized = true;
            OnSdkInitialized?.Invoke(new AdNetworkConfiguration(state));
        });
    }

    public void LoadInterstitial(string adUnitId) => Load(AdFormatKind.Interstitial, adUnitId);
    /// <summary>
    /// A null unit is answered with false here, whereas loading or showing a null or blank unit
    /// throws.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => adUnitId != null && loaded.ContainsKey(Key(AdFormatKind.Interstitial, adUnitId));
    public void ShowInterstitial(string adUnitId, string? placement = null) => Show(AdFormatKind.Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormatKind.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => adUnitId != null && loaded.ContainsKey(Key(AdFormatKind.Rewarded, adUnitId));
    public void ShowRewardedAd(string adUnitId, string? placement = null) => Show(AdFormatKind.Rewarded, adUnitId, placement);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        RequireUnit(adUnitId);
        Add("CreateBanner", ("adUnitId", adUnitId), ("position", position.ToString()));
        // A repeated call keeps the first view and its position. Going on would start a second
        // refresh chain for the same unit.
        if (banners.ContainsKey(adUnitId))
        {
            return;
        }
        var view = new BannerView(adUnitId, position);
        banners[adUnitId] = view;
        LoadBanner(view, Settings.loadDelaySeconds);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        var view = BannerOf(adUnitId);
        Add("SetBannerBackgroundColor", ("adUnitId", adUnitId), ("color", new JsonArray(color.r, color.g, color.b, color.a)));
        view.BackgroundColor = color;
    }

    public void ShowBanner(string adUnitId)
    {
        var view = BannerOf(adUnitId);
        Add("ShowBanner", ("adUnitId", adUnitId));
        // Showing a banner that is already visible must not report its revenue again.
        if (view.Visible)
        {
            return;
        }
        view.Visible = true;
        // Revenue needs a banner both filled and visible. If the fill came first it is reported
        // here; if the banner is shown before its first fill, LoadBanner reports it when the fill
        // arrives.
        if (view.Loaded && view.Current != null)
        {
            // The impression is captured now, since a refresh may replace view.Current before the
            // posted action runs.
            var info = view.Current;
            Post(0f, () => Banner.RevenuePaid(adUnitId, info));
        }
    }

    public void HideBanner(string adUnitId)
    {
        var view = BannerOf(adUnitId);
        Add("HideBanner", ("adUnitId", adUnitId));
        view.Visible = false;
    }

    /// <summary>The overlay's close button. False when the advert may not be closed yet.</summary>
    public bool CloseAd()
    {
        var ad = Showing;
        if (ad == null || !ad.CanClose)
        {
            return false;
        }
        // Cleared before Hidden is posted, so a listener reacting to Hidden can show the next
        // advert straight away.
        Showing = null;
        Add("Close", ("adUnitId", ad.AdUnitId), ("format", ad.Format.ToString()), ("rewarded", ad.RewardGranted));
        Post(0f, () => EventsOf(ad.Format).Hidden(ad.AdUnitId, ad.Info));
        return true;
    }

    /// <summary>The player tapped the advert itself.</summary>
    public void ClickAd()
    {
        var ad = Showing;
        if (ad == null)
        {
            return;
        }
        Add("Click", ("adUnitId", ad.AdUnitId));
        Post(0f, () => EventsOf(ad.Format).Clicked(ad.AdUnitId, ad.Info));
    }

    public void ClickBanner(string adUnitId)
    {
        var view = BannerOf(adUnitId);
        if (!view.OnScreen || view.Current == null)
        {
            return;
        }
        var info = view.Current;
        Add("ClickBanner", ("adUnitId", adUnitId));
        Post(0f, () =>
        {
            Banner.Clicked(adUnitId, info);
            Banner.Expanded(adUnitId, info);
        });
    }

    private void Load(AdFormatKind format, string adUnitId)
    {
        RequireUnit(adUnitId);
        Add(format == AdFormatKind.Interstitial ? "LoadInterstitial" : "LoadRewardedAd", ("adUnitId", adUnitId));
        var key = Key(format, adUnitId);
        // Nothing starts when an impression is already waiting or a request is under way. The call
        // has been recorded by then, but no random number is drawn for it.
        if (loaded.ContainsKey(key) || !loading.Add(key))
        {
            return;
        }
        // The outcome is drawn when the request is made, not when it completes, so load delays do
        // not alter the random sequence.
        var fills = Fills();
        Post(Settings.loadDelaySeconds, () =>
        {
            // Removed before the listeners run, so a LoadFailed handler can ask for the same unit
            // again at once.
            loading.Remove(key);
            if (fills)
            {
                var info = NewImpression(format, adUnitId, "");
                loaded[key] = info;
                EventsOf(format).Loaded(adUnitId, info);
            }
            else
            {
                EventsOf(format).LoadFailed(adUnitId, new AdError(204, "No Fill"));
            }
        });
    }

    private void Show(AdFormatKind format, string adUnitId, string? placement)
    {
        RequireUnit(adUnitId);
        Add(format == AdFormatKind.Interstitial ? "ShowInterstitial" : "ShowRewardedAd", ("adUnitId", adUnitId), ("placement", placement));
        var key = Key(format, adUnitId);
        var events = EventsOf(format);
        // Taking the entry out is both the readiness test and the use of the impression: each load
        // allows one showing.
        if (!loaded.Remove(key, out var ready))
        {
            var info = NewImpression(format, adUnitId, placement ?? "");
            Post(0f, () => events.DisplayFailed(adUnitId, new AdError(-24, "Ad not ready"), info));
            return;
        }
        if (Showing != null)
        {
            // The refused advert was not used, so it goes back and can be shown later without
            // another load.
            loaded[key] = ready;
            Post(0f, () => events.DisplayFailed(adUnitId, new AdError(-23, "Another ad is showing"), ready));
            return;
        }
        // The placement is known only at show time; the impression was loaded with an empty one.
        var shown = ready with { Placement = placement ?? "" };
        var duration = format == AdFormatKind.Rewarded ? Settings.rewardedSeconds : Settings.interstitialSeconds;
        var ad = new ShowingAd(format, adUnitId, shown, PlatformScheduler.Now, duration);
        Showing = ad;
        Post(0f, () =>
        {
            events.Displayed(adUnitId, shown);
            events.RevenuePaid(adUnitId, shown);
        });
        Post(duration, () =>
        {
            // If the advert was closed before its countdown ran out, this action ends here and no
            // reward is given. The check also keeps the timer from acting on a later advert.
            if (Showing != ad)
            {
                return;
            }
            // Set ahead of the automatic close below, because CloseAd refuses while CanClose is
            // false.
            ad.CountdownEnded = true;
            if (format == AdFormatKind.Rewarded)
            {
                ad.RewardGranted = true;
                Add("RewardGranted", ("adUnitId", adUnitId));
                // Raised before any automatic close, so listeners get the reward ahead of Hidden.
                events.ReceivedReward(adUnitId, new AdReward("coins", 1), shown);
            }
            if (Settings.autoClose)
            {
                CloseAd();
            }
        });
    }

    private void LoadBanner(BannerView view, float delay)
    {
        // Drawn when the load is scheduled, so each refresh fixes its outcome one interval ahead,
        // from the same generator that full-screen loads use.
        var fills = Fills();
        var unit = view.AdUnitId;
        Post(delay, () =>
        {
            if (!banners.ContainsKey(unit))
            {
                return;
            }
            if (fills)
            {
                var info = NewImpression(AdFormatKind.Banner, unit, "");
                view.Loaded = true;
                view.Current = info;
                Banner.Loaded(unit, info);
                if (view.Visible)
                {
                    Banner.RevenuePaid(unit, info);
                }
            }
            else
            {
                // A failed refresh leaves view.Loaded and view.Current alone, so a banner filled
                // earlier keeps its last impression.
                Banner.LoadFailed(unit, new AdError(204, "No Fill"));
            }
            // A banner keeps refreshing itself, after a fill or a failure alike.
            LoadBanner(view, Math.Max(1f, Settings.bannerRefreshSeconds));
        });
    }

    /// <summary>
    /// A rate of 1 or more fills and a rate of 0 or less fails, both without drawing a number. In
    /// between, a rate of 0.8 fills on a draw of 0.79 and fails on 0.8.
    /// </summary>
    private bool Fills() => Settings.fillRate >= 1.0 || (Settings.fillRate > 0.0 && fill.NextDouble() < Settings.fillRate);

    private AdImpression NewImpression(AdFormatKind format, string adUnitId, string placement)
    {
        var (label, revenue) = format switch
        {
            AdFormatKind.Interstitial => ("INTER", Settings.interstitialRevenue),
            AdFormatKind.Rewarded => ("REWARDED", Settings.rewardedRevenue),
            _ => ("BANNER", Settings.bannerRevenue),
        };
        // The count is shared by all formats, so creative names do not repeat within a network: an
        // interstitial made first gets creative-1, and a banner after it creative-2.
        creativeCounter++;
        return new AdImpression(adUnitId, label, Settings.networkName, "sim-" + label.ToLowerInvariant(), placement,
            "creative-" + creativeCounter.ToString(System.Globalization.CultureInfo.InvariantCulture), revenue, "exact");
    }

    private AdFormatEvents EventsOf(AdFormatKind format) => format switch
    {
        AdFormatKind.Interstitial => Interstitial,
        AdFormatKind.Rewarded => Rewarded,
        _ => Banner,
    };

    private BannerView BannerOf(string adUnitId)
    {
        // A blank unit and a unit without a banner fail with different exceptions, so CreateBanner
        // has to come before any other banner call.
        RequireUnit(adUnitId);
        return banners.TryGetValue(adUnitId, out var view)
            ? view
            : throw new InvalidOperationException("no banner was created on ad unit \"" + adUnitId + "\"");
    }

    private static void RequireUnit(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            throw new ArgumentException("the ad unit identifier is empty");
        }
    }

    /// <summary>
    /// The format is part of the key, so one ad unit identifier can hold an interstitial and a
    /// rewarded video side by side.
    /// </summary>
    private static string Key(AdFormatKind format, string adUnitId) => format + "/" + adUnitId;

    /// <summary>Notifications of an earlier network (before a reset) are dropped with it.</summary>
    private void Post(float delay, Action action)
    {
        PlatformScheduler.Post(delay, () =>
        {
            // Checked when the action comes due, not when it is posted, since the network may be
            // replaced during the delay.
            if (instance == this)
            {
                action();
            }
        });
    }

    /// <summary>
    /// The time goes in front of the caller's fields, rounded to three decimals: 12.34567 is
    /// written as 12.346.
    /// </summary>
    private void Add(string op, params (string Name, object? Value)[] fields) =>
        Record.Add(op, fields.Select(f => (f.Name, ServiceRecord.ToNode(f.Value)))
            .Prepend(("time", ServiceRecord.ToNode(Math.Round(PlatformScheduler.Now, 3)))).ToArray());
}

