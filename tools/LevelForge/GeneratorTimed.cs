using System.Numerics;
using Grabline.Engine;

namespace Grabline.LevelForge;

/// <summary>
/// The archetypes whose way goes through a moving part in time: an electric fence in a wall's gap, a car
/// on a road across, a sliding door in a wall's gap, a clam that snaps shut on the prize and a fish
/// leaping in a wall's gap. The planner plans round the static pieces as if the moving part were not
/// there; the hint point just before the way enters the moving part's reach is where the player waits,
/// and how long is found by playing the level (<see cref="FindWait"/>).
/// </summary>
public static partial class Generator
{
    /// <summary>Archetypes whose way goes through a moving part in time.</summary>
    public static readonly string[] TimedArchetypes = ["fence", "cars", "door", "clam", "fish"];

    /// <summary>Every archetype, the static ones and the timed ones: each number of <c>generate</c> leans on one in turn.</summary>
    public static string[] Rotation => [.. Archetypes, .. TimedArchetypes];

    /// <summary>How far outside a moving part's reach the hand waits (its radius and a margin).</summary>
    private const float WaitClearance = 0.75f;

    // The car's drive: from off one side to off the other in 5 s, then again from the start.
    private const float CarStart = 6.5f;

    private static string? PlaceTimed(string archetype, Random rng, float y, int side, List<Piece> pieces)
    {
        switch (archetype)
        {
            case "fence":
            {
                // An electric fence in the only gap of a wall across: through it while it is quiet, and
                // back with the prize before it sparks again.
                var gapX = Round(Lerp(rng, -1.8f, 1.8f));
                WallWithGap(pieces, y, gapX, 2.5f);
                pieces.Add(new Piece(Kind.Fence, new Vector2(gapX, y), new Vector2(2.2f, 0.5f)));
                return "an electric fence in the only gap of a wall: through while it is quiet";
            }
            case "cars":
            {
                // A road right across: the way crosses it between two cars, and the arm must be off it
                // before the next one comes. Pace: how far past the far side the car drives (faster).
                pieces.Add(new Piece(Kind.Road, new Vector2(0, y), new Vector2(2 * Edge + 2f, 1.0f)) { Pace = side * Round(Lerp(rng, 0f, 3f)) });
                return "a road with a car coming from the " + (side > 0 ? "left" : "right") + ": across between two cars";
            }
            case "door":
            {
                // A wall across whose only gap is a sliding door: through while it rests open, and out
                // again before it slides shut. Pace: how long it rests open.
                var gapX = Round(side * Lerp(rng, 0.4f, 1.6f));
                WallWithGap(pieces, y, gapX, 2.5f);
                pieces.Add(new Piece(Kind.Door, new Vector2(gapX, y), new Vector2(2.4f, 0.7f)) { Pace = Round(Lerp(rng, 3.0f, 4.0f)) });
                return "a sliding door in the only gap of a wall: through while it rests open";
            }
            case "clam":
            {
                // A clam holding the prize (it is moved onto the target), behind a wall open at one side:
                // round the wall, wait beside the clam and reach in while it gapes. Pace: its beat.
                var gap = Lerp(rng, 2.4f, 3.0f);
                var length = Round(2 * Edge - gap - 0.6f);
                pieces.Add(Wall(side * (Edge + 0.3f - length / 2), y, length, 0.6f));
                pieces.Add(new Piece(Kind.Clam, Vector2.Zero, new Vector2(1.9f, 1.5f)) { Pace = Round(Lerp(rng, 2.6f, 3.4f)) });
                return "a wall open on the " + (side > 0 ? "left" : "right") + " and a clam that snaps shut on the prize";
            }
            case "fish":
            {
                // A pond in the only gap of a wall across, a fish leaping out of it: through while it is
                // under water. Pace: how long it stays under.
                var gapX = Round(Lerp(rng, -1.6f, 1.6f));
                WallWithGap(pieces, y, gapX, 2.7f);
                pieces.Add(new Piece(Kind.Fish, new Vector2(gapX, y), new Vector2(1.1f, 2.9f)) { Pace = Round(Lerp(rng, 1.8f, 2.8f)) });
                return "a fish leaping in the only gap of a wall: through while it is under water";
            }
            default:
                return null;
        }
    }

    /// <summary>A wall across at height <paramref name="y"/> from edge to edge but for one gap <paramref name="gap"/> wide.</summary>
    private static void WallWithGap(List<Piece> pieces, float y, float gapX, float gap)
    {
        var leftLength = Round(gapX - gap / 2 + Edge + 0.3f);
        var rightLength = Round(Edge + 0.3f - (gapX + gap / 2));
        pieces.Add(Wall(-Edge - 0.3f + leftLength / 2, y, leftLength, 0.6f));
        pieces.Add(Wall(Edge + 0.3f - rightLength / 2, y, rightLength, 0.6f));
    }

    /// <summary>Moves what holds the prize (a clam) onto the target.</summary>
    private static void AroundTarget(List<Piece> pieces, Vector2 target)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Kind == Kind.Clam)
            {
                pieces[i] = pieces[i] with { At = target + new Vector2(0, 0.25f) };
            }
        }
    }

    /// <summary>Where a moving part reaches: the box the hand must keep out of while waiting for it.</summary>
    private static (Vector2 Centre, Vector2 Half) Reach(Piece p) => p.Kind switch
    {
        // The fish leaps from the pond (just under the wall) to above it.
        Kind.Fish => (p.At + new Vector2(0, 0.1f), new Vector2(0.55f, 1.85f)),
        _ => (p.At, p.Size / 2),
    };

    /// <summary>
    /// Puts the point where the player waits into <paramref name="hint"/>: where the way first comes within
    /// reach of the moving part, just outside it. Returns its index, or -1 when the way starts within reach.
    /// </summary>
    private static int WaitPoint(List<Vector2> hint, List<Piece> pieces)
    {
        var moving = pieces.First(p => p.IsTimed);
        var (centre, half) = Reach(moving);
        half += new Vector2(WaitClearance);
        bool Within(Vector2 q) => MathF.Abs(q.X - centre.X) <= half.X && MathF.Abs(q.Y - centre.Y) <= half.Y;
        if (Within(hint[0]))
        {
            return -1;
        }
        for (var i = 0; i + 1 < hint.Count; i++)
        {
            var (a, b) = (hint[i], hint[i + 1]);
            if (!Within(b) && !Cuts(a, b, new Piece(Kind.Wall, centre, 2 * half), 0f))
            {
                continue;
            }
            // Step back from where the segment enters the reach to a rounded point outside it.
            var length = Vector2.Distance(a, b);
            var enter = 0f;
            while (enter < length && !Within(Vector2.Lerp(a, b, enter / length)))
            {
                enter += 0.05f;
            }
            for (var back = enter - 0.1f; back > 0.3f; back -= 0.1f)
            {
                var at = Vector2.Lerp(a, b, back / length);
                var point = new Vector2(Round(at.X), Round(at.Y));
                if (!Within(point) && PointClear(point, pieces) && FingerClear(a, point, pieces) && FingerClear(point, b, pieces))
                {
                    hint.Insert(i + 1, point);
                    return i + 1;
                }
            }
            return i;
        }
        return -1;
    }

    /// <summary>A moving part in the level file.</summary>
    private static string WriteTimed(Piece p)
    {
        static string F(float v) => TemplateFormat.Number(v);
        static string V(Vector2 v) => $"[{F(v.X)}, {F(v.Y)}]";
        switch (p.Kind)
        {
            case Kind.Fence:
                return $"{{ \"template\": \"Traps/Sparks\", \"transform\": {{ \"position\": {V(p.At)} }}, "
                    + "\"overrides\": { \".\": { \"TrapShowHide\": { \"delayRuntime\": 4.5 } } } }";
            case Kind.Road:
            {
                // The road and its middle line, and the car at the start of its drive.
                var from = p.Pace >= 0 ? -1 : 1;
                var to = -from * (CarStart + MathF.Abs(p.Pace));
                var road = $"{{ \"name\": \"Road\", \"transform\": {{ \"position\": {V(p.At)} }}, \"components\": [{{ \"SpriteRenderer\": {{ "
                    + "\"sprite\": \"pixel\", \"size\": [12, 1.3], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 0, \"color\": \"#5E6770\" } }], \"children\": ["
                    + "{ \"name\": \"Line\", \"components\": [{ \"SpriteRenderer\": { \"sprite\": \"pixel\", \"size\": [12, 0.08], \"sortingLayerName\": \"Middle\", "
                    + "\"sortingOrder\": 1, \"color\": \"#F4F1E0\" } }] }] }";
                var car = $"{{ \"template\": \"Traps/Car\", \"name\": \"Car\", \"transform\": {{ \"position\": {V(new Vector2(from * CarStart, p.At.Y))} }}, "
                    + $"\"overrides\": {{ \".\": {{ \"Otolv4\": {{ \"posx\": {F(to)} }} }}"
                    + (from > 0 ? ", \"Picture\": { \"SpriteRenderer\": { \"flipX\": false } }" : "") + " } }";
                return road + ", " + car;
            }
            case Kind.Door:
            {
                // The door turned to lie in the wall, sliding open over its longer side.
                var rotation = p.At.X > 0 ? 90 : -90;
                return $"{{ \"template\": \"Traps/SlidingDoor\", \"name\": \"Door\", \"transform\": {{ \"position\": {V(p.At)}, \"rotation\": {rotation} }}, "
                    + $"\"overrides\": {{ \".\": {{ \"TrapDoor\": {{ \"timeMove\": 0.5, \"timeDelayUp\": {F(p.Pace)}, \"timeDelayDown\": 1.5 }} }}, "
                    + "\"Open\": { \"transform\": { \"position\": [0, 2.5] } }, "
                    + "\"Panel\": { \"BoxCollider\": { \"size\": [0.7, 2.4] }, \"SpriteRenderer\": { \"size\": [1.3, 2.5] } } } }";
            }
            case Kind.Clam:
                return $"{{ \"template\": \"Traps/Clam\", \"name\": \"Clam\", \"transform\": {{ \"position\": {V(p.At)} }}, "
                    + $"\"overrides\": {{ \".\": {{ \"TrapConTraiDongMo\": {{ \"delay\": 1.5, \"loopTime\": {F(p.Pace)} }} }} }} }}";
            case Kind.Fish:
                return $"{{ \"template\": \"Traps/JumpingFish\", \"name\": \"Pond\", \"transform\": {{ \"position\": {V(p.At - new Vector2(0, 1.1f))} }}, "
                    + $"\"overrides\": {{ \"Fish\": {{ \"CaLv2\": {{ \"delayRuntime\": {F(p.Pace)} }} }} }} }}";
            default:
                throw new ArgumentException($"{p.Kind} is not a moving part");
        }
    }

    /// <summary>
    /// Plays a timed candidate with the finger waiting 0 to 7 s (steps of 0.25 s) at its wait point and keeps
    /// the middle of the first longest run of waits that win, written into the hint; notes whether a wait
    /// outside that run was seen to lose on a trap (the timing matters).
    /// </summary>
    public static void FindWait(Candidate c, string file)
    {
        var wins = new List<float>();
        c.LosesOffTime = false;
        for (var w = 0f; w <= 7f; w += 0.25f)
        {
            c.Wait = w;
            File.WriteAllText(file, Write(c));
            Resources.ClearCache();
            var outcome = LevelPlayer.ProveWin(c.Number);
            if (outcome.AsExpected)
            {
                wins.Add(w);
            }
            else if (outcome.Detail == LevelPlayer.LostOnTheWay)
            {
                c.LosesOffTime = true;
            }
        }
        var best = new List<float>();
        var run = new List<float>();
        foreach (var w in wins)
        {
            if (run.Count > 0 && w - run[^1] > 0.3f)
            {
                run = [];
            }
            run.Add(w);
            if (run.Count > best.Count)
            {
                best = [.. run];
            }
        }
        c.Wait = best.Count > 0 ? best[best.Count / 2] : 0f;
        File.WriteAllText(file, Write(c));
        Resources.ClearCache();
    }
}
