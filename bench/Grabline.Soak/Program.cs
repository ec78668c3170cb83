using System.Diagnostics;
using System.Globalization;
using Grabline.Engine;
using Grabline.Game;
using Grabline.LevelForge;

// The soak: the automated player wins level after level in one process, as a player who never stops
// would: along each level's hint line (from a replay of the level, so its moving parts are where the
// hint line expects them), the win popup's next, and the list from level 1 again after the last one. It fails on an exception, a warning it does not expect, a level not won, or managed memory
// after the run more than 10% above what it was after the first 100 levels.
var levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
var baselineAfter = Math.Min(100, levels);
// Levels with no template yet play a shipped layout: that warning is expected, once a level; so is the
// publisher service being out of reach, said once at the start (the rig points at a closed port).
string[] expected = ["has no template yet; it plays the layout of level", "(127.0.0.1:9)"];

var clock = Stopwatch.StartNew();
// From the home screen to the level list, and level 1 picked there: the list is built once, at its
// first opening, so it is there from the start as for a player who has looked at it once.
var f = new LevelRig();
f.Ui.home!.OnClickSelectLevel();
f.Host.RunSeconds(1.2f);
f.Ui.listLevel!.Item(1)!.OnLevelButtonClick();
f.Host.RunSeconds(1.2f);
long baseline = 0;
var failures = new List<string>();
for (var played = 1; played <= levels && failures.Count == 0; played++)
{
    var level = f.Game.currentLevelID;
    try
    {
        // Levels with moving parts are timed from their start, and the way in came through a fade: the
        // bar's replay starts the level afresh, so the hint line's waits hold as in the level proofs.
        f.Ui.gamePlay!.OnClickReplay();
        f.Host.Step();
        f.Settle();
        var stops = LevelPlayer.HintStops(f);
        LevelPlayer.Play(f, stops.Skip(1), stops.Count > 0 ? stops[0].Wait : 0f);
        if (!f.Host.RunUntil(() => f.Ui.winPopup!.SceneObject.ActiveInHierarchy, 30f))
        {
            failures.Add($"level {level} (game {played}) was not won");
            break;
        }
        // Next takes taps after its first second.
        f.Host.RunSeconds(1.2f);
        f.Ui.winPopup!.OnClickNextLevel();
        f.Host.RunSeconds(1.2f);
        if (f.Ui.listLevel!.container!.ActiveInHierarchy)
        {
            f.Ui.listLevel.Item(SectionSettings.CurrentLevel)!.OnLevelButtonClick();
            f.Host.RunSeconds(1.2f);
        }
    }
    catch (Exception e)
    {
        failures.Add($"level {level} (game {played}): {e}");
        break;
    }
    foreach (var line in f.Log.Lines)
    {
        if ((line.StartsWith("[warning]", StringComparison.Ordinal) || line.StartsWith("[error]", StringComparison.Ordinal))
            && !expected.Any(e => line.Contains(e, StringComparison.Ordinal)))
        {
            failures.Add($"level {level} (game {played}): {line}");
        }
    }
    f.Log.Clear();
    if (played == baselineAfter)
    {
        baseline = ManagedMemory();
        Console.WriteLine($"after {played} levels: {baseline / 1024} KiB managed, {clock.Elapsed.TotalSeconds:0} s");
    }
    else if (played % 250 == 0)
    {
        Console.WriteLine($"after {played} levels: {ManagedMemory() / 1024} KiB managed, {clock.Elapsed.TotalSeconds:0} s");
    }
}
var after = ManagedMemory();
var growth = baseline > 0 ? (after - baseline) / (double)baseline : 0;
Console.WriteLine($"after the run: {after / 1024} KiB managed ({growth:+0.0%;-0.0%} since level {baselineAfter}), {clock.Elapsed.TotalSeconds:0} s");
if (growth > 0.10)
{
    failures.Add($"managed memory grew {growth:0.0%} between level {baselineAfter} and the end (at most 10%)");
}
foreach (var failure in failures)
{
    Console.Error.WriteLine("soak: " + failure);
}
Console.WriteLine(failures.Count == 0 ? $"soak: {levels} levels played, all well" : $"soak: FAILED ({failures.Count})");
return failures.Count == 0 ? 0 : 1;

static long ManagedMemory()
{
    for (var i = 0; i < 3; i++)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
    return GC.GetTotalMemory(forceFullCollection: true);
}
