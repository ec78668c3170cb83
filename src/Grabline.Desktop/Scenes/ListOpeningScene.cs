using System.Diagnostics;
using System.Globalization;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.Desktop;

/// <summary>
/// The level list's first opening timed in this process, as a player gets it (`--scene list-opening
/// --headless --frames 1`): the game's scene at level 120, the fade's frames that prepare the list, then
/// the opening and the frame after it, timed. One line: "Level list first opening: N ms (heaviest
/// preparing frame M ms)". Run in fresh processes of the published program, it is the cold figure of
/// `tools/bench.sh`.
/// </summary>
public static class ListOpeningScene
{
    public const string Marker = "Level list first opening:";

    public static void Build(Scene scene)
    {
        var list = LevelListTrial.Build(scene);
        var heaviest = 0.0;
        LevelListTrial.PrepareDuringFade(scene, list, frame => heaviest = Math.Max(heaviest, frame.TotalMilliseconds));
        var start = Stopwatch.GetTimestamp();
        LevelListTrial.Open(scene, list);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Marker} {ms:0.00} ms (heaviest preparing frame {heaviest:0.00} ms)"));
    }
}
