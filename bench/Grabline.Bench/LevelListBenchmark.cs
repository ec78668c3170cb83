using BenchmarkDotNet.Attributes;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.Bench;

/// <summary>
/// The game's own level list: building its 400 items at the first opening, and one frame with the list
/// open while it scrolls (culling, layout, hit testing). The opening runs while the fade covers the
/// screen (about 120 ms on the shared build machine, nearly all of it instantiating the item template);
/// target for a scrolling frame: a median under 1 ms with nothing allocated per item.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelListBenchmark
{
    private Scene scene = null!;
    private ListLevel list = null!;
    private float step = 0.01f;

    private void Build()
    {
        scene = Runtime.Reset(new MemoryKeyValueStore());
        scene.ScreenWidth = 540;
        scene.ScreenHeight = 960;
        SectionSettings.LastLevel = 120;
        SectionSettings.FirstOpen = false;
        GameScene.Build(scene, withServices: false);
        scene.Step(1f / 60f);
        list = UIController.instance!.listLevel!;
    }

    [IterationSetup(Target = nameof(FirstOpening))]
    public void SetupOpening() => Build();

    [Benchmark]
    public void FirstOpening()
    {
        list.OnOpen(false);
        scene.Step(1f / 60f);
    }

    [GlobalSetup(Target = nameof(ScrollingFrame))]
    public void SetupScrolling()
    {
        Build();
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
