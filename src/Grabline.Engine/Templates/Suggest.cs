/*
 * Builds the hint added to messages about unknown names. Closest takes the candidate with the
 * smallest edit distance, ignoring case, and drops it when it is too far off for the length of the
 * typed text.
 */
namespace Grabline.Engine;

/// <summary>"Did you mean" for names people type into content files.</summary>
internal static class Suggest
{
    /// <summary>" (did you mean \"x\"?)" for the closest of <paramref name="candidates"/>, or "" when none is close.</summary>
    public static string Closest(string typed, IEnumerable<string> candidates)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            var d = string.Equals(c, typed, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(typed.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        // One edit is allowed up to 5 letters, two from 6 and three from 9. "postion" has 7
        // letters, so 2 are allowed, and "position" at distance 1 is offered.
        var allowed = Math.Max(1, Math.Min(3, typed.Length / 3));
        return best != null && bestDistance <= allowed ? $" (did you mean \"{best}\"?)" : "";
    }

    /// <summary>
    /// Levenshtein distance with two rows instead of a full table.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        // The rows were swapped after the last round, so the finished one is in previous.
        return previous[b.Length];
    }
}
