/*
 * Checks how the static SectionSettings turns raw stored values into flags and level numbers, and
 * what it writes back. The constructor hands an in-memory store to Runtime.Reset, and from then on
 * the settings read and write that store. Tests plant raw values under the key strings and read
 * the properties, or set the properties and read the raw keys. The restart test swaps in two
 * SQLite stores opened one after the other on the same file.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.core;

public sealed class SectionSettingsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from an empty store
    /// although the settings are static.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();

    public SectionSettingsTests()
    {
        Runtime.Reset(store);
    }

    [Fact]
    public void AnEmptyStoreIsAFirstLaunchWithSoundOnAtLevelOne()
    {
        Assert.True(SectionSettings.SoundEnable);
        Assert.True(SectionSettings.MusicEnable);
        Assert.True(SectionSettings.FirstOpen);
        Assert.Equal(1, SectionSettings.LastLevel);
        Assert.Equal(1, SectionSettings.CurrentLevel);
        Assert.Equal(400, SectionSettings.TotalLevel);
        // Checked after CurrentLevel was read: that read must not create the one-time key.
        Assert.False(store.HasKey(SectionSettings.CurrentLevelSave));
    }

    /// <summary>
    /// The rows 2 and -1 rule out a plain "not zero" test.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void AFlagReadsTrueOnlyForAStoredOne(int stored, bool expected)
    {
        store.SetInt("SoundKey", stored);
        store.SetInt("MusicKey", stored);
        store.SetInt("FirstOpenKey", stored);

        Assert.Equal(expected, SectionSettings.SoundEnable);
        Assert.Equal(expected, SectionSettings.MusicEnable);
        Assert.Equal(expected, SectionSettings.FirstOpen);
    }

    [Fact]
    public void FlagsAreStoredAsOneAndZero()
    {
        SectionSettings.SoundEnable = false;
        SectionSettings.MusicEnable = true;
        SectionSettings.FirstOpen = false;

        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal((0, 1, 0), (store.GetInt("SoundKey", -1), store.GetInt("MusicKey", -1), store.GetInt("FirstOpenKey", -1)));
    }

    /// <summary>
    /// Each row writes over a last level of 37. Level 400 is the highest accepted, so 401 falls
    /// back to 37; a saved level of 9999 is passed over and the valid 20 behind it is used.
    /// </summary>
    public static TheoryData<string, Action<IKeyValueStore>, int> BadCurrentLevels => new()
    {
        { "text", s => s.SetString("CurrentLevelKey", "12"), 37 },
        { "a float", s => s.SetFloat("CurrentLevelKey", 5.5f), 37 },
        { "zero", s => s.SetInt("CurrentLevelKey", 0), 37 },
        { "negative", s => s.SetInt("CurrentLevelKey", -3), 37 },
        { "past the last level", s => s.SetInt("CurrentLevelKey", 401), 37 },
        { "a left-over saved level out of range", s => { s.SetInt("CurrentLevelSave", 9999); s.SetInt("CurrentLevelKey", 20); }, 20 },
        { "in range", s => s.SetInt("CurrentLevelKey", 400), 400 },
    };

    [Theory]
    [MemberData(nameof(BadCurrentLevels))]
    public void ACurrentLevelThatIsNotALevelFallsBackToTheLastLevelReached(string what, Action<IKeyValueStore> write, int expected)
    {
        store.SetInt("LastLevelKey", 37);
        write(store);

        Assert.True(expected == SectionSettings.CurrentLevel, what);
        Assert.Equal(expected, SectionSettings.CurrentLevel);
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(401, 400)]
    public void ALastLevelOutsideTheLevelsReadsAsTheNearestAndTheCurrentLevelFollowsIt(int stored, int expected)
    {
        store.SetInt("LastLevelKey", stored);

        Assert.Equal(expected, SectionSettings.LastLevel);
        Assert.Equal(expected, SectionSettings.CurrentLevel);
        // The range is applied on reading only: the stored 401 stays while both properties give
        // 400.
        Assert.Equal(stored, store.GetInt("LastLevelKey"));
    }

    [Fact]
    public void ALeftOverSavedLevelIsHonouredOnceThenTheCurrentLevelIsUsed()
    {
        store.SetInt("CurrentLevelSave", 7);
        store.SetInt("CurrentLevelKey", 3);

        // Reading has a side effect: the first read returns 7 and zeroes the saved key, so the
        // second falls through to 3.
        Assert.Equal(7, SectionSettings.CurrentLevel);
        Assert.Equal(0, store.GetInt("CurrentLevelSave", -1));
        Assert.Equal(3, SectionSettings.CurrentLevel);
    }

    [Fact]
    public void WithoutACurrentLevelTheFurthestUnlockedOneIsPlayedNext()
    {
        store.SetInt("LastLevelKey", 12);

        Assert.Equal(12, SectionSettings.CurrentLevel);

        SectionSettings.CurrentLevel = 5;
        Assert.Equal(5, store.GetInt("CurrentLevelKey"));
        Assert.Equal(5, SectionSettings.CurrentLevel);
    }

    [Fact]
    public void ProgressAndTheClearedOverrideSurviveARestart()
    {
        var folder = Directory.CreateTempSubdirectory("grabline-progress-").FullName;
        try
        {
            var path = Path.Combine(folder, SqliteKeyValueStore.DefaultFileName);
            using (var first = SqliteKeyValueStore.Open(path))
            {
                first.SetInt("CurrentLevelSave", 9);
                Runtime.Reset(first);
                SectionSettings.LastLevel = 20;
                SectionSettings.SoundEnable = false;
                // This read uses up the 9; if the zero were not written to the file, the reopened
                // store would give 9 again instead of 20.
                Assert.Equal(9, SectionSettings.CurrentLevel);
            }

            using var second = SqliteKeyValueStore.Open(path);
            Runtime.Reset(second);
            Assert.Equal(20, SectionSettings.LastLevel);
            Assert.False(SectionSettings.SoundEnable);
            Assert.Equal(20, SectionSettings.CurrentLevel);
        }
        finally
        {
            // Lets go of the SQLite store, already disposed when the try block ended, before its
            // folder is deleted.
            Runtime.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
