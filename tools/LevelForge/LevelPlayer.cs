using System.Numerics;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.LevelForge;

/// <summary>Plays a level like a patient player: press on the hand, glide through the points, let go.</summary>
public static class LevelPlayer
{
    /// <summary>Speed of the finger, in world units per second.</summary>
    public const float FingerSpeed = 6f;

    public static void Play(LevelRig f, IEnumerable<Vector2> points, bool release = true) =>
        Play(f, points.Select(p => new HintStop(p, 0f)), 0f, release);

    /// <summary>
    /// Plays the stops in turn, holding the finger still for each one's wait when it gets there (and for
    /// <paramref name="waitAtStart"/> on the hand before setting off): the timing a moving level asks for.
    /// </summary>
    public static void Play(LevelRig f, IEnumerable<HintStop> stops, float waitAtStart, bool release = true)
    {
        var host = f.Host;
        var at = f.HandPosition;
        host.Press(at);
        host.Step();
        if (Hold(f, waitAtStart))
        {
            return;
        }
        foreach (var (p, wait) in stops)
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
            if (Hold(f, wait))
            {
                return;
            }
        }
        host.Frames(20);
        if (release)
        {
            host.Release(at);
            host.Step();
        }
    }

    /// <summary>Holds the finger where it is for <paramref name="seconds"/>; true when the level was decided meanwhile.</summary>
    private static bool Hold(LevelRig f, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            f.Host.Step();
            if (f.Level.BlockLv)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The level's hint line, start first: the way its author showed to the target.</summary>
    public static List<Vector2> HintPath(LevelRig f) => HintStops(f).Select(s => s.At).ToList();

    /// <summary>
    /// The hint line's points with the time to wait at each: a point named with "wait" and a number of
    /// seconds ("P2 wait 1.5") is where a player waits for a moving part to pass before going on.
    /// </summary>
    public static List<HintStop> HintStops(LevelRig f) =>
        f.Level.ObjHint == null ? [] : f.Level.ObjHint.Transform.Children.Select(c => new HintStop(c.Position2D, WaitIn(c.Name))).ToList();

    private static float WaitIn(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i + 1 < words.Length; i++)
        {
            if (words[i] == "wait" && float.TryParse(words[i + 1], System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
            {
                return seconds;
            }
        }
        return 0f;
    }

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

    /// <summary>How long the hand waits at a moving trap's place for it to come by.</summary>
    private const float TrapWait = 8f;

    /// <summary>Clearance the finger keeps from walls on its way to a trap.</summary>
    private const float HandRadius = 0.45f;

    /// <summary>What <see cref="ProveWin"/> says when the hand met a trap on the way.</summary>
    public const string LostOnTheWay = "following the hint line lost";

    /// <summary>Plays <paramref name="level"/> along its hint line and says whether that won it.</summary>
    /// <remarks>
    /// <paramref name="startShift"/> sets off that much later (earlier when negative, down to at once)
    /// than the hint line says; <paramref name="watch"/> sees the level before the finger goes down.
    /// </remarks>
    public static LevelOutcome ProveWin(int level, float startShift = 0f, Action<LevelRig>? watch = null)
    {
        var f = new LevelRig(level);
        f.Settle();
        var stops = HintStops(f);
        if (stops.Count < 2)
        {
            return new LevelOutcome(level, false, "the hint line has fewer than two points");
        }
        watch?.Invoke(f);
        Play(f, stops.Skip(1), Math.Max(0f, stops[0].Wait + startShift));
        return Outcome(f);
    }

    /// <summary>After a drag: waits for the level to be decided and says whether it was won, with its presentation.</summary>
    public static LevelOutcome Outcome(LevelRig f)
    {
        var level = f.Game.currentLevelID;
        if (!f.Host.RunUntil(() => f.Level.BlockLv, 20f))
        {
            return new LevelOutcome(level, false, $"never decided; the hand stopped at {f.HandPosition}");
        }
        f.Host.RunSeconds(1.2f);
        if (f.Hand.GameOver)
        {
            return new LevelOutcome(level, false, LostOnTheWay);
        }
        return f.Level.stt!.ActiveSelf
            ? new LevelOutcome(level, false, "the win presentation did not run")
            : new LevelOutcome(level, true, $"won in {f.Scene.Clock.Time:0.0} s");
    }

    /// <summary>How many traps, nearest first, the loss is tried on before it counts as not losing.</summary>
    private const int TrapsTried = 3;

    /// <summary>
    /// Runs the hand into the level's nearest trap and says whether that lost it; null without traps. A trap
    /// the hand cannot get at (in a cup of walls, say) does not stop the proof: the next nearest is tried.
    /// </summary>
    public static LevelOutcome? ProveLoss(int level, Action<LevelRig>? watch = null)
    {
        LevelOutcome? first = null;
        for (var k = 0; k < TrapsTried; k++)
        {
            var f = new LevelRig(level);
            f.Settle();
            watch?.Invoke(f);
            var trap = Traps(f).OrderBy(t => Vector2.Distance(t.Transform.Position2D, f.HandPosition)).Skip(k).FirstOrDefault();
            if (trap == null)
            {
                return first;
            }
            Play(f, RouteTo(f, trap.Transform.Position2D), release: false);
            // A moving trap (a shuttle, a door, a jumping fish, a clam) may be elsewhere when the hand arrives:
            // the hand waits there for it, as long as a few of its rounds.
            f.Host.RunUntil(() => f.Hand.GameOver, TrapWait);
            if (!f.Hand.GameOver)
            {
                first ??= new LevelOutcome(level, false, $"touching {trap.Name} did not lose");
                continue;
            }
            if (f.Level.modelClose != (trap.Tag == "Player2"))
            {
                return new LevelOutcome(level, false, $"touching {trap.Name} chose the wrong loss presentation");
            }
            f.Host.RunSeconds(1.6f);
            return new LevelOutcome(level, true, $"lost on {trap.Name}" + (f.Level.modelClose ? " (alternative presentation)" : ""));
        }
        return first;
    }
}

/// <summary>A point the finger glides to, and how long it then holds still there.</summary>
public readonly record struct HintStop(Vector2 At, float Wait);

/// <summary>What playing a level showed: whether it went as expected, and how.</summary>
public sealed record LevelOutcome(int Level, bool AsExpected, string Detail);
