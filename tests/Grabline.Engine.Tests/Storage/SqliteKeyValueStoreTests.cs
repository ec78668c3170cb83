/*
 * Tests that SqliteKeyValueStore keeps settings across reopening, a killed process and damaged
 * files. Each test works on a store file in its own temporary folder, and most write through one
 * store, close it and read through a second one, so that the values must come from disk. The kill
 * test runs a separate writer program and reads its progress from standard output. A memory sink
 * collects the log, because a warning or error line is part of what the store promises when it
 * cannot use a file.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Grabline.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-store-").FullName;
    private readonly MemoryLogSink log = new();

    public SqliteKeyValueStoreTests()
    {
        Runtime.Reset();
        Log.AddSink(log);
    }

    private string StorePath => Path.Combine(folder, SqliteKeyValueStore.DefaultFileName);

    public void Dispose()
    {
        Log.RemoveSink(log);
        // Stores are closed by their using statements or an explicit Dispose before this runs, so
        // no open database file stands in the way of the delete.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EveryKindOfValueReadsBackAfterReopening()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("tiny", float.Epsilon);
            // Equality cannot tell -0 from 0, so the read below checks the sign bit, with a
            // default of 1 that would fail if the key were missing.
            store.SetFloat("negative zero", -0f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("infinity", float.PositiveInfinity);
            store.SetString("empty", "");
            // Would end the statement early if values were pasted into the SQL text.
            store.SetString("quoted", "it's'); DROP TABLE prefs; --");
            // Holds a character outside the basic plane, a line break and a NUL, which would cut
            // the text short if it were handled as a C string.
            store.SetString("unicode", "Thua 😀\n\0 end");
            store.SetString("changes kind", "text first");
            // The later write replaces the text under the same key, so the key ends up with a
            // single value of the new kind.
            store.SetInt("changes kind", 5);
            store.SetInt("deleted", 1);
            store.DeleteKey("deleted");
            store.DeleteKey("never there");
        }

        using var reopened = SqliteKeyValueStore.Open(StorePath);
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.True(float.IsNegative(reopened.GetFloat("negative zero", 1f)));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("infinity"));
        Assert.True(reopened.HasKey("empty"));
        // An empty string is a stored value, so it must win over the default.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("it's'); DROP TABLE prefs; --", reopened.GetString("quoted"));
        Assert.Equal("Thua 😀\n\0 end", reopened.GetString("unicode"));
        Assert.Equal(5, reopened.GetInt("changes kind"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AValueOfAnotherKindReadsAsTheDefault()
    {
        using var store = SqliteKeyValueStore.Open(StorePath);
        store.SetInt("i", 3);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "7");

        // Kinds are not converted into one another: the int 3 does not read as 3.0, and the text
        // "7" does not read as the number 7.
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("none", store.GetString("i", "none"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1, store.GetInt("missing", -1));
    }

    [Fact]
    public void DeleteAllEmptiesTheFile()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.DeleteAll();
            // Written after the wipe to show that the store stays usable and that DeleteAll
            // removes nothing written later.
            store.SetInt("after", 2);
        }
        using var reopened = SqliteKeyValueStore.Open(StorePath);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(2, reopened.GetInt("after"));
    }

    [Fact]
    public void AtRestTheStoreIsOneFile()
    {
        using (var store = SqliteKeyValueStore.Open(StorePath))
        {
            store.SetInt("a", 1);
            // Checked while the store is still open, so a journal or similar side file left after
            // the write would fail the test.
            Assert.Equal(new[] { StorePath }, Directory.GetFiles(folder));
        }
        Assert.Equal(new[] { StorePath }, Directory.GetFiles(folder));
    }

    [Fact]
    public void WritesThatReturnedSurviveTheProcessBeingKilled()
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Runs the writer as "dotnet exec" with the path of its dll and then the store path;
        // ArgumentList takes care of quoting paths with spaces.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Grabline.StoreWriter.dll"));
        start.ArgumentList.Add(StorePath);

        var lastRound = 0;
        using (var writer = Process.Start(start)!)
        {
            try
            {
                // Kill it somewhere in the middle of its writes, right after it reported a round done.
                while (lastRound < 150)
                {
                    // ReadLine gives null once the writer's output closes, which means it ended by
                    // itself; its error output then goes into the exception.
                    var line = writer.StandardOutput.ReadLine()
                        ?? throw new InvalidOperationException("the writer ended: " + writer.StandardError.ReadToEnd());
                    // Cuts off the "round " prefix, so "round 12" gives 12.
                    lastRound = int.Parse(line["round ".Length..]);
                }
            }
            finally
            {
                writer.Kill(); // SIGKILL: no chance to close or flush anything
                // Waits until the process is really gone, so it can neither write to the file nor
                // hold it open when the store is opened below. Being in the finally block, this
                // also cleans up after a failed read.
                writer.WaitForExit();
            }
        }

        // The writer may have gone on past the last line read, and may have died between two writes.
        using var store = SqliteKeyValueStore.Open(StorePath);
        Assert.True(store.IsPersistent);
        var round = store.GetInt("round");
        Assert.True(round >= lastRound, $"round {round} in the file, {lastRound} reported written");
        // Allows for a kill between two writes: with round at 150, half may be 150.5 or still
        // 149.5 from the round before.
        Assert.Contains(store.GetFloat("half"), new[] { round + 0.5f, round - 0.5f });
        for (var slot = 0; slot < 10; slot++)
        {
            var text = store.GetString("text" + slot);
            var written = int.Parse(text["round ".Length..]);
            // A slot holds rounds whose last digit is the slot number, so slot 3 may hold 143 but
            // not 144.
            Assert.Equal(slot, written % 10);
            // A slot is rewritten once in ten rounds. With round at 150, slot 0 may hold 150, or
            // 140 if the kill came before its rewrite.
            Assert.InRange(written, round - 10, round);
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each entry pairs a label, shown when the persistence check fails, with an action that puts a
    /// bad file at the given path. The kinds range from bytes that are no database at all to a
    /// valid database with the wrong contents.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "random bytes", path => File.WriteAllBytes(path, RandomBytes(8192, seed: 1)) },
        { "plain text", path => File.WriteAllText(path, "level=12\nsound=on\n") },
        { "a database header over random pages", path =>
            {
                // The 16-byte signature makes the file look like SQLite at first glance, so the
                // damage shows up only when more than the start is read.
                var bytes = RandomBytes(8192, seed: 2);
                "SQLite format 3\0"u8.CopyTo(bytes);
                File.WriteAllBytes(path, bytes);
            }
        },
        { "a store with its data pages overwritten", path =>
            {
                // Four hundred entries of 40 characters make the file longer than the part
                // overwritten below. The store is closed first, so everything is in the file.
                using (var store = SqliteKeyValueStore.Open(path))
                {
                    for (var i = 0; i < 400; i++)
                    {
                        store.SetString("key" + i, new string('x', 40));
                    }
                }
                using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                // Leaves the first 4096 bytes as they are, with the header, and replaces bytes
                // 4096 to 12287.
                file.Position = 4096;
                file.Write(RandomBytes(8192, seed: 3));
            }
        },
        { "another program's database", path =>
            {
                // Without pooling, disposing the connection really closes the file, which the test
                // then reads and the store moves.
                using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                // A sound database that even has a table named prefs, but with columns of its own;
                // it must be set aside like the others.
                cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('a', x'00');";
                cmd.ExecuteNonQuery();
            }
        },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideUntouchedAndAFreshStoreIsUsed(string what, Action<string> damage)
    {
        damage(StorePath);
        // Taken before the store touches the file, to compare with the moved copy byte by byte.
        var damagedBytes = File.ReadAllBytes(StorePath);

        using (var store = SqliteKeyValueStore.Open(StorePath))
        {
            Assert.True(store.IsPersistent, what);
            // One of the damaged files did hold key0, so this shows that nothing is carried over
            // from the old file.
            Assert.False(store.HasKey("key0"));
            store.SetInt("LastLevelKey", 4);
        }

        var warning = Assert.Single(log.Lines);
        Assert.StartsWith("[warning] The saved settings file was damaged", warning);
        var moved = Assert.Single(Directory.GetFiles(folder, "prefs.db.damaged-*"));
        // Eight digits, T, six digits and Z, as in 20261222T100000Z; the end anchor rules out an
        // added suffix when there is no name clash.
        Assert.Matches(@"prefs\.db\.damaged-\d{8}T\d{6}Z$", moved);
        Assert.Contains(Path.GetFileName(moved), warning);
        Assert.Equal(damagedBytes, File.ReadAllBytes(moved));

        using var reopened = SqliteKeyValueStore.Open(StorePath);
        Assert.Equal(4, reopened.GetInt("LastLevelKey"));
        // Still the one warning from the first opening: the fresh store opens without complaint.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void AStoreThatCannotBeOpenedKeepsValuesForTheSessionAndMovesNothing()
    {
        // The parent folder does not exist, so no database file can be created there. The last
        // assertion also shows that Open does not create the folder.
        var path = Path.Combine(folder, "missing folder", SqliteKeyValueStore.DefaultFileName);

        using var store = SqliteKeyValueStore.Open(path);

        Assert.False(store.IsPersistent);
        store.SetInt("SoundKey", 0);
        Assert.Equal(0, store.GetInt("SoundKey", 1));
        Assert.StartsWith("[error] The saved settings file", Assert.Single(log.Lines));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void ASecondDamagedFileOnTheSameSecondDoesNotOverwriteTheFirst()
    {
        // Freezes the clock so that both files are moved aside with the same time stamp and their
        // names would clash.
        WallClock.Set(new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc));
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(StorePath, "garbage " + i);
            // Opening moves the garbage aside and leaves a fresh store, which the next pass
            // overwrites with new garbage.
            SqliteKeyValueStore.Open(StorePath).Dispose();
        }

        // Sorted by content, because the order in which files are listed is not guaranteed.
        var moved = Directory.GetFiles(folder, "prefs.db.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "garbage 0", "garbage 1" }, moved);
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH, so the writer runs on the same installation as
    /// the tests; if that is unset or points at no file, "dotnet" is looked up on the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
