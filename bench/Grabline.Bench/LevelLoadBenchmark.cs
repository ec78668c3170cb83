using BenchmarkDotNet.Attributes;
using Grabline.LevelForge;

namespace Grabline.Bench;

/// <summary>
/// Replacing the current level with a fresh copy of shipped level N (templates are parsed once and cached,
/// as in the game) and the frame that finishes destroying the old copy: levels 1 to 10 in the garden, and
/// the first level of each other scenery theme's chapter. Target: a median of at most 5 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelLoadBenchmark
{
    private LevelRig scene = null!;

    [Params(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 21, 31, 41, 51, 61, 71)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new LevelRig(Level);
    }

    [Benchmark]
    public void LoadLevel()
    {
        scene.Game.LoadLevel(Level);
        scene.Host.Step();
    }
}
