using System.Numerics;

namespace Grabline.LevelForge;

/// <summary>
/// The prize that must sweep up pieces on its way home: the pieces lie on the arm pulled taut round what
/// it wraps, away from the prize and the traps, and the wish bubble shows them beside the prize.
/// </summary>
public static partial class Generator
{
    private static readonly string[] pickupSprites = ["coin", "strawberry", "cherries", "pearl"];

    /// <summary>
    /// Two or three points on the planned way's arm for pieces the prize sweeps up, at least one off the
    /// straight line from the hand to the prize (so a straight drag would miss it); null when there is no room.
    /// </summary>
    private static List<Vector2>? SweepUp(List<Piece> pieces, List<Vector2> plan, Vector2 target)
    {
        var arm = new List<Vector2> { handStart };
        arm.AddRange(plan.Select(f => Bend(f, pieces)));
        arm.Add(target);
        var rope = Taut(arm, pieces);
        if (rope.Count < 3)
        {
            return null;
        }
        bool Free(Vector2 q, List<Vector2> chosen) =>
            Vector2.Distance(q, target) >= 1.5f && Vector2.Distance(q, handStart) >= 1.6f && MathF.Abs(q.X) <= Edge - 0.6f
            && chosen.All(o => Vector2.Distance(o, q) >= 1.1f)
            && pieces.All(p => p.Kind == Kind.Decoy ? Vector2.Distance(p.At, q) >= 1.2f
                : p.IsBox ? !Inside(q, p, p.Wraps ? 0.7f : 1.0f)
                : Vector2.Distance(p.At, q) >= p.Radius + (p.Wraps ? 0.7f : 1.0f));
        var chosen = new List<Vector2>();
        for (var i = 0; i + 1 < rope.Count && chosen.Count < 3; i++)
        {
            foreach (var t in new[] { 0.5f, 0.35f, 0.65f })
            {
                var at = Vector2.Lerp(rope[i], rope[i + 1], t);
                var q = new Vector2(Round(at.X), Round(at.Y));
                if (Free(q, chosen))
                {
                    chosen.Add(q);
                    break;
                }
            }
        }
        var offStraight = chosen.Any(q => SegmentDistance(q, handStart, target) >= 1.0f);
        return chosen.Count >= 2 && offStraight ? chosen : null;
    }

    /// <summary>Where the arm bends for a planned finger point: on the surface of the peg, or the wall's corner, it goes round.</summary>
    private static Vector2 Bend(Vector2 finger, List<Piece> pieces)
    {
        var near = pieces.Where(p => p.Wraps).OrderBy(p => Vector2.Distance(p.At, finger)).FirstOrDefault();
        if (near == null)
        {
            return finger;
        }
        if (near.Kind == Kind.Post)
        {
            return Vector2.Distance(near.At, finger) < near.Radius + 1.0f ? near.At + Vector2.Normalize(finger - near.At) * near.Radius : finger;
        }
        var corner = near.At + new Vector2(MathF.Sign(finger.X - near.At.X) * near.Size.X / 2, MathF.Sign(finger.Y - near.At.Y) * near.Size.Y / 2);
        return Vector2.Distance(corner, finger) < 1.2f ? corner : finger;
    }

    /// <summary>The level's own entries of the outcome: the pieces in the bubble go with it on a win or a loss.</summary>
    private static IEnumerable<string> SweepContent(Candidate c)
    {
        if (c.Pickups.Count == 0)
        {
            yield break;
        }
        var off = new[] { "WishSpot/Wish/Bubble", "WishSpot/Wish/Icon" }
            .Concat(Enumerable.Range(1, c.Pickups.Count).Select(i => $"WishSpot/Wish/Piece{i}"))
            .Select(o => $"\"{o}:SpriteRenderer\"");
        yield return $"\"off\": [{string.Join(", ", off)}]";
    }

    /// <summary>The wish bubble's icon, and with pieces to sweep up, the pieces drawn small under it.</summary>
    private static string WishIcon(Candidate c)
    {
        if (c.Pickups.Count == 0)
        {
            return $"\"WishSpot/Wish/Icon\": {{ \"SpriteRenderer\": {{ \"sprite\": \"{c.Wanted}\" }} }},";
        }
        var n = c.Pickups.Count;
        var drawn = Enumerable.Range(0, n).Select(i => $"{{ \"name\": \"Piece{i + 1}\", \"transform\": {{ \"position\": [{TemplateFormat.Number(MathF.Round((i - (n - 1) / 2f) * 0.36f * 100) / 100)}, -0.4] }}, "
            + $"\"components\": [{{ \"SpriteRenderer\": {{ \"sprite\": \"{c.PickupSprite}\", \"size\": [0.36, 0.36], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 7 }} }}] }}");
        return $"\"WishSpot/Wish/Icon\": {{ \"transform\": {{ \"position\": [0, 0.18] }}, \"SpriteRenderer\": {{ \"sprite\": \"{c.Wanted}\", \"size\": [0.75, 0.75] }} }}, "
            + $"\"WishSpot/Wish\": {{ \"children\": [{string.Join(", ", drawn)}] }},";
    }

    /// <summary>The pieces on the way home: each a "target" the prize sweeps up as it passes.</summary>
    private static IEnumerable<string> PickupObjects(Candidate c) => c.Pickups.Select(q =>
        $"{{ \"name\": \"target\", \"layer\": \"Target\", \"transform\": {{ \"position\": [{TemplateFormat.Number(q.X)}, {TemplateFormat.Number(q.Y)}] }}, \"components\": ["
        + $"{{ \"SpriteRenderer\": {{ \"sprite\": \"{c.PickupSprite}\", \"size\": [0.8, 0.8], \"sortingLayerName\": \"Middle\", \"sortingOrder\": 3 }} }}, "
        + "{ \"CircleCollider\": { \"radius\": 0.35, \"isTrigger\": true } }, "
        + "{ \"TargetEffect\": { \"target\": \"TARGET47\", \"nbtargetWin\": 0, \"Hand\": \"HandRig/Hand\" } }] }");
}
