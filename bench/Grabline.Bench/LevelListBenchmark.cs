using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.Bench;

/// <summary>The game's own scene with its level list shut, the player at level 120: what both level list benchmarks start from.</summary>
internal static class LevelListScene
{
    public static (Scene Scene, ListLevel List) Build()
    {
        var scene = Runtime.Reset(new MemoryKeyValueStore());
        return (scene, LevelListTrial.Build(scene));
    }
}

/// <summary>
/// The level list's first opening as a player gets it: the first in a fresh process (every launch is
/// one process and one opening, nothing compiled or cached before it), with the frame that follows.
/// As after the home screen's list button, the fade before it has prepared the list (the places of all
/// 400 levels and the buttons around the current level, a slice a frame); the opening activates and lays
/// it out, centres the current level and builds any button the view shows that is still missing.
/// Target: a median of at most 16 ms, one frame. Under another job (`--job short`) each iteration opens
/// a freshly built list in a process that has opened one before: the same work, compiled.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
public class LevelListOpeningBenchmark
{
    private Scene scene = null!;
    private ListLevel list = null!;

    /// <summary>The home screen's list button: the fade's half second (30 frames) prepares the list, then the swap opens it.</summary>
    [IterationSetup]
    public void Setup()
    {
        (scene, list) = LevelListScene.Build();
        LevelListTrial.PrepareDuringFade(scene, list);
    }

    [Benchmark]
    public void FirstOpening() => LevelListTrial.Open(scene, list);
}

/// <summary>
/// One frame with the level list open and scrolling through all 400 levels (culling, the buttons of
/// places that come near the view built, layout, hit testing). Target: a median of at most 1 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelListBenchmark
{
    private Scene scene = null!;
    private ListLevel list = null!;
    private float step = 0.01f;

    [GlobalSetup]
    public void Setup()
    {
        (scene, list) = LevelListScene.Build();
        UIController.instance!.home!.OnClose();
        list.OnOpen(false);
        for (var i = 0; i < 10; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void ScrollingFrame()
    {
        var scroll = list.scrollRect!;
        var v = scroll.verticalNormalizedPosition + step;
        if (v > 1f || v < 0f)
        {
            step = -step;
            v = Math.Clamp(v, 0f, 1f);
        }
        scroll.verticalNormalizedPosition = v;
        scene.Step(1f / 60f);
    }
}
