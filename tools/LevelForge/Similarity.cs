namespace Grabline.LevelForge;

/// <summary>
/// How alike two level layouts are: the share of their colliders that have a counterpart of the same kind
/// in the other level at nearly the same place and size (centres within <see cref="Near"/>, sizes within
/// <see cref="Near"/>). 1 is the same layout, 0 nothing in common. A mirrored level is a different one.
/// </summary>
public static class Similarity
{
    public const float Near = 0.5f;

    /// <summary>Two levels at or above this are the same layout told twice: the check fails.</summary>
    public const float Limit = 0.85f;

    /// <summary>What levels should stay under: a pair at this or more is reported (not yet a failure).</summary>
    public const float Target = 0.6f;

    public static float Of(IReadOnlyList<LayoutItem> a, IReadOnlyList<LayoutItem> b)
    {
        if (a.Count + b.Count == 0)
        {
            return 1f;
        }
        var used = new bool[b.Count];
        var matched = 0;
        foreach (var x in a)
        {
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var i = 0; i < b.Count; i++)
            {
                var y = b[i];
                if (used[i] || y.Kind != x.Kind || Math.Abs(x.Width - y.Width) > Near || Math.Abs(x.Height - y.Height) > Near)
                {
                    continue;
                }
                var d = MathF.Sqrt((x.X - y.X) * (x.X - y.X) + (x.Y - y.Y) * (x.Y - y.Y));
                if (d <= Near && d < bestDistance)
                {
                    best = i;
                    bestDistance = d;
                }
            }
            if (best >= 0)
            {
                used[best] = true;
                matched++;
            }
        }
        return 2f * matched / (a.Count + b.Count);
    }

    /// <summary>The most alike pair of levels, or null with fewer than two.</summary>
    public static (int A, int B, float Value)? Closest(IReadOnlyList<LevelReport> reports)
    {
        (int, int, float)? best = null;
        for (var i = 0; i < reports.Count; i++)
        {
            for (var j = i + 1; j < reports.Count; j++)
            {
                var s = Of(reports[i].Layout, reports[j].Layout);
                if (best == null || s > best.Value.Item3)
                {
                    best = (reports[i].Level, reports[j].Level, s);
                }
            }
        }
        return best;
    }

    /// <summary>Every pair of levels at least <paramref name="least"/> alike, most alike first.</summary>
    public static List<(int A, int B, float Value)> PairsAtLeast(IReadOnlyList<LevelReport> reports, float least)
    {
        var pairs = new List<(int, int, float)>();
        for (var i = 0; i < reports.Count; i++)
        {
            for (var j = i + 1; j < reports.Count; j++)
            {
                var s = Of(reports[i].Layout, reports[j].Layout);
                if (s >= least)
                {
                    pairs.Add((reports[i].Level, reports[j].Level, s));
                }
            }
        }
        return pairs.OrderByDescending(p => p.Item3).ThenBy(p => p.Item1).ToList();
    }
}
