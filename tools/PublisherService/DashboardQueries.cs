using Microsoft.Data.Sqlite;

namespace Grabline.PublisherService;

/// <summary>Which events a dashboard figure counts: one application or all, from and to (Unix seconds, to excluded).</summary>
public sealed record DashboardFilter(string? App, long? From, long? To, string TimeColumn = "at", string Alias = "")
{
    /// <summary>The same filter over the session rows: the sessions that began in the range.</summary>
    internal DashboardFilter ForSessions(string alias = "") => this with { TimeColumn = "first_at", Alias = alias };

    /// <summary>The filter's SQL terms (fixed text; the values are parameters) and their parameters.</summary>
    internal string Where(SqliteCommand command)
    {
        var alias = Alias;
        var terms = new List<string>();
        if (App != null)
        {
            terms.Add($"{alias}bundle_id = $app");
            Bind(command, "$app", App);
        }
        if (From != null)
        {
            terms.Add($"{alias}{TimeColumn} >= $from");
            Bind(command, "$from", From.Value);
        }
        if (To != null)
        {
            terms.Add($"{alias}{TimeColumn} < $to");
            Bind(command, "$to", To.Value);
        }
        return terms.Count == 0 ? "" : " AND " + string.Join(" AND ", terms);
    }

    private static void Bind(SqliteCommand command, string name, object value) => command.Parameters.AddWithValue(name, value);
}

public sealed record FunnelLevel(int Level, long Started, long Completed, long Lost, double LostShare, double? Difficulty);

public sealed record Funnel(IReadOnlyList<FunnelLevel> Levels, IReadOnlyList<int> MostLost);

public sealed record AdvertPlacement(string Format, string Placement, long Impressions, double Revenue);

public sealed record RevenueBucket(long At, long Impressions, double Revenue);

public sealed record SessionCount(long Interstitials, long Sessions);

public sealed record Adverts(
    IReadOnlyList<AdvertPlacement> Placements, long BucketSeconds, IReadOnlyList<RevenueBucket> Revenue, double TotalRevenue,
    long Sessions, long Interstitials, double InterstitialsPerSession, IReadOnlyList<SessionCount> InterstitialsBySession);

public sealed record CohortFigures(string TestId, string Cohort, long Sessions, long SessionsWithLevels, double? AverageLevel, int? HighestLevel);

/// <summary>The dashboard's figures, each one or two indexed SQL aggregates over the stored events.</summary>
public sealed class DashboardQueries
{
    /// <summary>How many of the levels that lose the most players are marked.</summary>
    public const int MarkedLevels = 5;

    private readonly TrackingStore store;
    private readonly IReadOnlyDictionary<int, double> difficulty;

    public DashboardQueries(TrackingStore store, IReadOnlyDictionary<int, double> difficulty)
    {
        this.store = store;
        this.difficulty = difficulty;
    }

    public IReadOnlyList<string> Applications()
    {
        // One index seek per application rather than a scan of every event.
        return Query("""
            WITH RECURSIVE apps(id) AS (
                SELECT MIN(bundle_id) FROM tracking_events
                UNION ALL
                SELECT (SELECT MIN(bundle_id) FROM tracking_events WHERE bundle_id > apps.id) FROM apps WHERE apps.id IS NOT NULL)
            SELECT id FROM apps WHERE id IS NOT NULL
            """, (DashboardFilter?)null, r => r.GetString(0));
    }

    /// <summary>Per level: the sessions that started it, those that completed it, and those lost there.</summary>
    public Funnel Funnel(DashboardFilter filter)
    {
        var started = new SortedDictionary<int, long>();
        var completed = new Dictionary<int, long>();
        // A session counts at a level when it first started (completed) it within the range; a level number the
        // game does not have (only in a store from before such records were refused) is left out.
        var app = filter.App == null ? "" : "bundle_id = $app AND";
        Query($$"""
            SELECT level, COUNT(*) FROM session_levels
            WHERE {{app}} started_at IS NOT NULL AND level BETWEEN {{TrackingLimits.FirstLevel}} AND {{TrackingLimits.LastLevel}} {0} GROUP BY level
            """, filter with { TimeColumn = "started_at", App = null }, r => started[r.GetInt32(0)] = r.GetInt64(1), filter);
        Query($$"""
            SELECT level, COUNT(*) FROM session_levels
            WHERE {{app}} completed_at IS NOT NULL AND level BETWEEN {{TrackingLimits.FirstLevel}} AND {{TrackingLimits.LastLevel}} {0} GROUP BY level
            """, filter with { TimeColumn = "completed_at", App = null }, r => completed[r.GetInt32(0)] = r.GetInt64(1), filter);
        foreach (var level in completed.Keys.Where(l => !started.ContainsKey(l)).ToList())
        {
            started[level] = 0;
        }
        var levels = started.Select(s =>
        {
            var done = completed.GetValueOrDefault(s.Key);
            var lost = Math.Max(0, s.Value - done);
            return new FunnelLevel(s.Key, s.Value, done, lost, s.Value == 0 ? 0 : (double)lost / s.Value,
                difficulty.TryGetValue(s.Key, out var d) ? d : null);
        }).ToList();
        var marked = levels.Where(l => l.Lost > 0).OrderByDescending(l => l.Lost).ThenBy(l => l.Level)
            .Take(MarkedLevels).Select(l => l.Level).OrderBy(l => l).ToList();
        return new Funnel(levels, marked);
    }

    /// <summary>Paid impressions by format and placement, revenue over time and interstitials per session.</summary>
    public Adverts Adverts(DashboardFilter filter)
    {
        // Whole hours come from the hourly sums; the parts of an hour at either end of the range from the events.
        var h1 = filter.From is { } f ? (f + 3599) / 3600 * 3600 : long.MinValue;
        var h2 = filter.To is { } t ? t / 3600 * 3600 : long.MaxValue;
        var hours = h1 < h2;
        var app = filter.App == null ? "" : "AND bundle_id = $app";
        var edges = new List<string>();
        if (!hours)
        {
            edges.Add("(at >= $from AND at < $to)");
        }
        else
        {
            if (filter.From != null)
            {
                edges.Add("(at >= $from AND at < $h1)");
            }
            if (filter.To != null)
            {
                edges.Add("(at >= $h2 AND at < $to)");
            }
        }
        var edge = edges.Count == 0 ? "0" : string.Join(" OR ", edges);
        // Revenue no impression can bring (only in a store from before such records were refused) is left out,
        // so a sum stays a number.
        var max = TrackingLimits.MaxImpressionRevenue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string Union(string hourKey, string eventKey) => $$"""
            SELECT {{hourKey}} AS k1, ad_format, placement, impressions AS n, revenue AS r FROM impression_hours
            WHERE {{(hours ? "hour >= $h1 AND hour < $h2" : "0")}} {{app}} AND revenue BETWEEN 0 AND impressions * {{max}}
            UNION ALL
            SELECT {{eventKey}}, ad_format, placement, 1, revenue FROM tracking_events
            WHERE kind = {{EventFacts.Impression}} {{app}} AND revenue BETWEEN 0 AND {{max}}
              AND ({{edge}})
            """;
        var parameters = new Dictionary<string, object>
        {
            ["$h1"] = h1, ["$h2"] = h2, ["$from"] = filter.From ?? long.MinValue, ["$to"] = filter.To ?? long.MaxValue,
        };
        if (filter.App != null)
        {
            parameters["$app"] = filter.App;
        }
        var placements = Query($"""
            SELECT ad_format, placement, SUM(n), TOTAL(r) FROM ({Union("0", "0")})
            GROUP BY ad_format, placement ORDER BY ad_format, placement
            """, parameters, r => new AdvertPlacement(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetDouble(3)));

        var span = Query($"SELECT MIN(at), MAX(at) FROM tracking_events WHERE kind = {EventFacts.Impression} {{0}}", filter,
            r => r.IsDBNull(0) ? (0L, 0L) : (r.GetInt64(0), r.GetInt64(1))).Single();
        var first = filter.From ?? span.Item1;
        var last = filter.To ?? span.Item2 + 1;
        var bucket = BucketFor(last - first);
        // Buckets shorter than an hour are counted from the events alone.
        var source = bucket < 3600
            ? $"SELECT (at / {bucket}) * {bucket} AS k1, revenue AS r, 1 AS n FROM tracking_events WHERE kind = {EventFacts.Impression} {app} AND revenue BETWEEN 0 AND {max} AND at >= $from AND at < $to"
            : $"SELECT k1, r, n FROM ({Union($"(hour / {bucket}) * {bucket}", $"(at / {bucket}) * {bucket}")})";
        var revenue = Query($"""
            SELECT k1, SUM(n), TOTAL(r) FROM ({source}) GROUP BY k1 ORDER BY k1
            """, parameters, r => new RevenueBucket(r.GetInt64(0), r.GetInt64(1), r.GetDouble(2)));

        // Sessions are those that began in the range; each with the interstitials it was shown.
        var bySession = Query("""
            SELECT interstitials, COUNT(*) FROM sessions WHERE 1 = 1 {0}
            GROUP BY interstitials ORDER BY interstitials
            """, filter.ForSessions(), r => new SessionCount(r.GetInt64(0), r.GetInt64(1)));
        var sessions = bySession.Sum(s => s.Sessions);
        var interstitials = bySession.Sum(s => s.Interstitials * s.Sessions);
        return new Adverts(placements, bucket, revenue, revenue.Sum(b => b.Revenue), sessions, interstitials,
            sessions == 0 ? 0 : (double)interstitials / sessions, bySession);
    }
    /// <summary>Per test and cohort: the sessions in it and the highest level each of them started.</summary>
    public IReadOnlyList<CohortFigures> Cohorts(DashboardFilter filter)
    {
        return Query("""
            SELECT c.test_id, c.cohort, COUNT(*), COUNT(s.reached), AVG(s.reached), MAX(s.reached)
            FROM session_cohorts AS c JOIN sessions AS s ON s.bundle_id = c.bundle_id AND s.session_id = c.session_id
            WHERE 1 = 1 {0}
            GROUP BY c.test_id, c.cohort ORDER BY c.test_id, c.cohort
            """, filter.ForSessions("s."), r => new CohortFigures(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3),
                r.IsDBNull(4) ? null : r.GetDouble(4), r.IsDBNull(5) ? null : r.GetInt32(5)));
    }

    private static long BucketFor(long seconds) => seconds switch
    {
        <= 2 * 3600 => 300,
        <= 3 * 86400 => 3600,
        _ => 86400,
    };

    /// <summary>Runs one query with named parameters.</summary>
    private List<T> Query<T>(string sql, Dictionary<string, object> parameters, Func<SqliteDataReader, T> row)
    {
        lock (store.Gate)
        {
            using var command = store.Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }
            using var reader = command.ExecuteReader();
            var list = new List<T>();
            while (reader.Read())
            {
                list.Add(row(reader));
            }
            return list;
        }
    }

    /// <summary>Runs one query; {0} in its text takes the filter's terms.</summary>
    private List<T> Query<T>(string sql, DashboardFilter? filter, Func<SqliteDataReader, T> row, DashboardFilter? appFrom = null)
    {
        lock (store.Gate)
        {
            using var command = store.Connection.CreateCommand();
            command.CommandText = filter == null ? sql : sql.Replace("{0}", filter.Where(command), StringComparison.Ordinal);
            if (appFrom?.App is { } app)
            {
                command.Parameters.AddWithValue("$app", app);
            }
            using var reader = command.ExecuteReader();
            var list = new List<T>();
            while (reader.Read())
            {
                list.Add(row(reader));
            }
            return list;
        }
    }
}
