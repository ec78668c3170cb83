using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// The light path, on the hand's arm: every obstacle the arm wraps around lights up (an
/// <see cref="InsOutline"/> on the piece that wraps it gives its picture the highlight material); past
/// <see cref="gioihan"/> pieces the arm reddens, and 30 past it the arm is cut back to its first two pieces;
/// lighting a new obstacle while red raises the limit by 60, each one going dark lowers it again (never
/// below 70). Every straight span of the arm is tested against <see cref="layer"/> each frame: a span across
/// a trap loses at once.
/// </summary>
public sealed class ManagerLight : Component, IValidatable
{
    public const int StartLimit = 70;
    public const int LimitStep = 60;
    public const int WarningBand = 30;

    /// <summary>Spans this short or shorter (a bend hugging a corner) are never tested.</summary>
    public const float ShortestTestedSpan = 0.05f;

    public bool Check;
    [NotAuthored] public int chidSave;
    [NotAuthored] public List<SceneObject> neoSave = new();
    public Material? mater;
    public Material? materStart;
    [Required] public DragHand? hand;
    [NotAuthored] public WrapRope? ropeme;
    [NotAuthored] public int gioihan = StartLimit;
    [NotAuthored] public bool chekGioiHan;
    [NotAuthored] public SceneObject? cotay;
    [NotAuthored] public RopePiece? piceStart;
    [NotAuthored] public bool isMaxPoint;
    [NotAuthored] public bool kt;
    [NotAuthored] public List<RopePiece> piceSave = new();
    public LayerMask layer;

    protected override void Awake()
    {
        ropeme = GetComponent<WrapRope>();
        cotay = ropeme?.BackEnd;
        piceStart = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<RopePiece>() : null;
    }

    public void Validate(ValidationContext context)
    {
        if (GetComponent<WrapRope>() == null)
        {
            context.Error("belongs on the arm: its object needs the WrapRope whose pieces it watches");
        }
    }

    protected override void Update()
    {
        if (!Check || ropeme == null || hand == null)
        {
            return;
        }
        var n = Transform.ChildCount;
        if (n != chidSave)
        {
            if (n > gioihan && n <= gioihan + WarningBand)
            {
                chekGioiHan = true;
                isMaxPoint = true;
                SetArmColor(new Color(tinhtoan(n), 0f, 0f, 1f));
            }
            else if (n > gioihan + WarningBand)
            {
                CutBack(n);
            }
            else
            {
                if (isMaxPoint)
                {
                    SetArmColor(hand.mautay);
                }
                isMaxPoint = false;
                chekGioiHan = false;
            }
            if (n > chidSave)
            {
                Duyet();
            }
            // Pieces destroyed this frame still count until the frame ends; the smaller count is seen next frame.
            chidSave = Transform.ChildCount;
        }
        CheckEffect();
    }

    /// <summary>The arm is too long: keep its first two pieces and let it find its way again from there.</summary>
    private void CutBack(int n)
    {
        ropeme!.Enabled = false;
        if (piceStart != null && cotay != null)
        {
            piceStart.BackBand.Attach(cotay);
        }
        SetArmColor(hand!.mautay);
        for (var i = n - 1; i >= 2; i--)
        {
            SceneObject.Destroy(Transform.GetChild(i).SceneObject);
        }
        ropeme.Enabled = true;
    }

    /// <summary>The anchor step, for the newest piece only: light the obstacle it wraps, once.</summary>
    public void Duyet()
    {
        var last = Transform.GetChild(Transform.ChildCount - 1).SceneObject;
        var piece = last.GetComponent<RopePiece>();
        if (piece == null)
        {
            return;
        }
        piceSave.Add(piece);
        var anchor = AnchorOf(piece);
        if (anchor == null)
        {
            return;
        }
        kt = !neoSave.Contains(anchor);
        if (!kt)
        {
            return;
        }
        if (chekGioiHan)
        {
            gioihan += LimitStep;
        }
        neoSave.Add(anchor);
        last.AddComponent<InsOutline>().On(piece, this);
    }

    /// <summary>An anchor went dark: the limit drops back by a step, never below the start limit.</summary>
    public void DeleteNeo(SceneObject neoData)
    {
        gioihan = Math.Max(gioihan - LimitStep, StartLimit);
        neoSave.Remove(neoData);
    }

    /// <summary>The span test: any examined span longer than the shortest tested one that crosses a trap loses.</summary>
    public void CheckEffect()
    {
        var level = hand?.Lvme;
        if (!Check || level == null || level.BlockLv)
        {
            return;
        }
        for (var i = piceSave.Count - 1; i >= 0; i--)
        {
            var piece = piceSave[i];
            var from = piece.FrontBand.Position2D;
            var to = piece.BackBand.Position2D;
            if (Vector2.Distance(from, to) <= ShortestTestedSpan)
            {
                continue;
            }
            if (piece.IsDestroyed)
            {
                piceSave.RemoveAt(i);
                continue;
            }
            if (Physics.LineCast(from, to, layer, out var hit))
            {
                Crossed(level, hit);
                hand?.MarkCrossing(from, to);
                return;
            }
        }
    }

    private void Crossed(LevelContent level, RaycastHit hit)
    {
        if (hit.Collider.Tag == "Player2")
        {
            level.modelClose = true;
        }
        hit.SceneObject.GetComponent<TrapGame>()?.HitMe();
        hand!.Thua();
        Check = false;
        DragHand.ShowImpact(hit.Point);
        TrapCue.PlayFor(hit.SceneObject, hit.Point, hand.sprMe);
    }

    /// <summary>The warning ratio: red rising from 0 to 1 across the warning band.</summary>
    public float tinhtoan(int nbDuyet) => (nbDuyet - gioihan) / (float)WarningBand;

    /// <summary>What a piece wraps: the visible object whose wrap child its front band is attached to.</summary>
    internal static SceneObject? AnchorOf(RopePiece piece) => piece.FrontBand.Parent?.Transform.Parent?.SceneObject;

    private void SetArmColor(Color color)
    {
        var mesh = hand?.meshHand ?? ropeme?.Mesh;
        if (mesh != null)
        {
            mesh.material.color = color;
        }
    }
}
