using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grabline.Engine;
using Grabline.Game.Traps;
using Grabline.LevelForge;

namespace Grabline.Bench;

/// <summary>
/// One frame of the light-path level (35) at its most expensive: the finger held after weaving round both
/// pegs and winding the arm round one of them until it is red, just short of the cut-back, so the span test
/// casts a line for every piece it has examined. Target: a median of at most 0.4 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LightPathBenchmark
{
    private const int Level = 35;
    private const float Jiggle = 0.03f;
    private static readonly Vector2 WindCentre = new(2.0f, 0.6f);
    private const float WindRadius = 1.15f;

    private LevelRig level = null!;
    private ManagerLight light = null!;
    private Vector2 finger;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        level = new LevelRig(Level);
        level.Settle();
        light = level.Hand.hand!.GetComponent<ManagerLight>()!;
        finger = level.HandPosition;
        level.Host.Press(finger);
        level.Host.Step();
        foreach (var p in LevelPlayer.HintPath(level).Skip(1).Take(4))
        {
            GlideTo(p);
        }
        // Wind round the high peg until the arm is deep in its warning band.
        var angle = MathF.Atan2(finger.Y - WindCentre.Y, finger.X - WindCentre.X);
        while (level.Hand.hand.Transform.ChildCount < light.gioihan + ManagerLight.WarningBand - 8)
        {
            angle += 2 * MathF.PI / 90f;
            finger = WindCentre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * WindRadius;
            level.Host.Move(finger);
            level.Host.Step();
        }
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }
        Check();
    }

    [Benchmark]
    public void Frame()
    {
        level.Host.Move(finger + new Vector2(frame++ % 2 == 0 ? Jiggle : -Jiggle, 0));
        level.Host.Step();
    }

    [GlobalCleanup]
    public void Check()
    {
        if (!light.Check || !light.chekGioiHan || level.Hand.GameOver || light.piceSave.Count < ManagerLight.StartLimit)
        {
            throw new InvalidOperationException(
                $"not a red light path: {level.Hand.hand!.Transform.ChildCount} pieces, {light.piceSave.Count} spans tested, limit {light.gioihan}, lost {level.Hand.GameOver}");
        }
    }

    private void GlideTo(Vector2 to)
    {
        var from = finger;
        var frames = Math.Max(4, (int)MathF.Ceiling(Vector2.Distance(from, to) / LevelPlayer.FingerSpeed * 60f));
        for (var i = 1; i <= frames; i++)
        {
            finger = Vector2.Lerp(from, to, (float)i / frames);
            level.Host.Move(finger);
            level.Host.Step();
        }
    }
}
