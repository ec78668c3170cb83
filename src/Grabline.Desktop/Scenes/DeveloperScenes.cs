/*
 * Maps each --scene name to the method that builds it; one table serves listing, checking and
 * lookup, so a new entry reaches all three.
 */
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>Built-in scenes for looking at the drawing and input layer without the game (--scene NAME).</summary>
public static class DeveloperScenes
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "ads" is found, "Ads" is refused.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> scenes = new(StringComparer.Ordinal)
    {
        ["test"] = TestScene.Build,
        ["crowd"] = CrowdScene.Build,
        ["figures"] = FiguresScene.Build,
        ["ads"] = AdsScene.Build,
        ["ads-consent"] = AdsScene.BuildConsent,
        ["ads-interstitial"] = AdsScene.BuildInterstitial,
        ["ads-rewarded"] = AdsScene.BuildRewarded,
        ["autowin"] = AutoWinScene.Build,
        ["list-opening"] = ListOpeningScene.Build,
        ["hang"] = HangScene.Build,
    };

    public static IEnumerable<string> Names => scenes.Keys;

    public static string Check(string name) => scenes.ContainsKey(name)
        ? name
        : throw new CommandLineException($"--scene knows {string.Join(", ", scenes.Keys)}, not '{CommandLineOptions.Printable(name)}'");

    /// <summary>
    /// Checks first, so an unknown name raises the exception listing the known scenes, not a
    /// KeyNotFoundException; the builder is returned without being run.
    /// </summary>
    public static Action<Scene> Find(string name) => scenes[Check(name)];
}
