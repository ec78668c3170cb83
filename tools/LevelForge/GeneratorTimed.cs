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
    public static readonly string[] TimedArchetypes = ["fence", "cars", "door", "clam", "fish", "lamps", "smoke"];

    /// <summary>Every archetype, the static ones and the timed ones: each number of <c>generate</c> leans on one in turn.</summary>
    public static string[] Rotation => [.. Archetypes, .. TimedArchetypes];

    /// <summary>How far outside a moving part's reach the hand waits (its radius and a margin).</summary>
    private const float WaitClearance = 0.75f;

    // The car's drive: from off one side to off the other in 5 s, then again from the start.
    private const float CarStart = 6.5f;

    private static string? PlaceMechanism(string archetype, Random rng, float y, int side, List<Piece> pieces)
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
            case "lamps":
            {
                // A zapper in the only gap of a wall across, live while its warning lamps are lit: through
                // while they are dark. Pace: how long they stay lit, and dark.
                var gapX = Round(Lerp(rng, -1.6f, 1.6f));
                WallWithGap(pieces, y, gapX, 2.5f);
                pieces.Add(new Piece(Kind.Lamps, new Vector2(gapX, y), new Vector2(2.2f, 0.5f)) { Pace = Round(Lerp(rng, 3.2f, 4.4f)) });
                return "a zapper in the only gap of a wall, live while its lamps are lit: through while they are dark";
            }
            case "smoke":
            {
                // A guard's torch from one side lighting a beam right across: through while smoke rolls
                // over it. Pace: how long the smoke stays, and stays away.
                pieces.Add(new Piece(Kind.Smoke, new Vector2(side, y), new Vector2(2 * Edge + 1.2f, 0.5f)) { Pace = Round(Lerp(rng, 2.6f, 3.6f)) });
                return "a guard's torch across from the " + (side < 0 ? "right" : "left") + ": through under cover of the smoke";
            }
            case "sweep":
            {
                // A bomb in the way and a peg to loop the arm round, and pieces lying on the arm's way home
                // (placed once the way is planned) for the prize to sweep up.
                var x = Round(Lerp(rng, -0.8f, 0.8f));
                pieces.Add(new Piece(Kind.Bomb, new Vector2(x, y), Vector2.Zero));
                pieces.Add(Post(x + side * Lerp(rng, 1.6f, 2.1f), y + Lerp(rng, -0.3f, 0.4f)));
                return "a bomb in the way, a peg to loop the arm round, and pieces to sweep up on the way home";
            }
            case "laser-key":
            {
                // A laser across from one side, switched off by taking the key: round its end to the key,
                // and home across it.
                var length = Round(Lerp(rng, 4.6f, 5.8f));
                // The emitter stands just inside the edge; the beam runs from it.
                pieces.Add(new Piece(Kind.Laser, new Vector2(Round(side * (Edge - 0.5f - length / 2)), y), new Vector2(length, 0.3f)));
                return "a laser across from the " + (side > 0 ? "right" : "left") + " that the key switches off";
            }
            default:
                return null;
        }
    }

    /// <summary>Components of the target's own: taking the key switches the lasers off; a prize with pieces to sweep up counts them.</summary>
    private static string TargetComponents(Candidate c)
    {
        var lasers = c.Pieces.Count(p => p.Kind == Kind.Laser);
        if (c.Pickups.Count > 0)
        {
            return $", \"components\": [{{ \"TargetEffect\": {{ \"target\": \"TARGET47\", \"nbtargetWin\": {c.Pickups.Count}, \"Hand\": \"HandRig/Hand\" }} }}]";
        }
        return lasers == 0 ? ""
            : $", \"components\": [{{ \"TargetEffect\": {{ \"target\": \"ACTIVE\", \"objectOff\": [{string.Join(", ", Enumerable.Range(1, lasers).Select(i => $"\"Laser{i}\""))}] }} }}]";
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
    private static string WriteTimed(Piece p, Candidate c)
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
            case Kind.Lamps:
            {
                // The zapper's bolts and its two lamps fade out and in together; the zapper is live while lit.
                var parts = new[] { ("Zap0", -0.7f, 0f, "lightning", 0.6f), ("Zap1", 0f, 0f, "lightning", 0.6f), ("Zap2", 0.7f, 0f, "lightning", 0.6f),
                    ("LampL", -1.45f, 0.75f, "lamp", 0.8f), ("LampR", 1.45f, 0.75f, "lamp", 0.8f) };
                var lit = string.Join(", ", parts.Select(q => $"\"Zapper/{q.Item1}:SpriteRenderer\""));
                var children = string.Join(", ", parts.Select(q => $"{{ \"name\": \"{q.Item1}\", \"transform\": {{ \"position\": {V(new Vector2(q.Item2, q.Item3))} }}, "
                    + $"\"components\": [{{ \"SpriteRenderer\": {{ \"sprite\": \"{q.Item4}\", \"size\": [{F(q.Item5)}, {F(q.Item5)}], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 4 }} }}] }}"));
                return $"{{ \"name\": \"Zapper\", \"tag\": \"Player\", \"layer\": \"Trap\", \"transform\": {{ \"position\": {V(p.At)} }}, \"components\": ["
                    + "{ \"TrapCue\": { \"kind\": \"Spark\" } }, "
                    + "{ \"BoxCollider\": { \"size\": [2.2, 0.4], \"isTrigger\": true } }, "
                    + $"{{ \"LampOnOff\": {{ \"DenBao\": [{lit}], \"boxNvp\": \"Zapper:BoxCollider\", \"timeDelay\": {F(p.Pace)} }} }}], \"children\": [{children}] }}";
            }
            case Kind.Smoke:
            {
                // The guard and the torch at one side (the piece's x is which), the beam, and the smoke over it.
                var from = p.At.X < 0 ? 1 : -1;
                var row = new Vector2(0, p.At.Y);
                var guard = $"{{ \"name\": \"Guard\", \"transform\": {{ \"position\": {V(new Vector2(from * 3.6f, p.At.Y + 0.45f))} }}, \"components\": ["
                    + $"{{ \"SpriteRenderer\": {{ \"sprite\": \"guard\", \"size\": [1.1, 1.1], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 6{(from > 0 ? ", \"flipX\": true" : "")} }} }}] }}";
                var torch = $"{{ \"name\": \"Torch\", \"transform\": {{ \"position\": {V(new Vector2(from * 3.1f, p.At.Y))}, \"rotation\": {from * 90} }}, \"components\": ["
                    + "{ \"SpriteRenderer\": { \"sprite\": \"laser\", \"size\": [0.6, 0.6], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 7 } }] }";
                var beam = $"{{ \"name\": \"Beam\", \"tag\": \"Player\", \"layer\": \"Trap\", \"transform\": {{ \"position\": {V(row)} }}, "
                    + $"\"components\": [{{ \"BoxCollider\": {{ \"size\": [{F(p.Size.X)}, 0.5], \"isTrigger\": true }} }}], \"children\": [{{ \"name\": \"Light\", \"components\": ["
                    + $"{{ \"SpriteRenderer\": {{ \"sprite\": \"pixel\", \"size\": [{F(p.Size.X)}, 0.5], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 3, \"color\": \"#FFD83AC0\" }} }}] }}] }}";
                var smoke = $"{{ \"name\": \"Smoke\", \"transform\": {{ \"position\": {V(row)} }}, \"components\": ["
                    + "{ \"SpriteRenderer\": { \"sprite\": \"cloud\", \"size\": [10, 2.6], \"sortingLayerName\": \"Front\", \"sortingOrder\": 6, \"color\": \"#FFFFFF00\" } }, "
                    + $"{{ \"SmokeLv18\": {{ \"DenBao\": \"Smoke:SpriteRenderer\", \"listBoxNvp\": [\"Beam:BoxCollider\"], \"timeOffStart\": {F(p.Pace)}, \"duration\": {F(p.Pace)} }} }}] }}";
                return string.Join(", ", guard, torch, beam, smoke);
            }
            case Kind.Laser:
            {
                // The laser cut to its length, its emitter at the side it comes from (turned round from the right).
                var index = c.Pieces.Where(q => q.Kind == Kind.Laser).ToList().IndexOf(p) + 1;
                var length = p.Size.X;
                var turned = p.At.X > 0 ? ", \"rotation\": 180" : "";
                return $"{{ \"template\": \"Traps/Laser\", \"name\": \"Laser{index}\", \"transform\": {{ \"position\": {V(p.At)}{turned} }}, \"overrides\": {{ "
                    + $"\".\": {{ \"BoxCollider\": {{ \"size\": [{F(length)}, 0.3] }} }}, \"Beam\": {{ \"SpriteRenderer\": {{ \"size\": [{F(length)}, 0.18] }} }}, "
                    + $"\"Glow\": {{ \"SpriteRenderer\": {{ \"size\": [{F(length)}, 0.4] }} }}, \"Emitter\": {{ \"transform\": {{ \"position\": [{F(-length / 2 - 0.1f)}, 0] }} }} }} }}";
            }
            default:
                throw new ArgumentException($"{p.Kind} is not a moving part");
        }
    }

    /// <summary>
    /// Plays a timed candidate with the finger waiting 0 to 7 s at its wait point, in steps of 0.5 s until a
    /// run of waits that win has ended on a loss (the moving part comes round again, so later runs are
    /// like it), then 0.25 s either side of the run, and keeps the middle of the run, written into the hint.
    /// Notes whether a wait was seen to lose on a trap (the timing matters).
    /// </summary>
    public static void FindWait(Candidate c, string file)
    {
        c.LosesOffTime = false;
        bool Wins(float w)
        {
            c.Wait = w;
            File.WriteAllText(file, Write(c));
            Resources.ClearCache();
            try
            {
                var outcome = LevelPlayer.ProveWin(c.Number);
                c.LosesOffTime |= outcome.Detail == LevelPlayer.LostOnTheWay;
                return outcome.AsExpected;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A candidate the game cannot play wins at no wait; the proof that follows says why.
                return false;
            }
        }
        float? first = null, last = null;
        for (var w = 0f; w <= 7f; w += 0.5f)
        {
            if (Wins(w))
            {
                first ??= w;
                last = w;
            }
            else if (first != null)
            {
                break;
            }
        }
        if (first is { } from && last is { } to)
        {
            if (from >= 0.25f && Wins(from - 0.25f))
            {
                from -= 0.25f;
            }
            if (Wins(to + 0.25f))
            {
                to += 0.25f;
            }
            c.Wait = MathF.Round((from + to) / 2 * 4) / 4;
        }
        else
        {
            c.Wait = 0f;
        }
        File.WriteAllText(file, Write(c));
        Resources.ClearCache();
    }
}
