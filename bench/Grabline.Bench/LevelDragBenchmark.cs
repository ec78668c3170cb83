using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grabline.LevelForge;

namespace Grabline.Bench;

/// <summary>
/// One frame of the heaviest shipped level (level 10: 41 objects, 50 components, 10 colliders) with the
/// finger held and the arm wrapped around a post, the finger moving a little each frame so the hand keeps
/// following it. Target: a median of at most 0.4 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelDragBenchmark
{
    private const int HeaviestLevel = 10;
    private const float Jiggle = 0.03f;
    private const float ExtraBendDegrees = 15f;

    private LevelRig level = null!;
    private Vector2 finger;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        level = new LevelRig(HeaviestLevel);
        level.Settle();
        var hint = LevelPlayer.HintPath(level);
        finger = level.HandPosition;
        level.Host.Press(finger);
        level.Host.Step();
        for (var leg = 1; leg < hint.Count && ArmPieces < 2; leg++)
        {
            GlideTo(hint[leg], stopWhenWrapped: true);
        }
        for (var i = 0; i < 30 && ArmPieces < 2; i++)
        {
            level.Host.Step();
        }
        Check();

        // The hint line may only just bend the arm; bend it further round the last corner, so the jiggle
        // cannot straighten it.
        var pieces = level.Hand.hand!.Pieces;
        var from = pieces[^2].FrontBand.Position2D;
        var corner = pieces[^1].FrontBand.Position2D;
        var straight = Vector2.Normalize(corner - from);
        var side = MathF.Sign(Cross(straight, finger - corner));
        var turn = Matrix3x2.CreateRotation(side * ExtraBendDegrees * MathF.PI / 180f);
        GlideTo(corner + Vector2.Transform(straight, turn) * Vector2.Distance(finger, corner), stopWhenWrapped: false);

        // Past the catch-up after the last move: the steady drag is what counts.
        for (var i = 0; i < 120; i++)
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
        var hand = level.Hand;
        if (ArmPieces < 2 || !hand.Block || hand.GameOver || level.Level.BlockLv)
        {
            throw new InvalidOperationException(
                $"not a steady wrapped drag: {ArmPieces} arm pieces, held {hand.Block}, lost {hand.GameOver}");
        }
    }

    private int ArmPieces => level.Hand.hand!.Transform.ChildCount;

    private void GlideTo(Vector2 to, bool stopWhenWrapped)
    {
        var from = finger;
        var frames = Math.Max(4, (int)MathF.Ceiling(Vector2.Distance(from, to) / LevelPlayer.FingerSpeed * 60f));
        for (var i = 1; i <= frames && !(stopWhenWrapped && ArmPieces >= 2); i++)
        {
            finger = Vector2.Lerp(from, to, (float)i / frames);
            level.Host.Move(finger);
            level.Host.Step();
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
