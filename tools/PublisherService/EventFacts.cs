/*
 * Turns each raw tracking event into typed facts and maintains the SQLite columns and summary
 * tables built from them. Of parses the event's text, and Bind hands the result to a command as
 * the named parameters that the SQL here refers to. Prepare brings a store up to date in a fixed
 * order: fact columns, backfill of old rows, indexes, then the summary tables, each step relying
 * on the one before. UpdateSessions applies one event to those summaries, while PrepareSessions
 * computes them from all stored events, so the two must follow the same rules or the figures would
 * change after a rebuild.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Grabline.PublisherService;

/// <summary>What a stored event is, taken apart once when it is stored, so the dashboard's figures are plain
/// indexed SQL: its time, its kind and the level, advert or cohort it names.</summary>
public readonly record struct EventFacts(long At, int Kind, int? Level, string? AdFormat, string? Placement, double? Revenue,
    string? TestId, string? Cohort)
{
    /// <summary>
    /// The kind numbers are stored in tracking_events and spliced into the SQL below. Renumbering
    /// one would change the meaning of rows already stored, since Prepare recomputes them only when
    /// a fact column is missing.
    /// </summary>
    public const int Other = 0;
    public const int LevelStart = 1;
    public const int LevelComplete = 2;
    public const int LevelFail = 3;
    public const int Impression = 4;
    public const int CohortJoined = 5;
    public const int SessionStart = 6;

    /// <summary>The event the game posts once per launch, when its tracking starts.</summary>
    public const string SessionEvent = "ga_user";

    /// <summary>A paid impression: value format;placement;revenue.</summary>
    public const string ImpressionEvent = "custom_ad_impression";

    /// <summary>A remote-config cohort the session belongs to: "RemoteConfigCohort:" + test id + ":" + cohort name.</summary>
    public const string CohortPrefix = "RemoteConfigCohort:";

    /// <summary>
    /// These names are compared with the table's own columns and used in ALTER TABLE, so they must
    /// match the ones Backfill sets. The types carry no NOT NULL or default, so old rows hold NULL
    /// until Backfill fills them.
    /// </summary>
    private static readonly (string Name, string Type)[] Columns =
    {
        ("at", "INTEGER"), ("kind", "INTEGER"), ("level", "INTEGER"), ("ad_format", "TEXT"), ("placement", "TEXT"),
        ("revenue", "REAL"), ("test_id", "TEXT"), ("cohort", "TEXT"),
    };

    /// <summary>
    /// The facts of one event. Its time is the game's "ts" (Unix seconds), else the time it was received.
    /// A level event ("Start", "Complete", "Fail") carries the level text followed by its sub-level and its
    /// score, which the game always sends as "" and 0: "070" is level 7.
    /// </summary>
    public static EventFacts Of(string evt, string value, string ts, string receivedAt)
    {
        // NumberStyles.None accepts digits only, so an empty, signed, fractional or overflowing ts
        // falls through to receivedAt. That text is read as UTC when it names no offset, so the
        // machine's time zone has no effect. If neither can be read the time is 0, the start of
        // 1970.
        var at = long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            ? seconds
            : DateTimeOffset.TryParse(receivedAt, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var received)
                ? received.ToUnixTimeSeconds()
                : 0;
        switch (evt)
        {
            // Names are matched exactly, including case; "start" would end up in the default
            // branch.
            case "Start" or "Complete" or "Fail":
                // Only the final '0' is cut off and the rest is read as digits: "070" gives "07"
                // and so 7, "100" gives "10" and so 10. "0" is too short, and "71" does not end in
                // '0', so both give null, as does a number too large for an int.
                var level = value.Length >= 2 && value[^1] == '0'
                    && int.TryParse(value.AsSpan(0, value.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    ? n
                    : (int?)null;
                if (level == null)
                {
                    // An unreadable level still yields an event with its time, but as Other, so it
                    // stays out of the level figures and never reaches session_levels, whose level
                    // column is NOT NULL.
                    return new EventFacts(at, Other, null, null, null, null, null, null);
                }
                // The case label admits three names only, so whatever is neither Start nor
                // Complete here is Fail.
                var kind = evt == "Start" ? LevelStart : evt == "Complete" ? LevelComplete : LevelFail;
                return new EventFacts(at, kind, level, null, null, null, null, null);
            case ImpressionEvent:
                // The outermost semicolons are the boundaries, so a placement may itself contain
                // some: "INTER;shop;top;0.02" gives format "INTER", placement "shop;top" and
                // revenue 0.02. "INTER;;0.02" gives an empty placement, not null.
                var first = value.IndexOf(';');
                var last = value.LastIndexOf(';');
                // With a single semicolon both indexes are equal and there is no placement to cut
                // out. TryParse also accepts "NaN" and returns infinity for a number too large,
                // hence the IsFinite test: one such value would spoil every revenue total it was
                // added to.
                if (first < 0 || last == first
                    || !double.TryParse(value.AsSpan(last + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var revenue)
                    || !double.IsFinite(revenue))
                {
                    return new EventFacts(at, Other, null, null, null, null, null, null);
                }
                return new EventFacts(at, Impression, null, value[..first], value[(first + 1)..last], revenue, null, null);
            case SessionEvent:
                return new EventFacts(at, SessionStart, null, null, null, null, null, null);
            default:
                if (evt.StartsWith(CohortPrefix, StringComparison.Ordinal))
                {
                    // The first colon after the prefix ends the test id and later ones stay in the
                    // cohort: "RemoteConfigCohort:speed:fast:2" gives test "speed" and cohort
                    // "fast:2".
                    var rest = evt[CohortPrefix.Length..];
                    var colon = rest.IndexOf(':');
                    // Without a colon the cohort is "" and not null, because session_cohorts
                    // declares it NOT NULL and INSERT OR IGNORE would silently drop a null row.
                    return colon < 0
                        ? new EventFacts(at, CohortJoined, null, null, null, null, rest, "")
                        : new EventFacts(at, CohortJoined, null, null, null, null, rest[..colon], rest[(colon + 1)..]);
                }
                return new EventFacts(at, Other, null, null, null, null, null, null);
        }
    }

    /// <summary>
    /// Adds the eight fact parameters to whatever the command already holds. The caller supplies
    /// the others its statement names, such as $id in Backfill or $bundle_id and $session_id in
    /// UpdateSessions, and must clear a reused command first.
    /// </summary>
    public void Bind(SqliteCommand command)
    {
        command.Parameters.AddWithValue("$at", At);
        command.Parameters.AddWithValue("$kind", Kind);
        // SqliteParameter refuses a plain null as its value, so an absent fact has to be passed as
        // DBNull to be stored as NULL. The cast to object gives both sides of ?? a common type.
        command.Parameters.AddWithValue("$level", (object?)Level ?? DBNull.Value);
        command.Parameters.AddWithValue("$ad_format", (object?)AdFormat ?? DBNull.Value);
        command.Parameters.AddWithValue("$placement", (object?)Placement ?? DBNull.Value);
        command.Parameters.AddWithValue("$revenue", (object?)Revenue ?? DBNull.Value);
        command.Parameters.AddWithValue("$test_id", (object?)TestId ?? DBNull.Value);
        command.Parameters.AddWithValue("$cohort", (object?)Cohort ?? DBNull.Value);
    }

    /// <summary>
    /// Adds the fact columns to a store made before they existed (filling them from the stored events) and
    /// the indexes the dashboard's queries run on.
    /// </summary>
    public static void Prepare(SqliteConnection connection)
    {
        // SQLite compares column names without regard to case, so the set does too; otherwise an
        // existing "At" would be added again and the ALTER would fail.
        var existing = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('tracking_events')";
            using var reader = info.ExecuteReader();
            while (reader.Read())
            {
                existing.Add(reader.GetString(0));
            }
        }
        // One missing column is enough to recompute all eight facts for every row. Once none is
        // missing the backfill is skipped, so a later change to Of does not reach rows already
        // stored.
        var missing = Columns.Where(c => !existing.Contains(c.Name)).ToList();
        if (missing.Count > 0)
        {
            // Columns and their contents are committed together. If the columns were kept after a
            // failed backfill, the next start would find nothing missing and leave the old rows
            // without facts.
            using var transaction = connection.BeginTransaction();
            foreach (var (name, type) in missing)
            {
                // CreateCommand passes on the connection's open transaction, so the ALTER runs
                // inside it without setting it here.
                using var alter = connection.CreateCommand();
                // SQL takes no parameters for identifiers, so the name and type are spliced in;
                // both come from the fixed Columns list.
                alter.CommandText = $"ALTER TABLE tracking_events ADD COLUMN {name} {type}";
                alter.ExecuteNonQuery();
            }
            Backfill(connection, transaction);
            transaction.Commit();
        }
        using var index = connection.CreateCommand();
        // This must follow the ALTERs because the first index names fact columns. That index holds
        // the format, placement and revenue as well, so a sum by kind and time can be answered
        // without reading the table. IF NOT EXISTS goes by name, so an edited definition does not
        // replace an index already made.
        index.CommandText = """
            CREATE INDEX IF NOT EXISTS tracking_by_time ON tracking_events (kind, at, bundle_id, ad_format, placement, revenue);
            CREATE INDEX IF NOT EXISTS tracking_by_application ON tracking_events (bundle_id, id);
            """;
        index.ExecuteNonQuery();
        // Last, because a rebuild reads the fact columns that the backfill has just filled.
        PrepareSessions(connection);
    }

    /// <summary>
    /// The CREATE statements have no IF NOT EXISTS and rely on PrepareSessions dropping the tables
    /// first. The primary keys are also the conflict targets of UpdateSessions, so the two must
    /// change together. A NULL in reached, started_at or completed_at means that it has not
    /// happened.
    /// </summary>
    private const string SessionTables = """
        CREATE TABLE sessions (
            bundle_id TEXT NOT NULL, session_id TEXT NOT NULL, first_at INTEGER NOT NULL, reached INTEGER,
            interstitials INTEGER NOT NULL, PRIMARY KEY (bundle_id, session_id)) WITHOUT ROWID;
        CREATE INDEX sessions_by_time ON sessions (bundle_id, first_at, interstitials, reached);
        CREATE INDEX sessions_by_first ON sessions (first_at, interstitials, reached);
        CREATE TABLE session_cohorts (
            bundle_id TEXT NOT NULL, session_id TEXT NOT NULL, test_id TEXT NOT NULL, cohort TEXT NOT NULL,
            PRIMARY KEY (bundle_id, session_id, test_id, cohort)) WITHOUT ROWID;
        CREATE INDEX session_cohorts_by_test ON session_cohorts (test_id, cohort, bundle_id, session_id);
        CREATE TABLE session_levels (
            bundle_id TEXT NOT NULL, session_id TEXT NOT NULL, level INTEGER NOT NULL, started_at INTEGER, completed_at INTEGER,
            PRIMARY KEY (bundle_id, session_id, level)) WITHOUT ROWID;
        CREATE INDEX session_levels_by_level ON session_levels (bundle_id, level, started_at, completed_at);
        CREATE INDEX session_levels_by_level_only ON session_levels (level, started_at, completed_at);
        CREATE TABLE impression_hours (
            bundle_id TEXT NOT NULL, hour INTEGER NOT NULL, ad_format TEXT NOT NULL, placement TEXT NOT NULL,
            impressions INTEGER NOT NULL, revenue REAL NOT NULL,
            PRIMARY KEY (bundle_id, hour, ad_format, placement)) WITHOUT ROWID;
        CREATE INDEX impression_hours_by_hour ON impression_hours (hour, bundle_id, ad_format, placement, impressions, revenue);
        """;

    /// <summary>
    /// The dashboard's tables, kept as events are stored (made from the events when missing): one row per
    /// session (when it began, the highest level it started, the interstitials it was shown), per session and
    /// cohort, per session and level (when it first started and first completed it), and per hour, application,
    /// advert type and placement (impressions and revenue).
    /// </summary>
    private static void PrepareSessions(SqliteConnection connection)
    {
        using (var exists = connection.CreateCommand())
        {
            // The number compared below must equal the count of names listed here. Only presence
            // is checked, so changed columns in SessionTables do not cause a rebuild by
            // themselves. If any table is absent, all four are made again.
            exists.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('sessions', 'session_cohorts', 'session_levels', 'impression_hours')";
            if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) == 4)
            {
                return;
            }
        }
        // Dropping, creating and filling form one transaction, so a failure part way restores the
        // earlier state and the next start tries again, where four empty tables would pass the
        // check above.
        using var transaction = connection.BeginTransaction();
        using var make = connection.CreateCommand();
        make.Transaction = transaction;
        // The pieces are joined without a line break, so each must end with a semicolon. A CASE
        // without ELSE gives NULL, which MIN and MAX skip: a session that started no level gets a
        // NULL reached. Events of every kind create a session row, Other included. Integer
        // division rounds a time down to its hour: 7300 / 3600 is 2, stored as 7200.
        make.CommandText = """
            DROP TABLE IF EXISTS sessions; DROP TABLE IF EXISTS session_cohorts;
            DROP TABLE IF EXISTS session_levels; DROP TABLE IF EXISTS impression_hours;
            """ + SessionTables + $"""
            INSERT INTO sessions (bundle_id, session_id, first_at, reached, interstitials)
                SELECT bundle_id, session_id, MIN(at),
                       MAX(CASE WHEN kind = {LevelStart} THEN level END),
                       TOTAL(CASE WHEN kind = {Impression} AND ad_format = 'INTER' THEN 1 ELSE 0 END)
                FROM tracking_events GROUP BY bundle_id, session_id;
            INSERT OR IGNORE INTO session_cohorts (bundle_id, session_id, test_id, cohort)
                SELECT bundle_id, session_id, test_id, cohort FROM tracking_events WHERE kind = {CohortJoined};
            INSERT INTO session_levels (bundle_id, session_id, level, started_at, completed_at)
                SELECT bundle_id, session_id, level, MIN(CASE WHEN kind = {LevelStart} THEN at END), MIN(CASE WHEN kind = {LevelComplete} THEN at END)
                FROM tracking_events WHERE kind IN ({LevelStart}, {LevelComplete}) GROUP BY bundle_id, session_id, level;
            INSERT INTO impression_hours (bundle_id, hour, ad_format, placement, impressions, revenue)
                SELECT bundle_id, (at / 3600) * 3600, ad_format, placement, COUNT(*), TOTAL(revenue)
                FROM tracking_events WHERE kind = {Impression} GROUP BY 1, 2, 3, 4;
            """;
        make.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>The statements that keep the session rows up to date with one event ($bundle_id, $session_id and the facts).</summary>
    public static readonly string UpdateSessions = $"""
        INSERT INTO sessions (bundle_id, session_id, first_at, reached, interstitials)
            VALUES ($bundle_id, $session_id, $at, CASE WHEN $kind = {LevelStart} THEN $level END,
                    CASE WHEN $kind = {Impression} AND $ad_format = 'INTER' THEN 1 ELSE 0 END)
            ON CONFLICT (bundle_id, session_id) DO UPDATE SET
                first_at = MIN(first_at, excluded.first_at),
                reached = CASE WHEN excluded.reached IS NULL THEN reached WHEN reached IS NULL THEN excluded.reached
                               ELSE MAX(reached, excluded.reached) END,
                interstitials = interstitials + excluded.interstitials;
        INSERT OR IGNORE INTO session_cohorts (bundle_id, session_id, test_id, cohort)
            SELECT $bundle_id, $session_id, $test_id, $cohort WHERE $kind = {CohortJoined};
        INSERT INTO session_levels (bundle_id, session_id, level, started_at, completed_at)
            SELECT $bundle_id, $session_id, $level, CASE WHEN $kind = {LevelStart} THEN $at END, CASE WHEN $kind = {LevelComplete} THEN $at END
            WHERE $kind IN ({LevelStart}, {LevelComplete})
            ON CONFLICT (bundle_id, session_id, level) DO UPDATE SET
                started_at = CASE WHEN excluded.started_at IS NULL THEN started_at WHEN started_at IS NULL THEN excluded.started_at
                                  ELSE MIN(started_at, excluded.started_at) END,
                completed_at = CASE WHEN excluded.completed_at IS NULL THEN completed_at WHEN completed_at IS NULL THEN excluded.completed_at
                                    ELSE MIN(completed_at, excluded.completed_at) END;
        INSERT INTO impression_hours (bundle_id, hour, ad_format, placement, impressions, revenue)
            SELECT $bundle_id, ($at / 3600) * 3600, $ad_format, $placement, 1, $revenue WHERE $kind = {Impression}
            ON CONFLICT (bundle_id, hour, ad_format, placement) DO UPDATE SET
                impressions = impressions + 1, revenue = revenue + excluded.revenue;
        """;

    /// <summary>
    /// Runs inside Prepare's transaction, after the columns exist, and derives the facts from the
    /// raw text with the same Of, whatever a row held before.
    /// </summary>
    private static void Backfill(SqliteConnection connection, SqliteTransaction transaction)
    {
        // The rows are collected first so that the reader is closed before the same table is
        // updated; memory use therefore grows with the number of stored events.
        var rows = new List<(long Id, EventFacts Facts)>();
        using (var select = connection.CreateCommand())
        {
            select.Transaction = transaction;
            select.CommandText = "SELECT id, evt, value, ts, received_at FROM tracking_events";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                // The indexes follow the column order of the SELECT. GetString throws on NULL, so
                // these four text columns must be filled in every row.
                rows.Add((reader.GetInt64(0), Of(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4))));
            }
        }
        using var update = connection.CreateCommand();
        update.Transaction = transaction;
        update.CommandText = """
            UPDATE tracking_events SET at = $at, kind = $kind, level = $level, ad_format = $ad_format, placement = $placement,
                revenue = $revenue, test_id = $test_id, cohort = $cohort
            WHERE id = $id
            """;
        foreach (var (id, facts) in rows)
        {
            // Bind adds parameters and does not replace them, so without this the second row would
            // be bound on top of the first one's values.
            update.Parameters.Clear();
            update.Parameters.AddWithValue("$id", id);
            facts.Bind(update);
            update.ExecuteNonQuery();
        }
    }
}
