using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Grabline.Engine;

/// <summary>
/// The key-value store in one SQLite file. Values are read once at open and served from memory; each
/// write is its own transaction with synchronous=FULL, so it is on disk when the call returns. The
/// rollback journal (not WAL) keeps the store a single file at rest, which is also what gets moved
/// aside when the file turns out to be damaged. Writes are rare (settings, progress), so WAL's faster
/// commits buy nothing here.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string DefaultFileName = "prefs.db";

    private const int FormatVersion = 1;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // SQLite result codes that say nothing about the file's contents: it is locked, read-only, out of
    // space or out of reach. Such a file is left where it is.
    private static readonly int[] NotDamage = [3, 5, 6, 7, 8, 9, 10, 13, 14, 23];

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private bool saveFailureReported;

    private SqliteKeyValueStore(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>False when the file could not be used at all and this session's values live only in memory.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A damaged file is moved aside with a warning
    /// and a fresh store is started; if even that fails, the values live in memory for this session and
    /// the error is logged. It never throws, so the game always starts.
    /// </summary>
    public static SqliteKeyValueStore Open(string path)
    {
        var store = new SqliteKeyValueStore(System.IO.Path.GetFullPath(path));
        try
        {
            store.Connect();
            return store;
        }
        catch (Exception e) when (IsDamage(e))
        {
            store.Disconnect();
            string movedTo;
            try
            {
                movedTo = MoveAside(store.Path);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The saved settings file {store.Path} is damaged and cannot be moved aside ({moveError.Message.TrimEnd('.')}); settings are kept for this session only.");
                return store;
            }
            Log.Warning($"The saved settings file was damaged ({e.Message.TrimEnd('.')}); it was moved to {System.IO.Path.GetFileName(movedTo)} and a fresh one was started.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            store.Disconnect();
            Log.Error($"The saved settings file {store.Path} cannot be opened ({e.Message.TrimEnd('.')}); settings are kept for this session only.");
            return store;
        }

        try
        {
            store.Connect();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            store.Disconnect();
            Log.Error($"A fresh settings file {store.Path} cannot be created ({e.Message.TrimEnd('.')}); settings are kept for this session only.");
        }
        return store;
    }

    /// <summary>
    /// The values of the store at <paramref name="path"/>, read without writing anything (the data folder
    /// cannot be written): this session's changes stay in memory. A missing or unreadable file gives an
    /// empty store; nothing is moved and nothing is logged, the caller has said why nothing is saved.
    /// </summary>
    public static SqliteKeyValueStore OpenReadOnly(string path)
    {
        var store = new SqliteKeyValueStore(System.IO.Path.GetFullPath(path));
        if (File.Exists(store.Path))
        {
            try
            {
                store.Connect(readOnly: true);
            }
            catch (Exception e) when (IsDamage(e) || e is SqliteException or IOException or UnauthorizedAccessException)
            {
                store.values.Clear();
            }
        }
        store.Disconnect();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null), value);

    // SQLite has no NaN: it is stored as NULL, which only a NaN float ever writes.
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null), float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value), value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values.Remove(key);
            if (delete != null)
            {
                delete.Parameters[0].Value = key;
                Execute(delete, key);
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            if (deleteAll != null)
            {
                Execute(deleteAll, "(all keys)");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            Disconnect();
        }
    }

    private void Set(string key, Entry entry, object dbValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = entry;
            if (upsert != null)
            {
                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = (int)entry.Kind;
                upsert.Parameters[2].Value = dbValue;
                Execute(upsert, key);
            }
        }
    }

    private void Execute(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
            saveFailureReported = false;
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this session; the player keeps playing. Said once, not per write.
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                Log.Error($"Could not save the setting '{key}' ({e.Message.TrimEnd('.')}); later failures are not logged until a save succeeds.");
            }
        }
    }

    private void Connect(bool readOnly = false)
    {
        // A folder, a pipe or a device where the file should be: SQLite would fail on it or wait on it for good.
        if (DataFile.WhyNotAFile(Path) is { } notAFile)
        {
            throw new InvalidDataException(notAFile);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();

        Scalar("PRAGMA busy_timeout = 2000");
        var check = Convert.ToString(Scalar("PRAGMA integrity_check"), CultureInfo.InvariantCulture);
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
        {
            throw new SqliteException("integrity check failed: " + check, SqliteCorrupt);
        }
        var empty = CheckSchema();
        if (!readOnly)
        {
            Scalar("PRAGMA journal_mode = DELETE");
            Scalar("PRAGMA synchronous = FULL");
            Scalar("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            if (Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture) == 0)
            {
                Scalar($"PRAGMA user_version = {FormatVersion}");
            }
        }
        else if (empty)
        {
            return;
        }

        values.Clear();
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs";
            using var r = read.ExecuteReader();
            var skipped = 0;
            while (r.Read())
            {
                // A row another tool wrote without a key or a kind cannot be read back; the rest of the progress can.
                if (r.IsDBNull(0) || r.IsDBNull(1))
                {
                    skipped++;
                    continue;
                }
                var key = r.GetString(0);
                var kind = (Kind)r.GetInt64(1);
                var isNull = r.IsDBNull(2);
                values[key] = kind switch
                {
                    Kind.Int => new Entry(Kind.Int, isNull ? 0 : unchecked((int)r.GetInt64(2)), 0f, null),
                    Kind.Float => new Entry(Kind.Float, 0, isNull ? float.NaN : (float)r.GetDouble(2), null),
                    _ => new Entry(Kind.String, 0, 0f, isNull ? "" : r.GetString(2)),
                };
            }
            if (skipped > 0)
            {
                Log.Warning($"The saved settings file has {skipped} row(s) without a key or a kind; they were skipped and the rest kept.");
            }
        }
        if (readOnly)
        {
            return;
        }

        upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
        deleteAll = Prepare("DELETE FROM prefs");
    }

    /// <summary>
    /// An empty file (true), or one holding our table with its columns (false); other tables and indexes
    /// beside it are left as they are. Anything else is not ours to change.
    /// </summary>
    private bool CheckSchema()
    {
        var objects = new List<string>();
        using (var command = connection!.CreateCommand())
        {
            command.CommandText = "SELECT type || ' ' || name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%' ORDER BY 1";
            using var r = command.ExecuteReader();
            while (r.Read())
            {
                objects.Add(r.GetString(0));
            }
        }
        if (objects.Count == 0)
        {
            return true;
        }
        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = command.ExecuteReader();
            while (r.Read())
            {
                columns.Add(r.GetString(0));
            }
        }
        if (!objects.Contains("table prefs") || string.Join(",", columns) != "key,kind,value")
        {
            throw new SqliteException("not a settings file (it holds " + string.Join(", ", objects) + ")", SqliteNotADatabase);
        }
        return false;
    }

    private object? Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var p in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = p });
        }
        command.Prepare();
        return command;
    }

    private void Disconnect()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>
    /// Corrupt, not a database, or a database whose tables are not ours: anything that reading the file
    /// can fail with, other than the file being out of reach.
    /// </summary>
    private static bool IsDamage(Exception e) => e switch
    {
        SqliteException sqlite => Array.IndexOf(NotDamage, sqlite.SqliteErrorCode & 0xff) < 0,
        // Out of reach (permissions, a disk error), not damage: the file is left where it is.
        IOException or UnauthorizedAccessException => false,
        // Whatever else reading the file raised (a value of an unexpected type, a folder in its place).
        _ => e is not OutOfMemoryException,
    };

    private static string MoveAside(string path) => DamagedFile.MoveAside(path, "-journal", "-wal", "-shm");

    private enum Kind
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
