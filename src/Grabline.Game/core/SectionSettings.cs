using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The player's progress and preferences in the key-value store, and the number of levels. Getters
/// read the store on every call; setters write at once. A flag is stored as 1 or 0 and reads true
/// only for 1.
/// </summary>
public static class SectionSettings
{
    public const string SoundKey = "SoundKey";
    public const string MusicKey = "MusicKey";
    public const string FirstOpenKey = "FirstOpenKey";
    public const string LastLevelKey = "LastLevelKey";
    public const string CurrentLevelKey = "CurrentLevelKey";

    /// <summary>A level to play next left by an earlier release: honoured once, then cleared.</summary>
    public const string CurrentLevelSave = "CurrentLevelSave";

    /// <summary>1 once the last level has been won (the furthest level cannot pass it to say so).</summary>
    public const string LastLevelWonKey = "LastLevelWonKey";

    public static int TotalLevel => 400;

    /// <summary>Whether the last level (<see cref="TotalLevel"/>) has been won, or skipped as won.</summary>
    public static bool LastLevelWon
    {
        get => Prefs.GetInt(LastLevelWonKey, 0) == 1;
        set => SetFlag(LastLevelWonKey, value);
    }

    public static bool SoundEnable
    {
        get => GetFlag(SoundKey);
        set => SetFlag(SoundKey, value);
    }

    public static bool MusicEnable
    {
        get => GetFlag(MusicKey);
        set => SetFlag(MusicKey, value);
    }

    /// <summary>True until the game has been launched once.</summary>
    public static bool FirstOpen
    {
        get => GetFlag(FirstOpenKey);
        set => SetFlag(FirstOpenKey, value);
    }

    /// <summary>
    /// The furthest unlocked level, 1 to <see cref="TotalLevel"/>. A stored value outside that (another
    /// tool's, a damaged copy's) reads as the nearest level, said once per value, so the list, the win
    /// popup and the level ranges never see a level that cannot exist; the store keeps what it had until
    /// the next win writes a real level.
    /// </summary>
    public static int LastLevel
    {
        get
        {
            var stored = Prefs.GetInt(LastLevelKey, 1);
            if (IsLevel(stored))
            {
                return stored;
            }
            var level = Math.Clamp(stored, 1, TotalLevel);
            if (reportedLastLevel != stored)
            {
                reportedLastLevel = stored;
                Log.Warning($"Stored last level {stored} is outside 1..{TotalLevel}; using {level}");
            }
            return level;
        }
        set => Prefs.SetInt(LastLevelKey, value);
    }

    // The bad value last said, so a getter read every frame says it once.
    private static int? reportedLastLevel;

    static SectionSettings() => Runtime.OnReset(() => reportedLastLevel = null);

    /// <summary>
    /// The level Play starts next. A stored value that is not a level (not a whole number, or outside 1 to
    /// <see cref="TotalLevel"/>) falls back to the last level reached, so a bad value never sends the player
    /// back to level 1 nor to a level that does not exist.
    /// </summary>
    public static int CurrentLevel
    {
        get
        {
            var saved = Prefs.GetInt(CurrentLevelSave, 0);
            if (saved != 0)
            {
                Prefs.SetInt(CurrentLevelSave, 0);
                if (IsLevel(saved))
                {
                    return saved;
                }
            }
            if (!Prefs.HasKey(CurrentLevelKey))
            {
                return LastLevel;
            }
            var current = Prefs.GetInt(CurrentLevelKey, int.MinValue);
            if (IsLevel(current))
            {
                return current;
            }
            var fallback = Math.Clamp(LastLevel, 1, TotalLevel);
            Log.Warning(current == int.MinValue
                ? $"Stored level is not a number; using the last level reached, {fallback}"
                : $"Stored level {current} is outside 1..{TotalLevel}; using the last level reached, {fallback}");
            return fallback;
        }
        set => Prefs.SetInt(CurrentLevelKey, value);
    }

    private static bool IsLevel(int n) => n >= 1 && n <= TotalLevel;

    private static bool GetFlag(string key) => Prefs.GetInt(key, 1) == 1;

    private static void SetFlag(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}
