using System.Numerics;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>Plays a level like a patient player: press on the hand, glide through the points, let go.</summary>
public static class LevelPlayer
{
    /// <summary>Speed of the finger, in world units per second.</summary>
    public const float FingerSpeed = 6f;

    public static void Play(LevelRig f, IEnumerable<Vector2> points, bool release = true)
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

    /// <summary>The level's hint line, start first: the way its author showed to the target.</summary>
    public static List<Vector2> HintPath(LevelRig f) =>
        f.Level.ObjHint == null ? [] : f.Level.ObjHint.Transform.Children.Select(c => c.Position2D).ToList();

    /// <summary>The objects of the level that lose it when the hand touches them.</summary>
    public static IEnumerable<SceneObject> Traps(LevelRig f) =>
        f.Game.currentLevelPrefab!.GetComponentsInChildren<Collider>(true)
            .Select(c => c.SceneObject)
            .Where(o => o.Tag is "Player" or "Player2")
            .Distinct();

    /// <summary>
    /// A way to <paramref name="goal"/>: along the hint line up to the first of its points from which the
    /// goal lies in a straight line past every solid obstacle, then straight there.
    /// </summary>
    public static List<Vector2> RouteTo(LevelRig f, Vector2 goal)
    {
        var path = HintPath(f);
        if (path.Count == 0)
        {
            path.Add(f.HandPosition);
        }
        var hand = f.Hand.Transform.Parent;
        for (var k = 0; k < path.Count; k++)
        {
            var from = path[k];
            var to = goal - from;
            var blocked = to.LengthSquared() > 0 && Physics.CircleCast(from, HandRadius, Vector2.Normalize(to), to.Length(), LayerMask.Everything)
                .Any(h => !h.Collider.isTrigger && (hand == null || !h.Collider.Transform.IsChildOf(hand)));
            if (!blocked)
            {
                var route = path.Skip(1).Take(k).ToList();
                route.Add(goal);
                return route;
            }
        }
        return [goal];
    }

    /// <summary>Clearance the finger keeps from walls on its way to a trap.</summary>
    private const float HandRadius = 0.45f;

    /// <summary>Plays <paramref name="level"/> along its hint line and says whether that won it.</summary>
    public static LevelOutcome ProveWin(int level)
    {
        var f = new LevelRig(level);
        f.Settle();
        var path = HintPath(f);
        if (path.Count < 2)
        {
            return new LevelOutcome(level, false, "the hint line has fewer than two points");
        }
        Play(f, path.Skip(1));
        if (!f.Host.RunUntil(() => f.Level.BlockLv, 20f))
        {
            return new LevelOutcome(level, false, $"never decided; the hand stopped at {f.HandPosition}");
        }
        f.Host.RunSeconds(1.2f);
        if (f.Hand.GameOver)
        {
            return new LevelOutcome(level, false, "following the hint line lost");
        }
        return f.Level.stt!.ActiveSelf
            ? new LevelOutcome(level, false, "the win presentation did not run")
            : new LevelOutcome(level, true, $"won in {f.Scene.Clock.Time:0.0} s");
    }

    /// <summary>Runs the hand into the level's nearest trap and says whether that lost it; null without traps.</summary>
    public static LevelOutcome? ProveLoss(int level)
    {
        var f = new LevelRig(level);
        f.Settle();
        var trap = Traps(f).OrderBy(t => Vector2.Distance(t.Transform.Position2D, f.HandPosition)).FirstOrDefault();
        if (trap == null)
        {
            return null;
        }
        Play(f, RouteTo(f, trap.Transform.Position2D), release: false);
        if (!f.Hand.GameOver)
        {
            return new LevelOutcome(level, false, $"touching {trap.Name} did not lose");
        }
        if (f.Level.modelClose != (trap.Tag == "Player2"))
        {
            return new LevelOutcome(level, false, $"touching {trap.Name} chose the wrong loss presentation");
        }
        f.Host.RunSeconds(1.6f);
        return new LevelOutcome(level, true, $"lost on {trap.Name}" + (f.Level.modelClose ? " (alternative presentation)" : ""));
    }
}

/// <summary>What playing a level showed: whether it went as expected, and how.</summary>
public sealed record LevelOutcome(int Level, bool AsExpected, string Detail);
