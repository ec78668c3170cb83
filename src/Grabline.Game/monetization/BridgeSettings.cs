using System.Globalization;
using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game.Monetization;

/// <summary>The bridge's outbound links and level-milestone attribution tokens: the settings asset "BridgeSettings".</summary>
public sealed class BridgeSettings
{
    public const string ResourcePath = "BridgeSettings";

    /// <summary>Levels whose completion sends an attribution event.</summary>
    public static readonly int[] MilestoneLevels = { 10, 50, 100, 150, 200, 250, 300, 350, 400 };

    private static BridgeSettings? cached;

    static BridgeSettings() => Runtime.OnReset(() => cached = null);

    /// <summary>The game's page in a phone's store; a desktop game never sends its players there.</summary>
    public string StorePageUrl { get; set; } = "";

    /// <summary>
    /// The game's own page, where a desktop player rates it. Empty (or not a web address): there is
    /// nowhere to rate, and the rate popup hides its rate button.
    /// </summary>
    public string GamePageUrl { get; set; } = "";
    public string DeveloperPageUrl { get; set; } = "";
    public string InstagramUrl { get; set; } = "";
    public string FacebookUrl { get; set; } = "";
    public string YoutubeUrl { get; set; } = "";
    public string TwitterUrl { get; set; } = "";

    /// <summary>Attribution event token by milestone level ("10", "50" ... "400").</summary>
    public Dictionary<string, string> LevelMilestoneTokens { get; set; } = new();

    public static BridgeSettings settings
    {
        get => cached ??= SettingsFile.LoadOrDefault<BridgeSettings>(ResourcePath);
        set => cached = value;
    }

    /// <summary>The token of a milestone level, or null for any other level.</summary>
    public string? MilestoneToken(int level) =>
        Array.IndexOf(MilestoneLevels, level) < 0 ? null
        : LevelMilestoneTokens.TryGetValue(level.ToString(CultureInfo.InvariantCulture), out var token) ? token : "";
}
