/*
 * Runs the desktop program as a child process through ProgramRun and judges it from outside: by
 * exit code, output lines, the files left in its data folder and, for hostile services, its peak
 * memory from /proc. Each case works under its own temporary folder, which Dispose removes. Sql
 * seeds the settings store before the program starts, and Scalar reads it back after the program
 * has exited, so neither shares the file with a running program. The hostile service test starts
 * every program first and only then checks them one after another.
 */
using System.Diagnostics;
using System.Globalization;
using Grabline.Sdk.Tests;
using Microsoft.Data.Sqlite;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The real program started on data folders in states it did not make, and against services that
/// misbehave: it always reaches its first screen, and never crashes, hangs or grows without bound.
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so theory rows never see each other's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-startup-").FullName;

    public void Dispose()
    {
        // A pooled connection keeps its database file open after it is closed. Sql and Scalar turn
        // pooling off themselves, so this concerns pools opened elsewhere in the test process.
        SqliteConnection.ClearAllPools();
        // A folder that is still in use must not turn a passed test into a failed one. Only
        // IOException is swallowed; an access error still surfaces.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Creates the database file if it is missing, though its folder must exist, and runs all the
    /// statements in the text. Without pooling the file is closed on return, before the program
    /// opens it.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// NOT NULL here would refuse the rows without a key or a kind, so those two states create a
    /// looser table of their own.
    /// </summary>
    private const string OurTable = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";
    private const string Progress = "INSERT INTO prefs VALUES ('LastLevelKey', 0, 7), ('CurrentLevelKey', 0, 6), ('FirstOpenKey', 0, 0);";

    /// <summary>
    /// These names are also the labels of the switch in the test. A name without a case would start
    /// the program on an empty folder, and the check for LastLevelKey would find no seeded 7.
    /// </summary>
    public static TheoryData<string> DataFolderStates => new()
    {
        "remoteConfig.json is a folder",
        "prefs.db is a folder",
        "a row without a key",
        "a row without a kind",
        "an extra table and index",
        "a cache with a duplicate key",
        "a 5 MB log",
    };

    [Theory]
    [MemberData(nameof(DataFolderStates))]
    public void The_program_starts_on_a_data_folder_in_any_state_and_keeps_what_it_can(string state)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "prefs.db");
        var progressKept = true;
        switch (state)
        {
            case "remoteConfig.json is a folder":
                // The inner folder makes this one non-empty, so a plain, non-recursive delete
                // could not remove it.
                Directory.CreateDirectory(Path.Combine(data, "remoteConfig.json", "inside"));
                Sql(store, OurTable + Progress);
                break;
            case "prefs.db is a folder":
                Directory.CreateDirectory(Path.Combine(store, "inside"));
                progressKept = false;
                break;
            case "a row without a key":
                // SQLite accepts NULL in a TEXT primary key of an ordinary table, which is why
                // WITHOUT ROWID is left out here.
                Sql(store, "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value);" + Progress + "INSERT INTO prefs VALUES (NULL, 0, 5);");
                break;
            case "a row without a kind":
                Sql(store, "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value);" + Progress + "INSERT INTO prefs VALUES ('SoundKey', NULL, 0);");
                break;
            case "an extra table and index":
                Sql(store, OurTable + Progress + "CREATE TABLE notes (t TEXT); CREATE INDEX prefs_by_kind ON prefs (kind);");
                break;
            case "a cache with a duplicate key":
                Sql(store, OurTable + Progress);
                File.WriteAllText(Path.Combine(data, "remoteConfig.json"), """{"remoteVariables":{"A":1,"A":2}}""");
                break;
            case "a 5 MB log":
                Sql(store, OurTable + Progress);
                // ASCII text written without a byte order mark gives exactly 5,242,880 bytes,
                // which the check on grabline.log.1 relies on.
                File.WriteAllText(Path.Combine(data, "grabline.log"), new string('x', 5 * 1024 * 1024));
                break;
        }

        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--frames", "120", "--data-dir", data, "--config-url", "http://127.0.0.1:9");

        Assert.True(code == 0, state + ": exit " + code + "\n" + string.Join("\n", stderr.Concat(stdout)));
        Assert.Empty(stderr);
        Assert.DoesNotContain(stdout, l => l.Contains("Unhandled", StringComparison.Ordinal));
        // Whatever could not be used was moved aside, never deleted, and a usable one stands in its place.
        Assert.True(File.Exists(store), state);
        // File.Exists is false for a folder, so in the folder state this proves a file took its
        // place. In states that seeded no cache, the program must have written one itself.
        Assert.True(File.Exists(Path.Combine(data, "remoteConfig.json")), state);
        var aside = Directory.GetFileSystemEntries(data, "*.damaged-*");
        // The rows without a key or a kind expect 0: such a store has to be used where it is, not
        // set aside.
        Assert.Equal(state is "remoteConfig.json is a folder" or "prefs.db is a folder" or "a cache with a duplicate key" ? 1 : 0, aside.Length);
        if (progressKept)
        {
            // SQLite integers are read back as long, hence 7L.
            Assert.Equal(7L, Scalar(store, "SELECT value FROM prefs WHERE key = 'LastLevelKey'"));
        }
        if (state == "an extra table and index")
        {
            Assert.Equal(1L, Scalar(store, "SELECT count(*) FROM sqlite_master WHERE name = 'notes'"));
        }
        if (state == "a 5 MB log")
        {
            // Together the two lengths show that the full log was moved to grabline.log.1 whole
            // and a new, small one begun.
            Assert.True(new FileInfo(Path.Combine(data, "grabline.log")).Length < 1024 * 1024);
            Assert.Equal(5 * 1024 * 1024, new FileInfo(Path.Combine(data, "grabline.log.1")).Length);
        }
    }

    /// <summary>
    /// Read-only mode keeps the check from creating a missing store or changing the one under test.
    /// The result is null when no row matches.
    /// </summary>
    private static object? Scalar(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    [ReadOnlyFolderFact]
    public void A_read_only_data_folder_starts_keeps_settings_in_memory_and_says_once_why_nothing_is_saved()
    {
        using var readOnly = ReadOnlyFolder.Create(folder, data =>
        {
            Sql(Path.Combine(data, "prefs.db"), OurTable + Progress);
            File.WriteAllText(Path.Combine(data, "remoteConfig.json"), """{"remoteVariables":{}}""");
        });
        // Sorted because the file system promises no order. Any entry added, removed or renamed
        // during the run, such as a log or temporary file, breaks the comparison at the end.
        var before = Directory.GetFileSystemEntries(readOnly.Path).Order().ToArray();

        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--frames", "600", "--level", "3", "--data-dir", readOnly.Path, "--config-url", "http://127.0.0.1:9");

        Assert.True(code == 0, string.Join("\n", stderr.Concat(stdout)));
        Assert.Empty(stderr);
        // Gathers several wordings of the complaint, so repeating it in other words counts as a
        // second note too.
        var notes = stdout.Where(l => l.Contains("cannot be written", StringComparison.Ordinal) || l.Contains("not recorded", StringComparison.Ordinal)
            || l.Contains("cannot be saved", StringComparison.Ordinal) || l.Contains("Could not save", StringComparison.Ordinal)).ToArray();
        Assert.True(notes.Length == 1, string.Join("\n", notes));
        Assert.StartsWith("[warning] The data folder", notes[0]);
        Assert.DoesNotContain(stdout, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(readOnly.Path).Order().ToArray());
    }

    [Theory]
    [InlineData("missing-folder-file")]
    [InlineData("under-a-file")]
    [InlineData("a-folder")]
    public void A_record_path_that_cannot_be_written_is_a_command_line_error(string where)
    {
        var aFile = Path.Combine(folder, "file");
        File.WriteAllText(aFile, "x");
        // The missing-folder case takes the default arm: /proc does not let even root create
        // folders in it.
        var path = where switch
        {
            "under-a-file" => Path.Combine(aFile, "rec.txt"),
            "a-folder" => folder,
            _ => Path.Combine("/proc", "no-such", "rec.txt"),
        };

        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--frames", "5", "--data-dir", Path.Combine(folder, "data"), "--record", path);

        Assert.Equal(2, code);
        Assert.StartsWith("Grabline: --record: cannot write", Assert.Single(stderr));
        Assert.Empty(stdout);
    }

    /// <summary>
    /// Read from the enum, so a new value gets its own server, program and folder without a change
    /// here.
    /// </summary>
    private static readonly Hostility[] Hostilities = Enum.GetValues<Hostility>();

    /// <summary>
    /// Every hostile service at once, each with its own program in real time: the first screen comes
    /// within the request timeout plus one second of the fetch going out (with room for a busy machine;
    /// the speed itself is the start-up benchmark's), and the program's memory stays near its usual size.
    /// </summary>
    [Fact]
    public void Whatever_the_service_does_the_first_screen_comes_within_the_request_timeout_and_memory_stays_bounded()
    {
        var timeout = RequestTimeoutSeconds();
        // ToArray runs the lazy Select now, so all the programs start together. Without it each
        // would start only when the loop reached it, and the clean-up loop would start a second
        // set.
        var runs = Hostilities.Select(h =>
        {
            var server = new HostileServer(h);
            var data = Path.Combine(folder, h.ToString());
            var run = ProgramRun.Start("--headless", "--verbose", "--data-dir", data, "--config-url", server.BaseAddress);
            return (Hostility: h, Server: server, Run: run, Data: data);
        }).ToArray();
        try
        {
            foreach (var (hostility, server, run, data) in runs)
            {
                Assert.True(run.WaitForStdout("Init UI Game", 60_000), hostility + ": no first screen\n" + string.Join("\n", run.Stdout.TakeLast(20)));
                // Taken when the wait returns, not when the line was printed, so the time computed
                // from it is an upper bound.
                var shown = Stopwatch.GetTimestamp();
                Assert.True(server.FirstRequestAt != 0 || hostility == Hostility.Garbage, hostility + ": the fetch never reached the service");
                if (server.FirstRequestAt != 0)
                {
                    var waited = Stopwatch.GetElapsedTime(server.FirstRequestAt, shown).TotalSeconds;
                    // With a timeout of 5 s, for example, the limit is 9 s: 1 s for the program
                    // and 3 s for a busy machine.
                    Assert.True(waited < timeout + 1 + 3, $"{hostility}: the first screen came {waited:0.0} s after the fetch (timeout {timeout} s)");
                }
                var peak = PeakResidentBytes(run.Id);
                Assert.True(peak < 400L * 1024 * 1024, $"{hostility}: {peak / (1024 * 1024)} MiB resident at its peak");
                Assert.True(new FileInfo(Path.Combine(data, "grabline.log")).Length < 64 * 1024, hostility + ": the log grew to " + new FileInfo(Path.Combine(data, "grabline.log")).Length);
                // No hostile answer may be accepted as a good configuration.
                Assert.DoesNotContain(run.Stdout, l => l.Contains("Fetch OK", StringComparison.Ordinal));
            }
        }
        finally
        {
            foreach (var (_, server, run, _) in runs)
            {
                run.Dispose();
                server.Dispose();
            }
        }
    }

    /// <summary>
    /// Looks beside the test binaries, then in each parent folder up to the root. If the file is
    /// nowhere, dir becomes null and reading the last path tried throws.
    /// </summary>
    private static double RequestTimeoutSeconds()
    {
        var settings = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "ZVAPISettings.json");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); !File.Exists(settings) && dir != null; dir = dir.Parent)
        {
            settings = Path.Combine(dir.FullName, "content", "Resources", "ZVAPISettings.json");
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
        return doc.RootElement.GetProperty("requestTimeout").GetDouble();
    }

    /// <summary>
    /// VmHWM is the highest resident size so far, so a spike that has passed still counts. The
    /// kernel gives it in kB: 204800 becomes 209,715,200 bytes. The process must still be running.
    /// </summary>
    private static long PeakResidentBytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
