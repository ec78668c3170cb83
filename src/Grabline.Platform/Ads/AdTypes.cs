using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>What the network says about one advert (a load, a display, a paid impression).</summary>
public sealed record AdImpression(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier,
    double Revenue,
    string RevenuePrecision);

public sealed record AdError(int Code, string Message);

public sealed record AdReward(string Label, int Amount);

/// <summary>Whether a consent dialog applies to this user, as the network reports it when initialised.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

public sealed record AdNetworkConfiguration(ConsentDialogState ConsentDialogState);

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

public enum AdFormatKind
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>The notifications of one advert format. The network raises them on the main thread.</summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdImpression>? OnAdLoaded;
    public event Action<string, AdError>? OnAdLoadFailed;
    public event Action<string, AdImpression>? OnAdDisplayed;
    public event Action<string, AdError, AdImpression>? OnAdDisplayFailed;
    public event Action<string, AdImpression>? OnAdHidden;
    public event Action<string, AdImpression>? OnAdClicked;
    public event Action<string, AdImpression>? OnAdExpanded;
    public event Action<string, AdReward, AdImpression>? OnAdReceivedReward;
    public event Action<string, AdImpression>? OnAdRevenuePaid;

    internal void Loaded(string unit, AdImpression info) => OnAdLoaded?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdError error) => OnAdLoadFailed?.Invoke(unit, error);
    internal void Displayed(string unit, AdImpression info) => OnAdDisplayed?.Invoke(unit, info);
    internal void DisplayFailed(string unit, AdError error, AdImpression info) => OnAdDisplayFailed?.Invoke(unit, error, info);
    internal void Hidden(string unit, AdImpression info) => OnAdHidden?.Invoke(unit, info);
    internal void Clicked(string unit, AdImpression info) => OnAdClicked?.Invoke(unit, info);
    internal void Expanded(string unit, AdImpression info) => OnAdExpanded?.Invoke(unit, info);
    internal void ReceivedReward(string unit, AdReward reward, AdImpression info) => OnAdReceivedReward?.Invoke(unit, reward, info);
    internal void RevenuePaid(string unit, AdImpression info) => OnAdRevenuePaid?.Invoke(unit, info);
}

/// <summary>The full-window advert on screen: its countdown and whether it may be closed.</summary>
public sealed class ShowingAd
{
    internal ShowingAd(AdFormatKind format, string adUnitId, AdImpression info, double startedAt, float duration)
    {
        Format = format;
        AdUnitId = adUnitId;
        Info = info;
        StartedAt = startedAt;
        Duration = duration;
    }

    public AdFormatKind Format { get; }
    public string AdUnitId { get; }
    public AdImpression Info { get; }
    public double StartedAt { get; }
    public float Duration { get; }

    /// <summary>A rewarded video that ran to its end.</summary>
    public bool RewardGranted { get; internal set; }

    public bool CountdownEnded { get; internal set; }

    /// <summary>Whole seconds left on the countdown, for its label.</summary>
    public int SecondsLeft => CountdownEnded ? 0 : (int)Math.Ceiling(Math.Max(0.0, StartedAt + Duration - PlatformScheduler.Now));

    /// <summary>An interstitial may be closed once its countdown ends; a rewarded video at any time.</summary>
    public bool CanClose => Format == AdFormatKind.Rewarded || CountdownEnded;
}

/// <summary>The banner strip: created on an ad unit, loaded or not, shown or hidden.</summary>
public sealed class BannerView
{
    internal BannerView(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }
    public BannerPosition Position { get; }
    public Color BackgroundColor { get; internal set; } = Color.Clear;
    public bool Loaded { get; internal set; }
    public bool Visible { get; internal set; }
    internal AdImpression? Current { get; set; }

    /// <summary>Shown on screen: asked to show and holding an advert.</summary>
    public bool OnScreen => Visible && Loaded;
}
