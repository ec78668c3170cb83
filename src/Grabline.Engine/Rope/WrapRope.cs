using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// The hand's arm: a rope from a fixed end to a back-end object (the wrist) that wraps around the corners of
/// colliders on <see cref="wrapLayers"/> as the back end moves past them and unwraps when the bend straightens.
/// Its pieces are its child objects, in order from the fixed end; each carries a <see cref="RopePiece"/>. The
/// arm is swept between positions after every physics step and every frame, so a fast move cannot pull it
/// through a corner. Disable it around surgery on its pieces; enabling rebuilds it from the live pieces.
/// </summary>
public sealed class WrapRope : Component, IPhysicsStepListener
{
    private const int MaxEventsPerMove = 64;
    private const int MaxUnblocksPerMove = 4;

    /// <summary>Where the arm is fixed; this object when empty.</summary>
    public Transform? fixedEnd;

    /// <summary>The object the arm ends at (the wrist).</summary>
    public SceneObject? backEnd;

    public LayerMask wrapLayers = LayerMask.Of(Layers.Wrap);

    /// <summary>The drawn strip's width.</summary>
    public float width = 0.2f;

    /// <summary>How far off a corner the arm bends, so its spans never graze the shape they wrap.</summary>
    public float bendOffset = 0.02f;

    private readonly List<RopePiece> pieces = new();
    private readonly List<Collider> candidates = new();
    private readonly List<Vector2> outline = new();
    private readonly List<RaycastHit> hits = new();
    private readonly List<RaycastHit> legHits = new();
    private readonly List<Crossing> crossings = new();
    private MeshRenderer? mesh;
    private bool built;
    private bool tracking;
    private Vector2 lastTip;
    private int serial;
    // The corner let go of last, and which way the arm turned there: sweeping back over it the same way is
    // the very crossing that let it go, not a new wrap.
    private Collider? unwrappedCollider;
    private int unwrappedCorner = -1;
    private int unwrappedWinding;

    public SceneObject? BackEnd => backEnd;

    /// <summary>The live pieces, from the fixed end to the back end.</summary>
    public IReadOnlyList<RopePiece> Pieces
    {
        get
        {
            EnsureBuilt();
            return pieces;
        }
    }

    public MeshRenderer? Mesh => mesh;

    protected override void Awake()
    {
        mesh = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
    }

    protected override void OnEnable()
    {
        built = false;
        tracking = false;
        Scene.Physics.AddStepListener(this);
        // Components beside it may look for the first piece when they are created.
        EnsureBuilt();
    }

    protected override void OnDisable() => Scene.Physics.RemoveStepListener(this);

    void IPhysicsStepListener.AfterPhysicsStep()
    {
        if (IsActiveAndEnabled)
        {
            Follow();
        }
    }

    protected override void LateUpdate()
    {
        Follow();
        WriteMesh();
    }

    /// <summary>Takes the pieces as the children now are; makes the first piece when there is none.</summary>
    private void EnsureBuilt()
    {
        if (built || backEnd == null)
        {
            return;
        }
        built = true;
        pieces.Clear();
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed && child.SceneObject.GetComponent<RopePiece>() is { } p)
            {
                pieces.Add(p);
            }
        }
        if (pieces.Count == 0)
        {
            var first = NewPiece();
            first.FrontBand.Attach((fixedEnd ?? Transform).SceneObject);
            pieces.Add(first);
        }
        for (var i = 0; i + 1 < pieces.Count; i++)
        {
            pieces[i].BackBand.CopyFrom(pieces[i + 1].FrontBand);
        }
        pieces[^1].BackBand.Attach(backEnd);
    }

    private RopePiece NewPiece()
    {
        var o = new SceneObject("Piece" + serial++, Transform) { Layer = SceneObject.Layer };
        return o.AddComponent<RopePiece>();
    }

    private void Follow()
    {
        EnsureBuilt();
        if (backEnd == null || backEnd.IsDestroyed || pieces.Count == 0)
        {
            return;
        }
        var tip = backEnd.Transform.Position2D;
        if (!tracking)
        {
            tracking = true;
            lastTip = tip;
        }
        Sweep(lastTip, tip);
        Unblock(tip);
        lastTip = tip;
    }

    /// <summary>
    /// Moves the back end from <paramref name="from"/> to <paramref name="to"/> in a straight line while the last
    /// span turns about its pivot, taking in order the moments it sweeps over a corner (wrap) or lines up
    /// with the span before it (unwrap).
    /// </summary>
    private void Sweep(Vector2 from, Vector2 to)
    {
        var at = from;
        for (var n = 0; n < MaxEventsPerMove; n++)
        {
            var d = to - at;
            if (d.LengthSquared() < 1e-12f)
            {
                return;
            }
            var last = pieces[^1];
            var pivot = last.FrontBand.Position2D;

            var min = Vector2.Min(pivot, Vector2.Min(at, to)) - new Vector2(bendOffset * 2);
            var max = Vector2.Max(pivot, Vector2.Max(at, to)) + new Vector2(bendOffset * 2);
            Scene.Physics.QueryBox(min, max, wrapLayers, candidates);
            crossings.Clear();
            foreach (var collider in candidates)
            {
                if (!Corners(collider))
                {
                    continue;
                }
                for (var i = 0; i < outline.Count; i++)
                {
                    if (collider == last.WrapCollider && i == last.WrapCorner)
                    {
                        continue;
                    }
                    var v = outline[i];
                    var a = v - pivot;
                    var den = Cross(a, d);
                    var c0 = Cross(a, at - pivot);
                    if (MathF.Abs(den) < 1e-9f || c0 == 0)
                    {
                        continue;
                    }
                    var t = -c0 / den;
                    if (t < 0 || t > 1)
                    {
                        continue;
                    }
                    if (collider == unwrappedCollider && i == unwrappedCorner && MathF.Sign(den) == -unwrappedWinding)
                    {
                        continue;
                    }
                    var tipAt = at + d * t;
                    if (Vector2.Dot(tipAt - pivot, a) <= a.LengthSquared())
                    {
                        continue;
                    }
                    crossings.Add(new Crossing(t, a.LengthSquared(), collider, i, v, MathF.Sign(den)));
                }
            }
            // Earliest first; corners met at the same moment lie on one line, and the nearest comes first.
            crossings.Sort(static (x, y) => MathF.Abs(x.T - y.T) <= 1e-6f ? x.Distance2.CompareTo(y.Distance2) : x.T.CompareTo(y.T));
            Crossing? best = null;
            foreach (var c in crossings)
            {
                // Only a corner the span reaches without crossing a shape is one it wraps: a far corner swept
                // while the back end was inside a shape is not (what is left blocked is unblocked below).
                if (!Blocked(pivot, c.Point))
                {
                    best = c;
                    break;
                }
            }
            var bestT = best?.T ?? float.PositiveInfinity;

            var unwrapT = UnwrapTime(last, pivot, at, d);
            if (unwrapT <= bestT && unwrapT <= 1)
            {
                at += d * unwrapT;
                Unwrap();
                continue;
            }
            if (best is not { } w)
            {
                return;
            }
            at += d * w.T;
            Wrap(w.Collider, w.Corner, w.Point, w.Winding);
        }
    }

    /// <summary>When, along the move, the last bend straightens out; infinity when it does not.</summary>
    private float UnwrapTime(RopePiece last, Vector2 pivot, Vector2 at, Vector2 d)
    {
        if (pieces.Count < 2)
        {
            return float.PositiveInfinity;
        }
        var prev = pieces[^2].FrontBand.Position2D;
        var a = pivot - prev;
        if (a.LengthSquared() < 1e-12f)
        {
            return 0;
        }
        var c0 = Cross(a, at - pivot);
        var winding = last.Winding != 0 ? last.Winding : MathF.Sign(c0);
        if (winding == 0)
        {
            return float.PositiveInfinity;
        }
        if (c0 * winding < -1e-6f * a.Length() * (at - pivot).Length())
        {
            // Already straight (an obstacle moved, or the bend was rebuilt): let go at once.
            return Vector2.Dot(at - pivot, a) > 0 ? 0 : float.PositiveInfinity;
        }
        var den = Cross(a, d);
        if (MathF.Sign(den) != -winding)
        {
            return float.PositiveInfinity;
        }
        var t = MathF.Max(0, -c0 / den);
        if (t < 0 || t > 1)
        {
            return float.PositiveInfinity;
        }
        return Vector2.Dot(at + d * t - pivot, a) > 0 ? t : float.PositiveInfinity;
    }

    /// <summary>Bends the arm around anything still between the last pivot and the back end (a shape that moved onto it).</summary>
    private void Unblock(Vector2 tip)
    {
        for (var n = 0; n < MaxUnblocksPerMove; n++)
        {
            var last = pieces[^1];
            var pivot = last.FrontBand.Position2D;
            Scene.Physics.LineCast(pivot, tip, wrapLayers, hits);
            Collider? blocker = null;
            foreach (var h in hits)
            {
                if (!h.Collider.OverlapPoint(tip) && !h.Collider.OverlapPoint(pivot))
                {
                    blocker = h.Collider;
                    break;
                }
            }
            if (blocker == null || !Corners(blocker))
            {
                return;
            }
            // The shortest way round whose first leg clears the blocker.
            var best = -1;
            var bestLength = float.PositiveInfinity;
            for (var i = 0; i < outline.Count; i++)
            {
                if (blocker == last.WrapCollider && i == last.WrapCorner)
                {
                    continue;
                }
                var length = Vector2.Distance(pivot, outline[i]) + Vector2.Distance(outline[i], tip);
                if (length < bestLength && !Blocked(pivot, outline[i]))
                {
                    bestLength = length;
                    best = i;
                }
            }
            if (best < 0)
            {
                return;
            }
            var v = outline[best];
            var winding = MathF.Sign(Cross(v - pivot, tip - v));
            if (winding == 0)
            {
                return;
            }
            Wrap(blocker, best, v, winding);
        }
    }

    /// <summary>Whether a straight leg would pass through a wrap shape (one holding its start does not count).</summary>
    private bool Blocked(Vector2 from, Vector2 to)
    {
        Scene.Physics.LineCast(from, to, wrapLayers, legHits);
        foreach (var h in legHits)
        {
            if (!h.Collider.OverlapPoint(from))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The collider's corners, pushed out by <see cref="bendOffset"/>, into <see cref="outline"/>.</summary>
    private bool Corners(Collider collider)
    {
        if (!collider.GetWorldOutline(outline, out _))
        {
            return false;
        }
        var centre = Vector2.Zero;
        foreach (var p in outline)
        {
            centre += p;
        }
        centre /= outline.Count;
        for (var i = 0; i < outline.Count; i++)
        {
            var outward = outline[i] - centre;
            var len = outward.Length();
            if (len > 1e-6f)
            {
                outline[i] += outward / len * bendOffset;
            }
        }
        return true;
    }

    private void Wrap(Collider collider, int corner, Vector2 point, int winding)
    {
        var last = pieces[^1];
        var piece = NewPiece();
        var world = new Vector3(point, 0);
        piece.FrontBand.Attach(collider.SceneObject, world);
        piece.WrapCollider = collider;
        piece.WrapCorner = corner;
        piece.Winding = winding;
        piece.Transform.Position = world;
        last.BackBand.Attach(collider.SceneObject, world);
        piece.BackBand.Attach(backEnd!);
        pieces.Add(piece);
        unwrappedCollider = null;
    }

    private void Unwrap()
    {
        var last = pieces[^1];
        pieces.RemoveAt(pieces.Count - 1);
        unwrappedCollider = last.WrapCollider;
        unwrappedCorner = last.WrapCorner;
        unwrappedWinding = last.Winding;
        SceneObject.Destroy(last.SceneObject);
        pieces[^1].BackBand.Attach(backEnd!);
    }

    private void WriteMesh()
    {
        if (mesh == null)
        {
            return;
        }
        mesh.stripWidth = width;
        var points = mesh.StripPoints;
        points.Clear();
        if (pieces.Count == 0 || backEnd == null)
        {
            return;
        }
        foreach (var p in pieces)
        {
            points.Add(p.FrontBand.Position);
        }
        points.Add(backEnd.Transform.Position);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The moment <see cref="T"/> (0..1 along the move) the last span sweeps over a corner.</summary>
    private readonly record struct Crossing(float T, float Distance2, Collider Collider, int Corner, Vector2 Point, int Winding);
}
