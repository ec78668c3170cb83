using System.Globalization;

namespace Grabline.PublisherService;

/// <summary>
/// What a signed tracking record may say before its figures enter the store: a level the game has (1 to
/// 400) and an impression's revenue that is a number of dollars an advert can pay. A record that says
/// otherwise is refused whole with the reason, so no figure on the dashboard can become infinite or
/// stretch its level axis past the game's levels.
/// </summary>
public static class TrackingLimits
{
    public const int FirstLevel = 1;
    public const int LastLevel = 400;

    /// <summary>The most one paid impression can be worth, in US dollars (real ones are a fraction of a cent to a few cents).</summary>
    public const double MaxImpressionRevenue = 100;

    /// <summary>Why <paramref name="e"/> is refused, or null when its figures can be stored.</summary>
    public static string? Refusal(TrackingEvent e)
    {
        if (HasLoneSurrogate(e.Idfa) || HasLoneSurrogate(e.BundleId) || HasLoneSurrogate(e.SessionId) || HasLoneSurrogate(e.Os)
            || HasLoneSurrogate(e.Build) || HasLoneSurrogate(e.Evt) || HasLoneSurrogate(e.Value) || HasLoneSurrogate(e.Ts))
        {
            return LoneSurrogate;
        }
        switch (e.Evt)
        {
            case "Start" or "Complete" or "Fail":
                // The level's text, then its sub-level ("") and its score (0): "070" is level 7.
                var value = e.Value;
                if (value.Length >= 2 && value[^1] == '0' && value.AsSpan(0, value.Length - 1).IndexOfAnyExceptInRange('0', '9') < 0)
                {
                    var level = value[..^1];
                    if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < FirstLevel || n > LastLevel)
                    {
                        return $"level {Cut(level)} is not a level of the game ({FirstLevel} to {LastLevel})";
                    }
                }
                return null;
            case EventFacts.ImpressionEvent:
                var last = e.Value.LastIndexOf(';');
                if (last >= 0 && double.TryParse(e.Value.AsSpan(last + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var revenue)
                    && !(revenue >= 0 && revenue <= MaxImpressionRevenue))
                {
                    return $"revenue {Cut(e.Value[(last + 1)..])} is out of range (0 to {MaxImpressionRevenue.ToString(CultureInfo.InvariantCulture)} US dollars an impression)";
                }
                return null;
            default:
                return null;
        }
    }

    public const string LoneSurrogate = "a text in the record is not valid Unicode (a lone surrogate escape)";

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
