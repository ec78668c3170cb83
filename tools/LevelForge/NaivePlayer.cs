using System.Numerics;
using Grabline.Engine;

namespace Grabline.LevelForge;

/// <summary>
/// Plays a level as a player who does not think would: drag straight at the prize, or round one corner
/// of something the straight line runs into, setting off at once or after a wait, and let go there. A
/// level past the first lessons that falls to this is not yet a puzzle.
/// </summary>
public static class NaivePlayer
{
    /// <summary>The setting-off moments tried on a level where something moves: 0 to 6 s in 0.5 s steps.</summary>
    public static readonly float[] MovingStarts = Enumerable.Range(0, 13).Select(i => i * 0.5f).ToArray();

    /// <summary>How far outside an obstacle's corner the finger goes round it (past the hand's own radius).</summary>
    public const float CornerMargin = 0.65f;

    /// <summary>The hand's radius with a little room: the straight line "runs into" what comes this near it.</summary>
    private const float Reach = 0.45f;

    /// <summary>No more corners than this are tried (the ones nearest the straight line first).</summary>
    private const int MostCorners = 12;

    /// <summary>
    /// Tries every naive way on <paramref name="level"/>: the straight one, then one round each corner of
    /// every obstacle, peg and trap the straight line runs into; each at once, and where something moves
    /// (<paramref name="moving"/>) at every moment of <see cref="MovingStarts"/>.
    /// </summary>
    public static NaiveReport Play(int level, bool moving)
    {
        var starts = moving ? MovingStarts : [0f];
        List<Vector2> corners;
        Vector2 prize;
        {
            var f = new LevelRig(level);
            f.Settle();
            prize = Prize(f);
            corners = CornersInTheWay(f, f.HandPosition, prize);
        }
        float? straightAt = null;
        foreach (var s in starts)
        {
            if (Wins(level, [prize], s))
            {
                straightAt = s;
                break;
            }
        }
        var cornerWins = new List<Vector2>();
        foreach (var c in corners)
        {
            if (starts.Any(s => Wins(level, [c, prize], s)))
            {
                cornerWins.Add(c);
            }
        }
        return new NaiveReport(straightAt, corners.Count, cornerWins.Count,
            cornerWins.Select(c => $"({c.X:0.0}, {c.Y:0.0})").ToList());
    }

    /// <summary>Where the prize is: the wanted object nearest the end of the hint line (the hand's start without one).</summary>
    public static Vector2 Prize(LevelRig f)
    {
        var path = LevelPlayer.HintPath(f);
        var end = path.Count > 0 ? path[^1] : f.HandPosition;
        var wanted = f.Game.currentLevelPrefab!.GetComponentsInChildren<Collider>(true)
            .Where(c => c.SceneObject.Name == "target" && c.SceneObject.ActiveInHierarchy)
            .Select(c => c.Transform.Position2D)
            .OrderBy(p => Vector2.Distance(p, end))
            .ToList();
        return wanted.Count > 0 ? wanted[0] : end;
    }

    /// <summary>
    /// The corners, just outside them, of every obstacle, peg and trap whose box the straight way from
    /// <paramref name="from"/> to <paramref name="to"/> runs into (the hand's width taken into account).
    /// </summary>
    public static List<Vector2> CornersInTheWay(LevelRig f, Vector2 from, Vector2 to)
    {
        var hand = f.Hand.Transform.Parent;
        var corners = new List<Vector2>();
        var outline = new List<Vector2>();
        foreach (var c in f.Game.currentLevelPrefab!.GetComponentsInChildren<Collider>(true))
        {
            if (hand != null && c.Transform.IsChildOf(hand) || RunProbe.UnderBackdrop(c.Transform) || !c.Enabled || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var kind = RunProbe.Kind(c);
            if (kind is "target" or "trigger" || RunProbe.Box(c, outline) is not { } box)
            {
                continue;
            }
            var half = new Vector2(box.Z, box.W) / 2;
            var centre = new Vector2(box.X, box.Y);
            if (!SegmentHitsBox(from, to, centre - half - new Vector2(Reach), centre + half + new Vector2(Reach)))
            {
                continue;
            }
            var out_ = half + new Vector2(CornerMargin);
            foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
            {
                var p = centre + corner * out_;
                if (corners.All(q => Vector2.Distance(p, q) > 0.3f))
                {
                    corners.Add(p);
                }
            }
        }
        return corners.OrderBy(p => DistanceToSegment(p, from, to)).Take(MostCorners).ToList();
    }

    /// <summary>Drags through <paramref name="points"/> after <paramref name="start"/> seconds on the hand and lets go: did it win?</summary>
    public static bool Wins(int level, List<Vector2> points, float start)
    {
        var f = new LevelRig(level);
        f.Settle();
        LevelPlayer.Play(f, points.Select(p => new HintStop(p, 0f)), start);
        return LevelPlayer.Outcome(f).AsExpected;
    }

    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // Slab test of the segment a-b against the box.
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 2; axis++)
        {
            var p = axis == 0 ? a.X : a.Y;
            var v = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (p < lo || p > hi)
                {
                    return false;
                }
                continue;
            }
            var ta = (lo - p) / v;
            var tb = (hi - p) / v;
            t0 = Math.Max(t0, Math.Min(ta, tb));
            t1 = Math.Min(t1, Math.Max(ta, tb));
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }
}

/// <summary>
/// What the naive player did on a level: the first setting-off moment at which the straight drag won
/// (null when none did), how many one-corner ways there were and how many of them won.
/// </summary>
public sealed record NaiveReport(float? StraightAt, int CornerWays, int CornerWins, List<string> WinningCorners)
{
    public bool FallsStraight => StraightAt != null;

    /// <summary>Falls to a naive player: won straight or round one corner.</summary>
    public bool Falls => FallsStraight || CornerWins > 0;
}

/// <summary>
/// The naive player's verdict over the levels proven: which fall to it, and against the list of levels
/// waiting to be made again, which of those won straight past the first lessons are not listed (the
/// check fails on them) and which listed ones no longer fall (to be taken off the list).
/// </summary>
public sealed class NaiveCheck
{
    /// <summary>The first lessons: a level up to this one may be won straight.</summary>
    public const int Lessons = 10;

    public required KnownList Known { get; init; }
    public required List<LevelReport> Played { get; init; }
    public List<int> Straight => Played.Where(r => r.Naive!.FallsStraight).Select(r => r.Level).ToList();
    public List<int> OneCorner => Played.Where(r => !r.Naive!.FallsStraight && r.Naive.CornerWins > 0).Select(r => r.Level).ToList();
    public List<int> Unlisted => Straight.Where(n => n > Lessons && !Known.Contains(n)).ToList();
    public List<int> NoLongerFalling => Played.Where(r => Known.Contains(r.Level) && !r.Naive!.FallsStraight).Select(r => r.Level).ToList();

    public static NaiveCheck Of(IEnumerable<LevelReport> reports, KnownList known) =>
        new() { Known = known, Played = reports.Where(r => r.Naive != null).OrderBy(r => r.Level).ToList() };

    public string Summary()
    {
        var t = new System.Text.StringBuilder();
        var list = Path.GetFileName(Known.File);
        var straight = Straight;
        t.AppendLine($"{"naive",-10} {straight.Count} of {Played.Count} level(s) won by dragging straight at the prize"
            + (straight.Count > 0 ? $": {KnownList.Ranges(straight)}" : ""));
        var corner = OneCorner;
        t.AppendLine($"{"",-10} {corner.Count} more won round one corner" + (corner.Count > 0 ? $": {KnownList.Ranges(corner)}" : ""));
        var unlisted = Unlisted;
        if (unlisted.Count > 0)
        {
            t.AppendLine($"{"",-10} FAILED: past level {Lessons} and not in lists/{list}: {KnownList.Ranges(unlisted)}");
        }
        var gone = NoLongerFalling;
        if (gone.Count > 0)
        {
            t.AppendLine($"{"",-10} listed in lists/{list} but no longer won straight (take them off): {KnownList.Ranges(gone)}");
        }
        return t.ToString().TrimEnd();
    }
}
