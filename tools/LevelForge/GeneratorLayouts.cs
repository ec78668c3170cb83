using System.Numerics;

namespace Grabline.LevelForge;

/// <summary>
/// Fuller layouts: where the prize sits (in the open, on a shelf, in a nook, behind a standing wall, in a
/// room with a low wall at its door), how many bands of obstacles fill the height below it, the wall
/// shapes those bands can be (a long shelf, an L, a block, pillars, a cup), and how a level is dressed (a
/// second and a third figure, what shows on a win and a loss).
/// </summary>
public static partial class Generator
{
    /// <summary>Where the prize is and what holds it: its pieces, the lowest they reach, and how it reads.</summary>
    private sealed record Setting(Vector2 Target, List<Piece> Pieces, float Bottom, string? Words);

    /// <summary>Nothing but the prize reaches higher than this: the figures and the wish bubble stand above it.</summary>
    private const float Ceiling = 2.9f;

    private static string Side(int side) => side > 0 ? "right" : "left";

    /// <summary>Where the prize is, and the walls that hold it.</summary>
    private static Setting PrizeSetting(Random rng)
    {
        var side = rng.Next(2) == 0 ? -1 : 1;
        var roll = rng.NextDouble();
        var pieces = new List<Piece>();
        if (roll < 0.3)
        {
            var open = new Vector2(Round(Lerp(rng, -2.5f, 2.5f)), Round(Lerp(rng, 2.0f, 3.4f)));
            return new Setting(open, pieces, open.Y - 1.2f, null);
        }
        if (roll < 0.46)
        {
            // On a shelf from one side: round its end and back over the top.
            var t = new Vector2(Round(side * Lerp(rng, 1.6f, 2.9f)), Round(Lerp(rng, 2.4f, 3.0f)));
            var end = MathF.Abs(t.X) - Lerp(rng, 0.7f, 1.1f);
            var length = Round(Edge + 0.3f - end);
            pieces.Add(Wall(side * (Edge + 0.3f - length / 2), t.Y - 1.25f, length, 0.6f));
            return new Setting(t, pieces, t.Y - 1.9f, "the prize on a shelf from the " + Side(side));
        }
        if (roll < 0.58)
        {
            // On a shelf standing free in the middle.
            var t = new Vector2(Round(Lerp(rng, -1.2f, 1.2f)), Round(Lerp(rng, 2.4f, 3.0f)));
            pieces.Add(Wall(t.X + Lerp(rng, -0.3f, 0.3f), t.Y - 1.25f, Round(Lerp(rng, 2.0f, 3.0f)), 0.6f));
            return new Setting(t, pieces, t.Y - 1.9f, "the prize on a shelf in the middle");
        }
        if (roll < 0.72)
        {
            // In a nook: a floor and a roof from one side, open to the middle.
            var t = new Vector2(Round(side * Lerp(rng, 3.0f, 3.3f)), Round(Lerp(rng, 1.2f, 1.35f)));
            var floor = Round(Lerp(rng, 2.2f, 2.8f));
            var roof = Round(Lerp(rng, 2.0f, 2.8f));
            pieces.Add(Wall(side * (Edge + 0.3f - floor / 2), t.Y - 1.25f, floor, 0.6f));
            pieces.Add(Wall(side * (Edge + 0.3f - roof / 2), t.Y + 1.25f, roof, 0.6f));
            return new Setting(t, pieces, t.Y - 1.9f, "the prize in a nook on the " + Side(side));
        }
        if (roll < 0.86)
        {
            // Behind a standing wall near one side: up past its foot.
            var t = new Vector2(Round(side * Lerp(rng, 3.0f, 3.4f)), Round(Lerp(rng, 2.0f, 2.7f)));
            var x = MathF.Abs(t.X) - Lerp(rng, 1.25f, 1.45f);
            var top = MathF.Min(t.Y + 0.7f, Ceiling);
            var height = Round(top - (t.Y - Lerp(rng, 1.5f, 2.0f)));
            pieces.Add(Wall(side * x, top - height / 2, 0.6f, height));
            return new Setting(t, pieces, top - height - 0.6f, "the prize behind a standing wall on the " + Side(side));
        }
        {
            // In a room from one side: a floor, a roof and a low wall at the door to reach over.
            var t = new Vector2(Round(side * Lerp(rng, 2.8f, 3.2f)), Round(Lerp(rng, 0.8f, 1.0f)));
            var inner = MathF.Abs(t.X) - 1.6f;
            var length = Round(Edge + 0.3f - inner);
            pieces.Add(Wall(side * (Edge + 0.3f - length / 2), t.Y - 1.3f, length, 0.6f));
            pieces.Add(Wall(side * (Edge + 0.3f - length / 2), t.Y + 1.6f, length, 0.6f));
            pieces.Add(Wall(side * (inner + 0.3f), t.Y - 0.7f, 0.6f, 0.9f));
            return new Setting(t, pieces, t.Y - 2.0f, "the prize in a room on the " + Side(side) + " with a low wall at its door");
        }
    }

    /// <summary>How many archetypes a level stacks at most.</summary>
    private const int MostBands = 5;

    /// <summary>
    /// Stacks archetypes from just above the hand up to the prize's setting, each lifted to stand a little
    /// above the one below, as many as fit (the named one among the first two; one that does not fit gives way to the next), then adds the setting's
    /// walls; <paramref name="placed"/> gets the archetypes that found a place. False when the named one does not fit.
    /// </summary>
    private static bool StackBands(Random rng, string? archetype, Setting setting, List<Piece> pieces, List<int> group, List<string> parts, List<string> placed)
    {
        var names = Enumerable.Range(0, MostBands).Select(_ => Archetypes[rng.Next(Archetypes.Length)]).ToArray();
        if (archetype != null)
        {
            names[setting.Bottom < 0.5f ? 0 : rng.Next(2)] = archetype;
        }
        // The skyline: how high what is placed so far reaches over each strip of the field's width, so a band
        // settles beside a tall neighbour where there is room rather than always above all of it.
        var sky = Enumerable.Repeat(Lerp(rng, -4.4f, -3.8f), SkyStrips).ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            var start = pieces.Count;
            var words = Place(names[i], rng, 0f, 0f, pieces);
            var band = pieces.Skip(start).ToList();
            string? paired = null;
            if (FreeStanding(band) && rng.NextDouble() < 0.6)
            {
                // A narrow archetype gets a second one beside it: one to the left of the middle, one to the right.
                var other = Archetypes[rng.Next(Archetypes.Length)];
                var more = Place(other, rng, 0f, 0f, pieces);
                var beside = pieces.Skip(start + band.Count).ToList();
                pieces.RemoveRange(start + band.Count, beside.Count);
                var gap = Lerp(rng, 1.3f, 1.8f);
                if (FreeStanding(beside) && Width(band) + Width(beside) + gap <= 2 * FieldX + 1.0f)
                {
                    var side = rng.Next(2) == 0 ? -1 : 1;
                    band = [.. Shift(band, side, gap / 2), .. Shift(beside, -side, gap / 2)];
                    words += " beside " + more;
                    paired = other;
                }
            }
            pieces.RemoveRange(start, pieces.Count - start);
            var apart = i == 0 ? 0f : Lerp(rng, 0.6f, 1.2f);
            var lift = Round(band.Max(p => Strips(p).Max(k => sky[k]) + apart - (p.At.Y - HalfHeight(p))));
            var high = band.Max(p => p.At.Y + HalfHeight(p)) + lift;
            if (high > setting.Bottom)
            {
                // The named archetype is among the first two: it must have found its place by now.
                if (archetype != null && i < 2 && Array.IndexOf(names, archetype, i) is >= 0 and < 2)
                {
                    return false;
                }
                continue;
            }
            band = [.. band.Select(p => p with { At = p.At + new Vector2(0, lift) })];
            foreach (var p in band)
            {
                foreach (var k in Strips(p))
                {
                    sky[k] = MathF.Max(sky[k], p.At.Y + HalfHeight(p));
                }
            }
            pieces.AddRange(band);
            group.AddRange(Enumerable.Repeat(i, band.Count));
            parts.Add(words);
            placed.Add(names[i]);
            if (paired != null)
            {
                placed.Add(paired);
            }
            var low = band.Min(p => p.At.Y - HalfHeight(p));
            Fill(rng, (low, high), i, pieces, group, MostBands + 1 + 2 * i);
            Fill(rng, (low, high), i, pieces, group, MostBands + 2 + 2 * i);
        }
        pieces.AddRange(setting.Pieces);
        group.AddRange(Enumerable.Repeat(MostBands, setting.Pieces.Count));
        if (setting.Words != null)
        {
            parts.Add(setting.Words);
        }
        return parts.Count > 0;
    }

    /// <summary>Whether an archetype's pieces stand free of the sides and leave room for a second one beside them.</summary>
    private static bool FreeStanding(List<Piece> band) => band.Count > 0 && Width(band) <= 3.6f
        && band.All(p => MathF.Abs(p.At.X) + HalfWidth(p) < Edge - 0.6f);

    private static float Width(List<Piece> band) => band.Max(p => p.At.X + HalfWidth(p)) - band.Min(p => p.At.X - HalfWidth(p));

    private static float HalfWidth(Piece p) => p.Size != Vector2.Zero ? p.Size.X / 2 : p.Radius;

    /// <summary>The pieces moved sideways so their inner edge is <paramref name="inner"/> from the middle on <paramref name="side"/>.</summary>
    private static IEnumerable<Piece> Shift(List<Piece> band, int side, float inner)
    {
        var dx = side > 0 ? inner - band.Min(p => p.At.X - HalfWidth(p)) : -inner - band.Max(p => p.At.X + HalfWidth(p));
        return band.Select(p => p with { At = new Vector2(Round(p.At.X + dx), p.At.Y) });
    }

    private const int SkyStrips = 24;

    /// <summary>The strips of the field's width a piece stands over, with a hand's room either side.</summary>
    private static IEnumerable<int> Strips(Piece p)
    {
        const float width = 2 * (Edge + 0.3f) / SkyStrips;
        var from = (int)MathF.Floor((p.At.X - HalfWidth(p) - 0.7f + Edge + 0.3f) / width);
        var to = (int)MathF.Floor((p.At.X + HalfWidth(p) + 0.7f + Edge + 0.3f) / width);
        return Enumerable.Range(Math.Clamp(from, 0, SkyStrips - 1), Math.Clamp(to, 0, SkyStrips - 1) - Math.Clamp(from, 0, SkyStrips - 1) + 1);
    }

    /// <summary>How far a piece reaches up or down from its centre.</summary>
    private static float HalfHeight(Piece p) => p.Size != Vector2.Zero ? p.Size.Y / 2 : p.Radius;

    /// <summary>
    /// Now and then one thing more beside the archetype of band <paramref name="band"/> (from
    /// <paramref name="at"/>'s low to high), on the side it leaves emptier: a peg, a flame, a cactus or a
    /// bomb, where it stands apart from everything placed so far.
    /// </summary>
    private static void Fill(Random rng, (float Low, float High) at, int band, List<Piece> pieces, List<int> group, int id)
    {
        if (rng.NextDouble() >= 0.6)
        {
            return;
        }
        var lean = pieces.Where((_, i) => group[i] == band).Sum(p => p.At.X);
        var side = lean > 0.3f ? -1 : lean < -0.3f ? 1 : rng.Next(2) == 0 ? -1 : 1;
        var kind = rng.NextDouble() switch { < 0.35 => Kind.Post, < 0.6 => Kind.Fire, < 0.8 => Kind.Cactus, _ => Kind.Bomb };
        var extra = new Piece(kind, new Vector2(Round(side * Lerp(rng, 2.5f, 3.5f)), Round(Lerp(rng, at.Low + 0.5f, MathF.Max(at.Low + 0.5f, at.High - 0.3f)))), Vector2.Zero);
        if (pieces.All(p => Apart(p, extra)))
        {
            pieces.Add(extra);
            group.Add(id);
        }
    }

    /// <summary>The wall shapes of a band; null when <paramref name="archetype"/> is not one of them.</summary>
    private static string? PlaceShape(string archetype, Random rng, float y, int side, List<Piece> pieces)
    {
        switch (archetype)
        {
            case "shelf":
            {
                // A long shelf from one side with a bomb sitting on it and a flame under its open end.
                var length = Round(Lerp(rng, 5.6f, 6.6f));
                var wx = side * (Edge + 0.3f - length / 2);
                pieces.Add(Wall(wx, y, length, 0.6f));
                var end = wx - side * length / 2;
                pieces.Add(new Piece(Kind.Bomb, new Vector2(Round(side * Lerp(rng, 1.2f, 3.2f)), Round(y + 0.85f)), Vector2.Zero));
                if (rng.NextDouble() < 0.6)
                {
                    pieces.Add(new Piece(Kind.Fire, new Vector2(Round(end + side * Lerp(rng, 0.2f, 0.8f)), Round(y - 1.2f)), Vector2.Zero));
                    return "a long shelf from the " + Side(side) + " with a bomb on it and a flame under its end";
                }
                return "a long shelf from the " + Side(side) + " with a bomb on it";
            }
            case "l-shape":
            {
                // A wall from one side with a leg at its open end, down or up, and a trap in the corner it makes.
                var length = Round(Lerp(rng, 3.4f, 4.4f));
                var wx = side * (Edge + 0.3f - length / 2);
                var end = wx - side * length / 2;
                var leg = Round(Lerp(rng, 1.4f, 1.9f));
                var down = rng.NextDouble() < 0.5;
                pieces.Add(Wall(wx, y + (down ? leg : 0), length, 0.6f));
                pieces.Add(Wall(end + side * 0.3f, y + leg / 2, 0.6f, leg + 0.6f));
                var trap = rng.Next(3) switch { 0 => Kind.Fire, 1 => Kind.Cactus, _ => Kind.Bomb };
                var corner = new Vector2(Round(end + side * Lerp(rng, 1.2f, 1.6f)), Round(y + (down ? leg - 0.85f : 0.85f)));
                pieces.Add(new Piece(trap, corner, Vector2.Zero));
                return $"an L of walls from the {Side(side)}, its leg {(down ? "down" : "up")}, with a {Name(trap)} in its corner";
            }
            case "block":
            {
                // A square block in the way: a flame at one side of it and a bomb above the other corner.
                var size = Round(Lerp(rng, 1.3f, 1.9f));
                var x = Round(Lerp(rng, -1.0f, 1.0f));
                pieces.Add(Wall(x, y + size / 2, size, size));
                pieces.Add(new Piece(Kind.Fire, new Vector2(Round(x + side * (size / 2 + Lerp(rng, 1.0f, 1.4f))), Round(y + Lerp(rng, 0.2f, size))), Vector2.Zero));
                pieces.Add(new Piece(Kind.Bomb, new Vector2(Round(x - side * (size / 2 + Lerp(rng, 0.4f, 0.9f))), Round(y + size + Lerp(rng, 0.9f, 1.3f))), Vector2.Zero));
                return "a block in the way with a flame at one side and a bomb over the other";
            }
            case "pillars":
            {
                // Two or three pillars across with a trap in all gaps but one.
                var count = rng.Next(2, 4);
                var height = Round(Lerp(rng, 1.6f, 2.2f));
                var spacing = count == 3 ? Lerp(rng, 2.2f, 2.5f) : Lerp(rng, 2.4f, 3.2f);
                var x0 = Round(Lerp(rng, -0.4f, 0.4f)) - spacing * (count - 1) / 2;
                for (var i = 0; i < count; i++)
                {
                    pieces.Add(Wall(x0 + i * spacing, y + height / 2, 0.6f, height));
                }
                // The gaps are between the pillars and beside the outer ones; one of them stays open.
                var gaps = Enumerable.Range(0, count + 1).Select(i => i == 0 ? x0 - spacing / 2 - 0.4f : i == count ? x0 + (count - 1) * spacing + spacing / 2 + 0.4f : x0 + (i - 0.5f) * spacing)
                    .Where(g => MathF.Abs(g) < FieldX).ToList();
                var free = rng.Next(gaps.Count);
                for (var i = 0; i < gaps.Count; i++)
                {
                    if (i != free)
                    {
                        pieces.Add(new Piece(rng.Next(2) == 0 ? Kind.Fire : Kind.Bomb, new Vector2(Round(gaps[i]), Round(y + Lerp(rng, 0.3f, height - 0.3f))), Vector2.Zero));
                    }
                }
                return (count == 3 ? "three" : "two") + " pillars with a trap in every gap but one";
            }
            case "cup":
            {
                // A cup of walls standing in the field with a bomb in it: round it, clear of its rim.
                var width = Round(Lerp(rng, 2.0f, 2.6f));
                var x = Round(Lerp(rng, -1.4f, 1.4f));
                pieces.Add(Wall(x, y, width, 0.5f));
                pieces.Add(Wall(x - width / 2 + 0.25f, y + 0.55f, 0.5f, 1.2f));
                pieces.Add(Wall(x + width / 2 - 0.25f, y + 0.55f, 0.5f, 1.2f));
                pieces.Add(new Piece(Kind.Bomb, new Vector2(x, Round(y + 0.85f)), Vector2.Zero));
                return "a cup of walls holding a bomb";
            }
            default:
                return null;
        }
    }

    private static string Name(Kind trap) => trap switch { Kind.Fire => "flame", _ => trap.ToString().ToLowerInvariant() };

    /// <summary>
    /// Whether every piece stays under the figures and the wish bubble, and every wall that reaches a side
    /// runs past it (one ending just short of it leaves a gap too narrow to be a way).
    /// </summary>
    private static bool Readable(List<Piece> pieces) => pieces.All(p => p.At.Y + (p.IsBox ? p.Size.Y / 2 : p.Radius) <= Ceiling + 0.35f
        && (p.Kind != Kind.Wall || MathF.Abs(p.At.X) + p.Size.X / 2 is var end && (end > Edge || end < Edge - 0.5f)));

    private static readonly string[] winMarks = ["icon_confetti", "icon_party", "icon_star_glow", "face_love", "icon_sparkles", "face_party"];
    private static readonly string[] lossMarks = ["face_crying", "face_sad", "face_worried", "face_dizzy", "face_sobbing", "droplet"];
    private static readonly string[] trophies = ["icon_trophy", "icon_medal", "icon_star", "icon_hundred", "icon_thumbs_up"];

    /// <summary>How a candidate is dressed: most with a second figure, now and then a third, and its own marks of a win and a loss.</summary>
    private static Candidate Dress(Random rng, Candidate c)
    {
        var friend = c.Friend ?? (rng.NextDouble() < 0.5 ? figures[rng.Next(figures.Length)] : null);
        // No figure stands over the prize: the second stands on the prize's side, the third nearer the middle.
        var t = c.Target;
        friend = friend == c.Figure || t.Y > 2.3f && MathF.Abs(t.X - (c.FigureLeft ? 3.0f : -3.0f)) < 1.5f ? null : friend;
        var third = friend != null && rng.NextDouble() < 0.35 ? figures[rng.Next(figures.Length)] : null;
        third = t.Y > 2.3f && MathF.Abs(t.X - ThirdAt(c).X) < 1.2f ? null : third;
        return c with
        {
            Friend = friend,
            Third = third == c.Figure || third == friend ? null : third,
            ThirdWinAnim = winAnims[rng.Next(winAnims.Length)],
            ThirdLoseAnim = loseAnims[rng.Next(loseAnims.Length)],
            WinMark = winMarks[rng.Next(winMarks.Length)],
            LossMark = lossMarks[rng.Next(lossMarks.Length)],
            Trophy = trophies[rng.Next(trophies.Length)],
        };
    }

    public sealed partial record Candidate
    {
        /// <summary>A third character, small, between the wish bubble and the second one (nv3), or null.</summary>
        public string? Third { get; init; }
        public string ThirdWinAnim { get; init; } = "jump";
        public string ThirdLoseAnim { get; init; } = "sad";

        /// <summary>Pictures faded in over the figure on a win and on a loss, and the one that ends a win.</summary>
        public string? WinMark { get; init; }
        public string? LossMark { get; init; }
        public string? Trophy { get; init; }
    }

    private static Vector2 ThirdAt(Candidate c) => new(c.FigureLeft ? 1.1f : -1.1f, 4.7f);

    /// <summary>What the dressing adds to the level's LevelContent.</summary>
    private static IEnumerable<string> DressContent(Candidate c)
    {
        if (c.Third != null)
        {
            yield return "\"nv3\": \"Third:SkeletonAnimation\"";
            yield return $"\"nameAnim3win\": \"{c.ThirdWinAnim}\"";
            yield return $"\"nameAnim3Close\": \"{c.ThirdLoseAnim}\"";
        }
        if (c.WinMark != null)
        {
            yield return "\"ShowWin\": [\"WishSpot/Hearts:SpriteRenderer\", \"WinMark:SpriteRenderer\"]";
        }
        if (c.LossMark != null)
        {
            yield return "\"ShowOver\": [\"WishSpot/Oops:SpriteRenderer\", \"LossMark:SpriteRenderer\"]";
        }
    }

    /// <summary>What the dressing overrides in the frame (the picture that ends a win).</summary>
    private static string DressOverrides(Candidate c) =>
        c.Trophy is { } t && t != "icon_trophy" ? $"\"Trophy\": {{ \"SpriteRenderer\": {{ \"sprite\": \"{t}\" }} }}," : "";

    /// <summary>The dressing's own objects: the third figure and the marks, hidden (clear) until the outcome.</summary>
    private static IEnumerable<string> DressChildren(Candidate c, Vector2 figureAt)
    {
        static string F(float v) => TemplateFormat.Number(v);
        if (c.Third != null)
        {
            var at = ThirdAt(c);
            yield return $"{{ \"template\": \"Figures/{c.Third}\", \"name\": \"Third\", \"transform\": {{ \"position\": [{F(at.X)}, {F(at.Y)}], \"scale\": [0.65, 0.65] }} }}";
        }
        // Beside the figure's head, on the side away from the wish bubble.
        var markAt = figureAt + new Vector2(c.FigureLeft ? -1.2f : 1.2f, 1.0f);
        foreach (var (name, sprite) in new[] { ("WinMark", c.WinMark), ("LossMark", c.LossMark) })
        {
            if (sprite != null)
            {
                yield return $"{{ \"name\": \"{name}\", \"transform\": {{ \"position\": [{F(markAt.X)}, {F(markAt.Y)}] }}, \"components\": ["
                    + $"{{ \"SpriteRenderer\": {{ \"sprite\": \"{sprite}\", \"size\": [0.9, 0.9], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 7, \"color\": \"#FFFFFF00\" }} }}] }}";
            }
        }
    }
}
