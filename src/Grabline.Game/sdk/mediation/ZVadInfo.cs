/*
 * Carries the details of one paid impression from ZVMax.OnRevenuePaid through
 * ZVMediation.RaiseRevenuePaid to the revenue listeners, read-only so that no listener can change
 * what the next one sees.
 */
using System.Globalization;

namespace Grabline.Game.Sdk.Mediation;

/// <summary>One paid advert impression, as the mediation service reported it.</summary>
public sealed class ZVadInfo
{
    /// <summary>
    /// Stores the values as given, without checks. Six of the parameters are neighbouring strings,
    /// so a swapped pair would still compile.
    /// </summary>
    public ZVadInfo(string adUnitIdentifier, string adFormat, string networkName, string networkPlacement, string placement,
        string creativeIdentifier, double revenue, string revenuePrecision)
    {
        AdUnitIdentifier = adUnitIdentifier;
        AdFormat = adFormat;
        NetworkName = networkName;
        NetworkPlacement = networkPlacement;
        Placement = placement;
        CreativeIdentifier = creativeIdentifier;
        Revenue = revenue;
        RevenuePrecision = revenuePrecision;
    }

    public string AdUnitIdentifier { get; }
    public string AdFormat { get; }
    public string NetworkName { get; }
    public string NetworkPlacement { get; }
    public string Placement { get; }
    public string CreativeIdentifier { get; }

    /// <summary>US dollars.</summary>
    public double Revenue { get; }

    public string RevenuePrecision { get; }

    /// <summary>
    /// Revenue is written with the invariant culture, so 0.0125 keeps its point on a device whose
    /// language uses a decimal comma.
    /// </summary>
    public override string ToString() =>
        "[AdInfo adUnitIdentifier: " + AdUnitIdentifier + ", adFormat: " + AdFormat + ", networkName: " + NetworkName
        + ", networkPlacement: " + NetworkPlacement + ", creativeIdentifier: " + CreativeIdentifier + ", placement: " + Placement
        + ", revenue: " + Revenue.ToString(CultureInfo.InvariantCulture) + ", revenuePrecision: " + RevenuePrecision + "]";
}
