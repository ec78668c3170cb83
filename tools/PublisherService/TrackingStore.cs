/*
 * Keeps received tracking metrics in a SQLite file and turns request bodies into the rows to
 * store. Parse makes one TrackingEvent per metric of a JSON body, or gives null; AddMany writes
 * such events together with the values EventFacts derives from them, and List reads them back. One
 * open connection serves the whole object, so adding, listing and clearing take the same lock, and
 * code that uses Connection directly has to hold Gate as well.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Grabline.PublisherService;

/// <summary>The tracking events received, one row per metric, in a SQLite file.</summary>
public sealed class TrackingStore : IDisposable
{
    /// <summary>
    /// Held for the whole of each write, read or clear, since they share one connection and a
    /// transaction on it must not mix with another thread's commands.
    /// </summary>
    private readonly object gate = new();
    private readonly SqliteConnection connection;

    public TrackingStore(string path)
    {
        // SQLite can create the database file but not its directory. The full path is taken first
        // so that a bare file name such as "events.db" yields the current directory; the result is
        // null only for a root path.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
        connection.Open();
        using var create = connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS tracking_events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_at TEXT NOT NULL,
                idfa TEXT NOT NULL,
                bundle_id TEXT NOT NULL,
                session_id TEXT NOT NULL,
                os TEXT NOT NULL,
                build TEXT NOT NULL,
                evt TEXT NOT NULL,
                value TEXT NOT NULL,
                ts TEXT NOT NULL,
                user_agent TEXT NOT NULL
            )
            """;
        create.ExecuteNonQuery();
        // Runs once the table exists. The insert in AddMany also names columns that the CREATE
        // TABLE above does not declare, such as at, kind and cohort, so this call has to come
        // before the first Add.
        EventFacts.Prepare(connection);
    }

    /// <summary>The open database, for the dashboard's read-only queries; used under <see cref="Gate"/>.</summary>
    internal SqliteConnection Connection => connection;

    internal object Gate => gate;

    public void Add(TrackingEvent e) => AddMany(new[] { e });

    /// <summary>Stores the events in one transaction: all of them or, on a failure, none.</summary>
    public void AddMany(IEnumerable<TrackingEvent> events)
    {
        lock (gate)
        {
            // Disposing the transaction without a commit rolls it back, so an exception at any
            // event, or from the sequence itself, undoes the rows already inserted.
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO tracking_events (received_at, idfa, bundle_id, session_id, os, build, evt, value, ts, user_agent,
                    at, kind, level, ad_format, placement, revenue, test_id, cohort)
                VALUES ($received_at, $idfa, $bundle_id, $session_id, $os, $build, $evt, $value, $ts, $user_agent,
                    $at, $kind, $level, $ad_format, $placement, $revenue, $test_id, $cohort);
                """ + EventFacts.UpdateSessions;
            foreach (var e in events)
            {
                // One command serves every event. AddWithValue appends a parameter rather than
                // replacing one, so without this the second event would add each name twice.
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("$received_at", e.ReceivedAt);
                insert.Parameters.AddWithValue("$idfa", e.Idfa);
                insert.Parameters.AddWithValue("$bundle_id", e.BundleId);
                insert.Parameters.AddWithValue("$session_id", e.SessionId);
                insert.Parameters.AddWithValue("$os", e.Os);
                insert.Parameters.AddWithValue("$build", e.Build);
                insert.Parameters.AddWithValue("$evt", e.Evt);
                insert.Parameters.AddWithValue("$value", e.Value);
                insert.Parameters.AddWithValue("$ts", e.Ts);
                insert.Parameters.AddWithValue("$user_agent", e.UserAgent);
                // Supplies the parameters from $at to $cohort, worked out from the event's own
                // texts; it must follow the Clear and precede the execution.
                EventFacts.Of(e.Evt, e.Value, e.Ts, e.ReceivedAt).Bind(insert);
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>Stored events, oldest first; only those of <paramref name="bundleId"/> when given.</summary>
    public List<TrackingEvent> List(string? bundleId, int limit)
    {
        lock (gate)
        {
            using var select = connection.CreateCommand();
            // A null $bundle_id makes the first condition true for every row, which turns the
            // filter off. Ordering by id gives the order of insertion, not that of ts. SQLite
            // reads a negative limit as no limit.
            select.CommandText = """
                SELECT received_at, idfa, bundle_id, session_id, os, build, evt, value, ts, user_agent
                FROM tracking_events
                WHERE $bundle_id IS NULL OR bundle_id = $bundle_id
                ORDER BY id
                LIMIT $limit
                """;
            // A null parameter value has to be passed as DBNull.Value; a plain null counts as a
            // value that was not set and makes the command throw.
            select.Parameters.AddWithValue("$bundle_id", (object?)bundleId ?? DBNull.Value);
            select.Parameters.AddWithValue("$limit", limit);
            using var reader = select.ExecuteReader();
            var list = new List<TrackingEvent>();
            while (reader.Read())
            {
                list.Add(new TrackingEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9)));
            }
            return list;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            using var delete = connection.CreateCommand();
            // The four other tables are emptied under the same lock as the events, so a reader
            // that holds Gate does not meet a store in the middle of clearing.
            delete.CommandText = "DELETE FROM tracking_events; DELETE FROM sessions; DELETE FROM session_cohorts; DELETE FROM session_levels; DELETE FROM impression_hours;";
            delete.ExecuteNonQuery();
        }
    }

    /// <summary>The events of one request body; null when it is not the game's tracking record.</summary>
    public static List<TrackingEvent>? Parse(JsonNode? body, string receivedAt, string userAgent)
    {
        // Uses no state of the store, so it needs no lock. A body with two valid metrics gives two
        // events that share the device fields, receivedAt and userAgent.
        if (body is not JsonObject o || o["metrics"] is not JsonArray metrics)
        {
            return null;
        }
        // Gives null for a missing name, a JSON null and any value that is not a string, so
        // "value": 3 is refused while "value": "3" passes. Empty strings pass.
        string? Text(JsonObject from, string name) =>
            from[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

        var idfa = Text(o, "idfa");
        var bundle = Text(o, "bundle_id");
        var session = Text(o, "session_id");
        var os = Text(o, "os");
        var build = Text(o, "build");
        if (idfa == null || bundle == null || session == null || os == null || build == null || metrics.Count == 0)
        {
            return null;
        }
        var events = new List<TrackingEvent>();
        foreach (var m in metrics)
        {
            if (m is not JsonObject metric || Text(metric, "evt") is not { } evt || Text(metric, "value") is not { } value
                || Text(metric, "ts") is not { } ts)
            {
                // One bad metric rejects the whole body, including the metrics already read, so a
                // request is never taken in part.
                return null;
            }
            events.Add(new TrackingEvent(receivedAt, idfa, bundle, session, os, build, evt, value, ts, userAgent));
        }
        return events;
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>One stored metric with the device data of its request.</summary>
public sealed record TrackingEvent(
    string ReceivedAt, string Idfa, string BundleId, string SessionId, string Os, string Build,
    string Evt, string Value, string Ts, string UserAgent);
