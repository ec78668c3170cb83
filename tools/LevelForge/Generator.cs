using System.Globalization;
using System.Numerics;
using System.Text;

namespace Grabline.LevelForge;

/// <summary>
/// Makes candidate levels from archetypes of each mechanism (a wall to go round, walls in a zigzag, a
/// bomb with a peg to loop the arm round, a gap between flames, pegs between bombs, a guard dog, a cactus
/// at a wall's open end) alone and two at a time, from a seed. Each candidate comes with a planned drag:
/// the shortest way from the hand to the target round the obstacles' corners whose arm, pulled taut round
/// the obstacles it wraps, keeps clear of every trap. A candidate without such a way, or one the straight
/// drag already wins, is dropped; the rest are proven in the game (<see cref="Prover"/>) before they are kept.
/// </summary>
public static partial class Generator
{
    public enum Kind { Wall, Post, Bomb, Fire, Cactus, Dog, Decoy, Fence, ChainBomb, FistBox, SnowGun, IceWindow, Saw, Road, Door, Clam, Fish, Lamps, Laser, Smoke }

    /// <summary>One thing placed in a level: its kind, centre and (walls) size.</summary>
    public sealed record Piece(Kind Kind, Vector2 At, Vector2 Size)
    {
        /// <summary>A moving part's own timing: how long it rests or how far it runs (see each archetype).</summary>
        public float Pace { get; init; }

        public float Radius => Kind switch
        {
            Kind.Post => 0.47f,
            Kind.Fire => 0.45f,
            Kind.Dog => 0.6f,
            Kind.SnowGun => 0.55f,
            _ => 0.5f,
        };

        /// <summary>Traps the way must keep clear of; the fence is passed in time instead (its quiet spell).</summary>
        public bool IsTrap => Kind is Kind.Bomb or Kind.Fire or Kind.Cactus or Kind.Dog or Kind.ChainBomb or Kind.FistBox
            or Kind.SnowGun or Kind.IceWindow or Kind.Saw or Kind.Laser;
        public bool Wraps => Kind is Kind.Wall or Kind.Post;

        /// <summary>Pieces that take up a box (walls, the spring box, a window, a saw's whole track) rather than a circle.</summary>
        public bool IsBox => Size != Vector2.Zero && Kind != Kind.Fence;

        /// <summary>Moving parts passed in time rather than kept clear of (their box is where they move).</summary>
        public bool IsTimed => Kind is Kind.Fence or Kind.Road or Kind.Door or Kind.Clam or Kind.Fish or Kind.Lamps or Kind.Smoke;

        /// <summary>Traps switched off once the prize is taken (a laser the key cuts): the arm may lie across them on the way home.</summary>
        public bool OffWithPrize => Kind == Kind.Laser;

        /// <summary>Traps that lose with the scared presentation.</summary>
        public bool Scares => Kind is Kind.Dog or Kind.IceWindow;
    }

    /// <summary>A level before it is written: what is in it, the way that wins, and how it looks.</summary>
    public sealed record Candidate(int Number, int Seed, string Description, List<Piece> Pieces, Vector2 Target,
        List<Vector2> Hint, string Figure, bool FigureLeft, string Wanted, string? DecoySprite)
    {
        /// <summary>A second character across the top (nv2), or null.</summary>
        public string? Friend { get; init; }

        /// <summary>The characters' animations on a win and on a loss.</summary>
        public string WinAnim { get; init; } = "cheer";
        public string LoseAnim { get; init; } = "cry";
        public string FriendWinAnim { get; init; } = "happy";
        public string FriendLoseAnim { get; init; } = "sad";

        /// <summary>The light path: pegs glow as the arm wraps them, and an arm across a trap loses even while dragging.</summary>
        public bool Light { get; init; }

        /// <summary>How long the finger waits at hint point <see cref="WaitAt"/> (0: on the hand, before setting off).</summary>
        public float Wait { get; set; }

        /// <summary>The hint point where a player waits for the moving part to let them by.</summary>
        public int WaitAt { get; set; }

        /// <summary>Pieces the prize must sweep up on its way home (each a "target" of its own), and their picture.</summary>
        public List<Vector2> Pickups { get; init; } = [];
        public string PickupSprite { get; init; } = "coin";

        /// <summary>Whether setting off at a wrong time was seen to lose (the wait matters).</summary>
        public bool LosesOffTime { get; set; }

        /// <summary>Whether the way goes through a moving part in time: the wait is found by playing.</summary>
        public bool Timed => Pieces.Any(p => p.IsTimed);

        /// <summary>Whether the level asks something beyond bending the arm (timing, or a laser to cross only with the key).</summary>
        public bool AsksMoreThanBends => Timed || Pieces.Any(p => p.OffWithPrize);
    }

    public static readonly string[] Archetypes =
    [
        "wall", "zigzag", "peg-bomb", "flames", "pegs-bombs", "dog", "cactus-wall",
        "chain-bombs", "fist-box", "snow-gun", "ice-windows", "saw", "pillar", "laser-key", "sweep",
    ];


    private static readonly string[] figures = ["Girl", "Boy", "OldMan", "Cat"];
    private static readonly string[] winAnims = ["cheer", "happy", "jump"];
    private static readonly string[] loseAnims = ["cry", "sad", "angry", "shake"];
    private static readonly string[] wanted =
    [
        "gem", "apple", "coin", "key", "gift", "cake", "ring", "crown", "teddy", "money_bag", "banana", "cherries", "cupcake",
        "doughnut", "ice_cream", "lollipop", "pizza", "strawberry", "watermelon", "burger", "cheese", "balloon", "ball", "pearl",
        "handbag", "watch", "wallet", "bone", "carrot", "egg", "mushroom", "green_apple", "coffee", "puzzle", "die", "hat",
    ];

    // Where the hand starts, where the finger presses, and the field obstacles stand in.
    private static readonly Vector2 handStart = new(0, -5.5f);
    private static readonly Vector2 press = new(0, -5f);
    private const float FieldX = 3.4f;
    private const float Edge = 4.5f;

    // Clearances: the finger's way from walls and pegs, from traps (the hand's radius and a margin), and the
    // arm's from traps on the way back (the hand and its load ride along it).
    private const float WallClearance = 0.6f;
    private const float TrapClearance = 0.95f;
    private const float ArmClearance = 0.75f;

    /// <summary>A candidate for level <paramref name="number"/> from <paramref name="seed"/>, or null when its layout has no planned way.</summary>
    /// <remarks>With <paramref name="archetype"/>, the level is built on that one (alone or with another).</remarks>
    public static Candidate? Make(int number, int seed, string? archetype = null)
    {
        var rng = new Random(seed);
        var pieces = new List<Piece>();
        var parts = new List<string>();
        // One archetype filling the middle, two (one low, one high) or three stacked from the hand to the
        // prize, so the whole height of the play area is used. The named archetype takes a random band.
        var roll = rng.NextDouble();
        (float, float)[] bands = roll < 0.2 ? [(-3.0f, -1.0f)]
            : roll < 0.65 ? [(-3.8f, -2.8f), (-1.0f, 0.6f)]
            : [(-3.9f, -3.4f), (-1.8f, -1.0f), (0.3f, 1.0f)];
        var names = bands.Select(_ => Archetypes[rng.Next(Archetypes.Length)]).ToArray();
        if (archetype != null)
        {
            names[rng.Next(names.Length)] = archetype;
        }
        // Which archetype placed each piece: an archetype's own pieces are set apart by design, only
        // different archetypes' pieces are checked against each other.
        var group = new List<int>();
        for (var i = 0; i < bands.Length; i++)
        {
            parts.Add(Place(names[i], rng, bands[i].Item1, bands[i].Item2, pieces));
            group.AddRange(Enumerable.Repeat(i, pieces.Count - group.Count));
        }
        var target = new Vector2(Round(Lerp(rng, -2.5f, 2.5f)), Round(Lerp(rng, 2.0f, 3.4f)));
        AroundTarget(pieces, target);
        string? decoy = null;
        var wantedSprite = wanted[rng.Next(wanted.Length)];
        if (pieces.Any(p => p.OffWithPrize))
        {
            wantedSprite = "key";
        }
        if (rng.NextDouble() < 0.3)
        {
            // A look-alike to leave where it is, away from the target.
            decoy = wanted[rng.Next(wanted.Length)];
            if (decoy != wantedSprite)
            {
                var side = target.X > 0 ? -1 : 1;
                pieces.Add(new Piece(Kind.Decoy, new Vector2(Round(target.X + side * Lerp(rng, 1.8f, 2.6f)), Round(Lerp(rng, 0.6f, 1.6f))), Vector2.Zero));
                var name = decoy.Replace('_', ' ');
                parts.Add(("aeiou".Contains(name[0]) ? "an " : "a ") + name + " to leave alone");
            }
            else
            {
                decoy = null;
            }
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            for (var k = i + 1; k < pieces.Count; k++)
            {
                var (a, b) = (pieces[i], pieces[k]);
                if (a.Kind == Kind.Fence || b.Kind == Kind.Fence || (k < group.Count && group[i] == group[k]))
                {
                    continue;
                }
                var apart = a.IsBox && b.IsBox ? !Overlap(a, b, 0.4f)
                    : a.IsBox ? !Inside(b.At, a, b.Radius + 0.4f)
                    : b.IsBox ? !Inside(a.At, b, a.Radius + 0.4f)
                    : Vector2.Distance(a.At, b.At) >= a.Radius + b.Radius + 0.3f;
                if (!apart)
                {
                    return null;
                }
            }
        }
        if (!pieces.Any(p => p.IsTrap || p.IsTimed) || pieces.Any(p => Vector2.Distance(p.At, target) < p.Radius + 1.1f && !p.IsBox))
        {
            return null;
        }
        if (pieces.Any(p => p.IsBox && p.Kind != Kind.Clam && Inside(target, p, p.Kind == Kind.Wall ? 0.9f : 1.2f)))
        {
            return null;
        }
        var plan = Plan(pieces, target);
        var timed = pieces.Any(p => p.IsTimed);
        if (plan == null || !timed && Straight(pieces, target))
        {
            return null;
        }
        var figure = figures[rng.Next(figures.Length)];
        var left = target.X > 0.3f || (target.X > -0.3f && rng.NextDouble() < 0.5);
        var hint = new List<Vector2> { press };
        hint.AddRange(plan);
        hint.Add(target);
        var waitAt = timed ? WaitPoint(hint, pieces) : 0;
        if (waitAt < 0)
        {
            return null;
        }
        var pickups = names.Contains("sweep") ? SweepUp(pieces, plan, target) : [];
        if (pickups == null)
        {
            return null;
        }
        // The light path on some levels with a trap to cross: from level 120 on, now and then.
        var light = number >= 120 && rng.NextDouble() < 0.15 && !pieces.Any(p => p.OffWithPrize);
        var friend = rng.NextDouble() < 0.45 ? figures[rng.Next(figures.Length)] : null;
        return new Candidate(number, seed, string.Join("; then ", parts) + (light ? "; the light path" : ""), pieces, target, hint, figure, left, wantedSprite, decoy)
        {
            Friend = friend == figure ? null : friend,
            WinAnim = winAnims[rng.Next(winAnims.Length)],
            LoseAnim = loseAnims[rng.Next(loseAnims.Length)],
            FriendWinAnim = winAnims[rng.Next(winAnims.Length)],
            FriendLoseAnim = loseAnims[rng.Next(loseAnims.Length)],
            Light = light,
            WaitAt = waitAt,
            Pickups = pickups,
            PickupSprite = pickupSprites.Where(s => s != wantedSprite && s != decoy).ElementAt(Math.Abs(seed % 2)),
        };
    }

    private static float Lerp(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private static float Round(float v) => MathF.Round(v * 10f) / 10f;

    /// <summary>Places one archetype between heights <paramref name="y0"/> and <paramref name="y1"/>; returns what it is, in words.</summary>
    private static string Place(string archetype, Random rng, float y0, float y1, List<Piece> pieces)
    {
        var y = Round(Lerp(rng, y0, y1));
        var side = rng.Next(2) == 0 ? -1 : 1;
        if (PlaceMechanism(archetype, rng, y, side, pieces) is { } timedPart)
        {
            return timedPart;
        }
        switch (archetype)
        {
            case "wall":
            {
                var gap = Lerp(rng, 2.2f, 3.0f);
                var length = Round(2 * Edge - gap - 0.6f);
                pieces.Add(Wall(side * (Edge + 0.3f - length / 2), y, length, 0.6f));
                pieces.Add(new Piece(Kind.Bomb, new Vector2(Round(Lerp(rng, -2.4f, 2.4f)), Round(y + Lerp(rng, 1.4f, 2.4f))), Vector2.Zero));
                return "a wall open on the " + (side > 0 ? "left" : "right") + " and a bomb behind it";
            }
            case "zigzag":
            {
                // Two or three walls from alternate sides, spaced and cut to different lengths.
                var walls = rng.NextDouble() < 0.35 ? 3 : 2;
                var spacing = Lerp(rng, 1.9f, 2.6f);
                var bottom = y - spacing * (walls - 1) / 2;
                for (var i = 0; i < walls; i++)
                {
                    var length = Round(Lerp(rng, 4.2f, 6.2f));
                    var s = i % 2 == 0 ? side : -side;
                    pieces.Add(Wall(s * (Edge + 0.3f - length / 2), bottom + i * spacing, length, 0.6f));
                }
                pieces.Add(new Piece(Kind.Fire, new Vector2(Round(Lerp(rng, -2.6f, 2.6f)), Round(bottom + (walls - 1) * spacing + Lerp(rng, 1.3f, 2.0f))), Vector2.Zero));
                return (walls == 3 ? "three" : "two") + " walls in a zigzag and a flame past them";
            }
            case "peg-bomb":
            {
                var x = Round(Lerp(rng, -0.6f, 0.6f));
                pieces.Add(new Piece(Kind.Bomb, new Vector2(x, y), Vector2.Zero));
                pieces.Add(Post(x + side * Lerp(rng, 1.5f, 2.0f), y + Lerp(rng, -0.3f, 0.3f)));
                return "a bomb in the way and a peg to loop the arm round";
            }
            case "flames":
            {
                // Four flames with one gap a hand gets through, and a peg past it to turn the arm.
                var gapAt = rng.Next(1, 4);
                var x = -3.3f;
                var gapX = 0f;
                for (var i = 0; i < 5; i++)
                {
                    if (i == gapAt)
                    {
                        gapX = x + 0.85f;
                        x += 2.9f;
                        continue;
                    }
                    pieces.Add(new Piece(Kind.Fire, new Vector2(Round(x), y), Vector2.Zero));
                    x += 1.2f;
                }
                // A bomb right past the gap: the way through bends round the peg beside it.
                pieces.Add(new Piece(Kind.Bomb, new Vector2(Round(gapX + Lerp(rng, -0.3f, 0.3f)), Round(y + Lerp(rng, 1.6f, 2.1f))), Vector2.Zero));
                pieces.Add(Post(gapX + side * Lerp(rng, 1.5f, 2.0f), y + Lerp(rng, 1.2f, 2.2f)));
                return "a row of flames with one gap, a bomb past it and a peg beside";
            }
            case "pegs-bombs":
            {
                var x = Round(Lerp(rng, 0.4f, 1.2f)) * side;
                pieces.Add(Post(x, y));
                pieces.Add(new Piece(Kind.Bomb, new Vector2(Round(x - side * 1.3f), y), Vector2.Zero));
                pieces.Add(new Piece(Kind.Bomb, new Vector2(Round(x + side * 0.2f), Round(y + 1.4f)), Vector2.Zero));
                return "a peg between two bombs";
            }
            case "dog":
            {
                var x = Round(Lerp(rng, -0.8f, 0.8f));
                pieces.Add(new Piece(Kind.Dog, new Vector2(x, y), Vector2.Zero));
                pieces.Add(Post(x + side * Lerp(rng, 1.6f, 2.2f), y + Lerp(rng, 0.4f, 1.0f)));
                return "a guard dog not to wake, and a peg beside it";
            }
            case "chain-bombs":
            {
                // Bombs in a chain across from one side (one goes off, all go off), a peg past the open end.
                var count = rng.Next(2, 4);
                var x = side * Lerp(rng, 3.3f, 3.8f);
                for (var i = 0; i < count; i++)
                {
                    pieces.Add(new Piece(Kind.ChainBomb, new Vector2(Round(x), Round(y + Lerp(rng, -0.2f, 0.2f))), Vector2.Zero));
                    x -= side * Lerp(rng, 1.1f, 1.3f);
                }
                pieces.Add(Post(x - side * Lerp(rng, 0.6f, 1.2f), y + Lerp(rng, 0.8f, 1.6f)));
                return (count == 3 ? "three" : "two") + " chained bombs across from the " + (side > 0 ? "right" : "left") + " and a peg past them";
            }
            case "fist-box":
            {
                // A wall across with a spring box on its open end: round it wide.
                var length = Round(Lerp(rng, 4.4f, 5.4f));
                var wx = side * (Edge + 0.3f - length / 2);
                pieces.Add(Wall(wx, y, length, 0.6f));
                var end = wx - side * length / 2;
                pieces.Add(new Piece(Kind.FistBox, new Vector2(Round(end + side * 0.6f), Round(y + 0.9f)), new Vector2(1.1f, 1.1f)));
                return "a wall with a spring box on its open end";
            }
            case "snow-gun":
            {
                // A snow gun under a short wall's end and a peg across the way to turn round.
                var length = Round(Lerp(rng, 3.4f, 4.6f));
                var wx = side * (Edge + 0.3f - length / 2);
                pieces.Add(Wall(wx, y + 0.9f, length, 0.6f));
                pieces.Add(new Piece(Kind.SnowGun, new Vector2(Round(wx - side * (length / 2 - 0.6f)), y), Vector2.Zero));
                pieces.Add(Post(-side * Lerp(rng, 0.6f, 1.6f), y + Lerp(rng, -0.4f, 0.6f)));
                return "a snow gun under a wall's end and a peg across";
            }
            case "ice-windows":
            {
                // Two frozen windows with one gap between them and a peg over it.
                var gapX = Round(Lerp(rng, -1.2f, 1.2f));
                var gap = Lerp(rng, 1.9f, 2.3f);
                pieces.Add(new Piece(Kind.IceWindow, new Vector2(Round(gapX - gap / 2 - 0.75f), y), new Vector2(1.5f, 1.6f)));
                pieces.Add(new Piece(Kind.IceWindow, new Vector2(Round(gapX + gap / 2 + 0.75f), y), new Vector2(1.5f, 1.6f)));
                pieces.Add(Post(gapX + side * Lerp(rng, 1.0f, 1.8f), y + Lerp(rng, 1.5f, 2.0f)));
                return "two frozen windows with a gap between and a peg past it";
            }
            case "saw":
            {
                // A saw running to and fro on a track from one side: round the track's end, clear of it.
                var length = Round(Lerp(rng, 2.8f, 4.2f));
                var x = side * (Edge - 0.5f - length / 2);
                pieces.Add(new Piece(Kind.Saw, new Vector2(Round(x), y), new Vector2(length + 1.0f, 1.0f)));
                pieces.Add(Post(x - side * (length / 2 + Lerp(rng, 1.3f, 1.7f)), y + Lerp(rng, -0.3f, 0.5f)));
                return "a saw running on a track from the " + (side > 0 ? "right" : "left") + " and a peg past its end";
            }
            case "pillar":
            {
                // A standing wall in the middle with a flame or a bomb at its foot on one side.
                var height = Round(Lerp(rng, 1.8f, 2.6f));
                var x = Round(Lerp(rng, -0.8f, 0.8f));
                pieces.Add(Wall(x, y + height / 2 - 0.4f, 0.6f, height));
                pieces.Add(new Piece(rng.Next(2) == 0 ? Kind.Fire : Kind.Bomb, new Vector2(Round(x + side * Lerp(rng, 1.4f, 1.9f)), Round(y + height - 0.2f)), Vector2.Zero));
                return "a standing wall with a trap at its shoulder";
            }
            default:
            {
                // cactus-wall: a wall across with a cactus at its open end.
                var length = Round(Lerp(rng, 5.2f, 6.0f));
                var wx = side * (Edge + 0.3f - length / 2);
                pieces.Add(Wall(wx, y, length, 0.6f));
                var end = wx - side * length / 2;
                pieces.Add(new Piece(Kind.Cactus, new Vector2(Round(end - side * Lerp(rng, 1.1f, 1.5f)), Round(y + Lerp(rng, -0.2f, 0.6f))), Vector2.Zero));
                return "a wall with a cactus at its open end";
            }
        }
    }

    private static Piece Wall(float x, float y, float w, float h) => new(Kind.Wall, new Vector2(Round(x), Round(y)), new Vector2(w, h));

    private static Piece Post(float x, float y) => new(Kind.Post, new Vector2(Round(x), Round(y)), Vector2.Zero);

    private static bool Overlap(Piece a, Piece b, float margin) =>
        MathF.Abs(a.At.X - b.At.X) <= (a.Size.X + b.Size.X) / 2 + margin && MathF.Abs(a.At.Y - b.At.Y) <= (a.Size.Y + b.Size.Y) / 2 + margin;

    private static bool Inside(Vector2 p, Piece wall, float margin) =>
        MathF.Abs(p.X - wall.At.X) <= wall.Size.X / 2 + margin && MathF.Abs(p.Y - wall.At.Y) <= wall.Size.Y / 2 + margin;

    /// <summary>Whether the straight drag wins: then the level asks nothing.</summary>
    private static bool Straight(List<Piece> pieces, Vector2 target) =>
        FingerClear(press, target, pieces) && ArmClear([handStart, target], pieces);

    // ---- the planner ----

    private sealed record Node(Vector2 Finger, Vector2 Bend);

    /// <summary>The finger's points between the press and the target (neither included), or null when there is no way.</summary>
    public static List<Vector2>? Plan(List<Piece> pieces, Vector2 target)
    {
        var nodes = new List<Node>();
        foreach (var p in pieces.Where(p => p.Wraps))
        {
            if (p.Kind == Kind.Wall)
            {
                foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    var corner = p.At + new Vector2(dx * p.Size.X / 2, dy * p.Size.Y / 2);
                    nodes.Add(new Node(corner + new Vector2(dx, dy) * 0.75f, corner));
                }
            }
            else
            {
                for (var i = 0; i < 8; i++)
                {
                    var (s, c) = MathF.SinCos(i * MathF.PI / 4);
                    var dir = new Vector2(c, s);
                    nodes.Add(new Node(p.At + dir * (p.Radius + 0.75f), p.At + dir * p.Radius));
                }
            }
        }
        // Ways round the traps too: the finger may pass on either side of one (the arm does not wrap it).
        foreach (var p in pieces.Where(p => p.IsTrap))
        {
            if (p.IsBox)
            {
                foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    var at = p.At + new Vector2(dx * (p.Size.X / 2 + TrapClearance + 0.1f), dy * (p.Size.Y / 2 + TrapClearance + 0.1f));
                    nodes.Add(new Node(at, at));
                }
            }
            else
            {
                for (var i = 0; i < 8; i++)
                {
                    var (s, c) = MathF.SinCos(i * MathF.PI / 4);
                    var at = p.At + new Vector2(c, s) * (p.Radius + TrapClearance + 0.15f);
                    nodes.Add(new Node(at, at));
                }
            }
        }
        nodes.RemoveAll(n => MathF.Abs(n.Finger.X) > Edge - 0.4f || n.Finger.Y < -5.2f || n.Finger.Y > 4f || !PointClear(n.Finger, pieces));
        List<Node>? best = null;
        var bestLength = float.MaxValue;
        var path = new List<Node>();
        var used = new bool[nodes.Count];
        void Search(Vector2 at, float length)
        {
            if (length >= bestLength || path.Count > 4)
            {
                return;
            }
            if (FingerClear(at, target, pieces))
            {
                var arm = new List<Vector2> { handStart };
                arm.AddRange(path.Select(n => n.Bend));
                arm.Add(target);
                if (ArmClear(Taut(arm, pieces), pieces))
                {
                    best = [.. path];
                    bestLength = length + Vector2.Distance(at, target);
                    return;
                }
            }
            for (var i = 0; i < nodes.Count; i++)
            {
                if (used[i] || !FingerClear(at, nodes[i].Finger, pieces))
                {
                    continue;
                }
                used[i] = true;
                path.Add(nodes[i]);
                Search(nodes[i].Finger, length + Vector2.Distance(at, nodes[i].Finger));
                path.RemoveAt(path.Count - 1);
                used[i] = false;
            }
        }
        Search(press, 0f);
        return best?.Select(n => new Vector2(Round(n.Finger.X), Round(n.Finger.Y))).ToList();
    }

    /// <summary>The arm pulled taut: a bend stays only where the straight line past it would cut an obstacle the arm wraps.</summary>
    private static List<Vector2> Taut(List<Vector2> arm, List<Piece> pieces)
    {
        var rope = new List<Vector2>(arm);
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = 1; i < rope.Count - 1; i++)
            {
                if (!pieces.Any(p => p.Wraps && Cuts(rope[i - 1], rope[i + 1], p, -0.05f)))
                {
                    rope.RemoveAt(i);
                    changed = true;
                    break;
                }
            }
        }
        return rope;
    }

    private static bool PointClear(Vector2 p, List<Piece> pieces) => pieces.All(piece => piece.IsTimed || (piece.IsBox
        ? !Inside(p, piece, piece.Wraps ? WallClearance : TrapClearance)
        : Vector2.Distance(p, piece.At) > piece.Radius + (piece.Wraps ? WallClearance : TrapClearance)));

    private static bool FingerClear(Vector2 a, Vector2 b, List<Piece> pieces) => pieces.All(p =>
        p.IsTimed || !Cuts(a, b, p, p.Wraps ? WallClearance : TrapClearance));

    private static bool ArmClear(List<Vector2> rope, List<Piece> pieces)
    {
        for (var i = 0; i + 1 < rope.Count; i++)
        {
            if (pieces.Any(p => p.IsTrap && !p.OffWithPrize && Cuts(rope[i], rope[i + 1], p, ArmClearance)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether the segment comes within <paramref name="margin"/> of the piece (negative: cuts into it that deep).</summary>
    private static bool Cuts(Vector2 a, Vector2 b, Piece p, float margin)
    {
        if (!p.IsBox)
        {
            return SegmentDistance(p.At, a, b) < p.Radius + margin;
        }
        var half = p.Size / 2 + new Vector2(margin);
        // Slab test of the segment against the grown box.
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 2; axis++)
        {
            var start = axis == 0 ? a.X : a.Y;
            var dir = axis == 0 ? d.X : d.Y;
            var min = (axis == 0 ? p.At.X : p.At.Y) - (axis == 0 ? half.X : half.Y);
            var max = (axis == 0 ? p.At.X : p.At.Y) + (axis == 0 ? half.X : half.Y);
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (start < min || start > max)
                {
                    return false;
                }
                continue;
            }
            var ta = (min - start) / dir;
            var tb = (max - start) / dir;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    // ---- writing ----

    /// <summary>The level file of a candidate, in the level-file style.</summary>
    public static string Write(Candidate c)
    {
        static string F(float v) => TemplateFormat.Number(v);
        static string V(Vector2 v) => $"[{F(v.X)}, {F(v.Y)}]";
        var figureAt = new Vector2(c.FigureLeft ? -2.5f : 2.5f, 4.6f);
        var wishAt = new Vector2(c.FigureLeft ? -0.75f : 0.75f, 5.5f);
        var scared = c.Pieces.Any(p => p.Scares);
        var friendAt = new Vector2(c.FigureLeft ? 3.0f : -3.0f, 4.5f);
        var j = new StringBuilder();
        j.Append(CultureInfo.InvariantCulture, $"// Level {c.Number}: {Capital(c.Description)}. {Program.GeneratedMark} (seed {c.Seed}).\n");
        j.Append("{ \"template\": \"Common/LevelFrame\", ");
        j.Append(CultureInfo.InvariantCulture, $"\"name\": \"lv{c.Number}\", \"overrides\": {{");
        var content = new List<string> { $"\"nv1\": \"{c.Figure}:SkeletonAnimation\"", $"\"nameAnim1win\": \"{c.WinAnim}\"", $"\"nameAnim1Close\": \"{c.LoseAnim}\"" };
        if (c.Friend != null)
        {
            content.Add("\"nv2\": \"Friend:SkeletonAnimation\"");
            content.Add($"\"nameAnim2win\": \"{c.FriendWinAnim}\"");
            content.Add($"\"nameAnim2Close\": \"{c.FriendLoseAnim}\"");
        }
        if (scared)
        {
            content.Add("\"nameAnim1Close2\": \"scared\"");
            content.Add("\"ShowPosClose2\": [\"Scared\"]");
        }
        content.AddRange(SweepContent(c));
        j.Append(CultureInfo.InvariantCulture, $"\".\": {{ \"LevelContent\": {{ {string.Join(", ", content)} }} }},");
        if (c.Light)
        {
            j.Append("\"HandRig/Arm\": { \"ManagerLight\": { \"Check\": true } },");
        }
        j.Append(CultureInfo.InvariantCulture, $"\"WishSpot\": {{ \"transform\": {{ \"position\": {V(wishAt)} }} }},");
        j.Append(WishIcon(c));
        j.Append("\"Hint\": { \"children\": [");
        var wait = c.Wait > 0 ? " wait " + F(c.Wait) : "";
        j.Append(string.Join(", ", c.Hint.Select((p, i) => $"{{ \"name\": \"P{i}{(i == c.WaitAt ? wait : "")}\", \"transform\": {{ \"position\": {V(p)} }} }}")));
        j.Append("] } }, \"children\": [");
        var children = new List<string> { $"{{ \"template\": \"Figures/{c.Figure}\", \"transform\": {{ \"position\": {V(figureAt)} }} }}" };
        if (c.Friend != null)
        {
            children.Add($"{{ \"template\": \"Figures/{c.Friend}\", \"name\": \"Friend\", \"transform\": {{ \"position\": {V(friendAt)}, \"scale\": [0.8, 0.8] }} }}");
        }
        var chain = c.Pieces.Where(p => p.Kind == Kind.ChainBomb).ToList();
        var saws = 0;
        var windows = 0;
        foreach (var p in c.Pieces)
        {
            children.Add(p.Kind switch
            {
                Kind.Wall => $"{{ \"template\": \"Common/Wall\", \"name\": \"Wall\", \"transform\": {{ \"position\": {V(p.At)} }}, \"overrides\": {{ "
                    + $"\".\": {{ \"SpriteRenderer\": {{ \"size\": {V(p.Size)} }}, \"BoxCollider\": {{ \"size\": {V(p.Size)} }} }}, "
                    + $"\"Wrap\": {{ \"BoxCollider\": {{ \"size\": {V(p.Size + new Vector2(0.04f))} }} }} }} }}",
                Kind.Post => $"{{ \"template\": \"Common/Post\", \"name\": \"Post\", \"transform\": {{ \"position\": {V(p.At)} }} }}",
                Kind.Decoy => $"{{ \"name\": \"{c.DecoySprite}\", \"transform\": {{ \"position\": {V(p.At)} }}, \"components\": ["
                    + $"{{ \"SpriteRenderer\": {{ \"sprite\": \"{c.DecoySprite}\", \"size\": [1.2, 1.2], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 3 }} }}, "
                    + "{ \"CircleCollider\": { \"radius\": 0.5, \"isTrigger\": true } }] }",
                _ when p.IsTimed || p.OffWithPrize => WriteTimed(p, c),
                Kind.ChainBomb => ChainBomb(chain.IndexOf(p), chain.Count, p.At),
                Kind.IceWindow => $"{{ \"template\": \"Traps/IceWindow\", \"name\": \"IceWindow{++windows}\", \"transform\": {{ \"position\": {V(p.At)} }}, "
                    + "\"overrides\": { \".\": { \"Cuasobang67\": { \"hand\": \"HandRig/Hand\", \"loa\": \".:LevelSound\" } } } }",
                Kind.Saw => Saw(++saws, p),
                _ => $"{{ \"template\": \"Traps/{p.Kind}\", \"transform\": {{ \"position\": {V(p.At)} }} }}",
            });
        }
        children.AddRange(PickupObjects(c));
        children.Add($"{{ \"template\": \"Common/Target\", \"transform\": {{ \"position\": {V(c.Target)} }}, \"overrides\": {{ \".\": {{ \"SpriteRenderer\": {{ \"sprite\": \"{c.Wanted}\" }} }} }}{TargetComponents(c)} }}");
        if (scared)
        {
            children.Add($"{{ \"name\": \"Scared\", \"active\": false, \"transform\": {{ \"position\": {V(wishAt)} }}, \"components\": ["
                + "{ \"SpriteRenderer\": { \"sprite\": \"face_screaming\", \"size\": [1, 1], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 8 } }] }");
        }
        j.Append(string.Join(", ", children));
        j.Append("] }");
        return TemplateFormat.Format(j.ToString());
    }

    /// <summary>A bomb of a chain: each sets off every other one when it goes.</summary>
    private static string ChainBomb(int index, int count, Vector2 at)
    {
        var others = Enumerable.Range(0, count).Where(i => i != index).Select(i => $"\"Chain{i + 1}:BoomLv9\"");
        return $"{{ \"template\": \"Traps/ChainBomb\", \"name\": \"Chain{index + 1}\", \"transform\": {{ \"position\": [{TemplateFormat.Number(at.X)}, {TemplateFormat.Number(at.Y)}] }}, "
            + $"\"overrides\": {{ \".\": {{ \"BoomLv9\": {{ \"bomTrum\": [{string.Join(", ", others)}] }} }} }} }}";
    }

    /// <summary>A saw on a track (the piece's box is the whole track the saw sweeps), running end to end.</summary>
    private static string Saw(int index, Piece p)
    {
        static string F(float v) => TemplateFormat.Number(v);
        var rail = $"SawRail{index}";
        var half = (p.Size.X - 1.0f) / 2;
        return $"{{ \"name\": \"{rail}\", \"transform\": {{ \"position\": [{F(p.At.X)}, {F(p.At.Y)}] }}, \"components\": [{{ \"MoveTrap\": {{ "
            + $"\"pos1\": \"{rail}/Left\", \"pos2\": \"{rail}/Right\", \"trapMove\": \"{rail}/Saw\", \"speed\": 2.2, \"timeDelay\": 0.4, "
            + $"\"contacRotate\": true, \"contacScale\": true, \"objectScale\": \"{rail}/Saw/Picture\" }} }}], \"children\": ["
            + $"{{ \"name\": \"Saw\", \"tag\": \"Player\", \"layer\": \"Trap\", \"transform\": {{ \"position\": [{F(-half)}, 0] }}, \"components\": ["
            + "{ \"RigidBody\": { \"BodyType\": \"Kinematic\" } }, { \"CircleCollider\": { \"radius\": 0.5, \"isTrigger\": true } }], \"children\": ["
            + "{ \"name\": \"Picture\", \"components\": [{ \"SpriteRenderer\": { \"sprite\": \"saw\", \"size\": [1.2, 1.2], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 3 } }] }] }, "
            + $"{{ \"name\": \"Left\", \"transform\": {{ \"position\": [{F(-half)}, 0] }} }}, {{ \"name\": \"Right\", \"transform\": {{ \"position\": [{F(half)}, 0] }} }}, "
            + $"{{ \"name\": \"Track\", \"components\": [{{ \"SpriteRenderer\": {{ \"sprite\": \"pixel\", \"size\": [{F(2 * half + 1.2f)}, 0.08], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 1, \"color\": \"#5A5A5AFF\" }} }}] }}] }}";
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
