using System.Numerics;

namespace Grabline.Game.Tests.Levels;

/// <summary>Plays a level like a patient player: press on the hand, glide through the points, let go.</summary>
internal static class LevelPlayer
{
    /// <summary>Speed of the finger, in world units per second.</summary>
    public const float FingerSpeed = 6f;

    public static void Play(LevelFixture f, IEnumerable<Vector2> points, bool release = true)
    {
        var host = f.Host;
        var at = f.HandPosition;
        host.Press(at);
        host.Step();
        foreach (var p in points)
        {
            var frames = Math.Max(4, (int)MathF.Ceiling(Vector2.Distance(at, p) / FingerSpeed * 60f));
            for (var i = 1; i <= frames; i++)
            {
                host.Move(Vector2.Lerp(at, p, (float)i / frames));
                host.Step();
                if (f.Level.BlockLv)
                {
                    return;
                }
            }
            at = p;
        }
        host.Frames(20);
        if (release)
        {
            host.Release(at);
            host.Step();
        }
    }
}
