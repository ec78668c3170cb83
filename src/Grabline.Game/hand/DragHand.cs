using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The hand the player drags. Its arm stretches behind it as a rope that wraps around obstacles; let go
/// over the target and it grabs it and pulls back along the arm's path. Its contact rules decide the level:
/// a grab carried home wins (unless a target said otherwise), a trap touched or crossed by the arm loses.
/// </summary>
public sealed class DragHand : Component
{
    /// <summary>
    /// Multiplied by the distance to the pointer and by the frame time to give a velocity. In a
    /// frame of 0.02 s the factor is 10, so a hand 0.5 units behind moves at 5 units per second and
    /// slows as it closes in.
    /// </summary>
    private const float VelocityGain = 500f;
    private const float TurnRate = 13f;
    private const float WaypointReach = 0.05f;

    /// <summary>From the hand home with its prize to the cheer or the cry: a beat, not a still second.</summary>
    public const float ResultDelay = 0.25f;

    // Authored.
    public Collider? boxFind;
    /// <summary>
    /// Enabled on release and disabled on a press, opposite to boxFind, so the two take turns as
    /// the hand's collider.
    /// </summary>
    public Collider? boxMoveAgain;
    public WrapRope? hand;
    public LineRenderer? handShow;
    public Sprite? taycam;
    public LevelContent? Lvme;
    public handHint? ObjectHint;
    public bool CreatHint;
    public Color mautay = new(0, 0, 0, 1);
    public LayerMask layerTrap;
    public Transform? posBoc;
    public SceneObject? sttTarget;
    public SceneObject? Tutorial;
    public float movementSpeed = 10f;

    // Run-time state.
    [NotAuthored] public RigidBody? rdMe;
    [NotAuthored] public SpriteRenderer? sprMe;
    [NotAuthored] public Transform? posCotay;
    [NotAuthored] public MeshRenderer? meshHand;
    [NotAuthored] public Vector2 posStart;
    [NotAuthored] public Vector3 gocStart;
    [NotAuthored] public bool Block;
    [NotAuthored] public Vector2 offSet;
    [NotAuthored] public Vector2 MoveTarget;
    [NotAuthored] public Vector2 playerLook;
    [NotAuthored] public bool checkkeutay;
    [NotAuthored] public bool ChekTarget;
    [NotAuthored] public bool move;
    [NotAuthored] public Vector2 posmoveve;
    [NotAuthored] public float speednow;
    [NotAuthored] public bool MoveAgain = true;
    [NotAuthored] public bool GameOver;
    [NotAuthored] public Transform? target;
    [NotAuthored] public Routine? demgiay;
    [NotAuthored] public bool contacStt = true;
    /// <summary>The finger is up but the hand is still on its way to where it was let go.</summary>
    [NotAuthored] public bool following;
    private int stuckFrames;
    private float followDistance;
    private float followStep;
    private PlayArea? playArea;

    /// <summary>Close enough to the release point to stop following.</summary>
    private const float FollowReach = 0.03f;
    /// <summary>Frames of next to no progress after which the hand counts as blocked.</summary>
    private const int StuckLimit = 4;

    /// <summary>
    /// Relies on the order of the children: the first carries the hand's picture, the second marks
    /// the point where the arm's end is drawn. Reordering them in the scene would swap or lose
    /// these references.
    /// </summary>
    protected override void Awake()
    {
        rdMe = GetComponent<RigidBody>();
        sprMe = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>() : null;
        posCotay = Transform.ChildCount > 1 ? Transform.GetChild(1) : null;
        meshHand = hand?.GetComponent<MeshRenderer>();
    }

    protected override void Start()
    {
        playArea = PlayArea.Find(Lvme);
        SetArmColor(mautay);
        // The start position and angle are read 0.1 s after Start. The delay is a free tween that
        // outlives this object, hence the destroyed check before anything is touched.
        Utility.Delay(() =>
        {
            if (SceneObject.IsDestroyed)
            {
                return;
            }
            var p = Transform.Position;
            posStart = new Vector2(p.X, p.Y);
            gocStart = Transform.EulerAngles;
            ShowOff();
            Tutorial?.SetActive(true);
        }, 0.1f);
    }

    protected override void Update()
    {
        if (Lvme == null || Lvme.BlockLv)
        {
            return;
        }

        if (move)
        {
            speednow = movementSpeed * Time.DeltaTime;
            var here = Transform.Position;
            var next = MoveTowards(new Vector2(here.X, here.Y), posmoveve, speednow);
            Transform.Position = new Vector3(next, 0f);
            if (handShow != null && handShow.positionCount > 0 && posCotay != null)
            {
                handShow.SetPosition(handShow.positionCount - 1, posCotay.Position);
            }
            if (Vector2.Distance(next, posmoveve) < WaypointReach)
            {
                SetTarget();
            }
            CheckMove();
        }

        var input = Scene.Input;
        if (input.WentDown)
        {
            if (move)
            {
                return;
            }
            Tutorial?.SetActive(false);
            ManagerStt(true);
            var pointer = PointerWorld();
            var here = Transform.Position;
            offSet = new Vector2(here.X - pointer.X, here.Y - pointer.Y);
            MoveTarget = new Vector2(here.X, here.Y);
            ChekTarget = false;
            following = false;
            SetColliderEnabled(boxFind, true);
            SetColliderEnabled(boxMoveAgain, false);
            Block = true;
        }

        if (Block)
        {
            var pointer = PointerWorld();
            // The hand keeps its offset from the finger, but its body stays in the play area: past an
            // edge it waits there, so the arm cannot be taken round a wall that reaches the edge.
            var area = PlayArea.WorldBounds(playArea, Lvme);
            var radius = BodyRadius;
            MoveTarget = playerLook = area.ClampCircle(new Vector2(pointer.X, pointer.Y) + offSet, radius);
            KeepInside(area, radius);
            var here = Transform.Position;
            var velocity = (playerLook - new Vector2(here.X, here.Y)) * VelocityGain * Time.DeltaTime;
            if (rdMe != null)
            {
                rdMe.Velocity2D = velocity;
            }
            if (!checkkeutay && velocity.LengthSquared() >= 9.9999994e-11f)
            {
                checkkeutay = true;
                SoundManager.instance?.PlaySlide();
            }
        }

        if (input.WentUp && Block)
        {
            checkkeutay = false;
            Block = false;
            ManagerStt(false);
            ChekTarget = true;
            // The hand lags the finger; after a quick swipe it goes on to where the finger was lifted, still
            // solid (so walls and traps count as while dragging), and grabs whatever it reaches there.
            following = true;
            stuckFrames = 0;
            var rest = playerLook - Transform.Position2D;
            SendToward(rest, rest.Length());
            SetColliderEnabled(boxMoveAgain, true);
            Tutorial?.SetActive(true);
        }
        else if (following)
        {
            Follow();
        }

        if (input.TouchCount == 0 && !following)
        {
            StopBody();
        }
    }

    /// <summary>One frame of the hand's way to the release point; it stops there, or where it is blocked.</summary>
    private void Follow()
    {
        var rest = playerLook - Transform.Position2D;
        var distance = rest.Length();
        // Blocked: the last frames' steps came to next to nothing of what the hand was sent.
        stuckFrames = followDistance - distance < followStep * 0.1f + 1e-4f ? stuckFrames + 1 : 0;
        if (distance < FollowReach || stuckFrames >= StuckLimit)
        {
            EndFollow();
            return;
        }
        SendToward(rest, distance);
    }

    private void SendToward(Vector2 rest, float distance)
    {
        var velocity = rest * VelocityGain * Time.DeltaTime;
        if (rdMe != null)
        {
            rdMe.Velocity2D = velocity;
        }
        followDistance = distance;
        followStep = Math.Min(velocity.Length() * Time.DeltaTime, distance);
    }

    private void EndFollow()
    {
        if (!following)
        {
            return;
        }
        following = false;
        StopBody();
        SetColliderEnabled(boxFind, false);
    }

    protected override void LateUpdate()
    {
        if (!Block)
        {
            return;
        }
        var cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        var here = cam.WorldToScreenPoint(Transform.Position);
        var there = cam.WorldToScreenPoint(new Vector3(MoveTarget, 0f));
        var d = new Vector2(there.X - here.X, there.Y - here.Y);
        // The distance is in screen units. Below this the direction is mostly noise, and the hand
        // would twitch while resting under the finger.
        if (d.Length() > 0.2f)
        {
            // Screen y grows downwards; the angle is measured in world orientation.
            var angle = MathF.Atan2(-d.Y, d.X) * 57.29578f;
            // The share of the remaining angle turned this frame: 13 times 0.02 s gives 0.26. The
            // clamp keeps a long frame from turning past the goal.
            var t = Math.Clamp(TurnRate * Time.DeltaTime, 0f, 1f);
            Transform.Rotation = LerpAngle(Transform.Rotation, angle, t);
        }
    }

    // ---- retraction ----

    /// <summary>Starts pulling back along the arm's path.</summary>
    public void MoveAgaint()
    {
        if (handShow == null || hand == null)
        {
            return;
        }
        handShow.positionCount = 0;
        var pieces = hand.Transform;
        var points = new List<Vector3>();
        for (var i = 0; i < pieces.ChildCount; i++)
        {
            var piece = pieces.GetChild(i).SceneObject.GetComponent<RopePiece>();
            if (piece != null)
            {
                var p = piece.FrontBand.Position;
                points.Add(new Vector3(p.X, p.Y, 0f));
            }
        }
        // The hand's end goes last, because Update moves the last point and SetTarget removes
        // points from that end.
        if (posCotay != null)
        {
            points.Add(posCotay.Position);
        }
        handShow.positionCount = points.Count;
        for (var i = 0; i < points.Count; i++)
        {
            handShow.SetPosition(i, points[i]);
        }
        // The last point is the hand itself, so the first stop is the one before it. With fewer
        // than three points there is no bend between, and the hand goes straight to posStart.
        posmoveve = points.Count < 3 ? posStart : ToVector2(handShow.GetPosition(points.Count - 2));

        hand.SceneObject.SetActive(false);
        handShow.SceneObject.SetActive(true);
        // The positions were copied above, so the pieces can go. Counting down keeps the remaining
        // indexes valid if a destroyed child leaves the list at once.
        for (var i = pieces.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.Destroy(pieces.GetChild(i).SceneObject);
        }

        // In this mode the finished line is handed to ObjectHint and move stays false, so the hand
        // is not pulled home.
        if (CreatHint)
        {
            Utility.Delay(() =>
            {
                if (ObjectHint != null && !ObjectHint.IsDestroyed && handShow != null)
                {
                    ObjectHint.AddLine(handShow);
                }
            }, 0.3f);
        }
        else
        {
            move = true;
        }
    }

    private void SetTarget()
    {
        if (handShow == null)
        {
            return;
        }
        if (handShow.positionCount >= 3)
        {
            handShow.positionCount -= 1;
            posmoveve = handShow.positionCount == 2 ? posStart : ToVector2(handShow.GetPosition(handShow.positionCount - 2));
            return;
        }
        move = false;
        hand?.SceneObject.SetActive(true);
        handShow.SceneObject.SetActive(false);
        if (target != null)
        {
            Lvme!.BlockLv = true;
            if (GameOver)
            {
                // Home short of what the prize had to sweep up: the loss shows what was left behind.
                target.SceneObject.GetComponent<Traps.TargetEffect>()?.ShowMissing(Lvme);
            }
            Utility.Delay(() =>
            {
                var gc = GameController.instance;
                if (gc == null)
                {
                    return;
                }
                if (GameOver)
                {
                    gc.DoLose();
                }
                else
                {
                    gc.DoWin();
                }
            }, ResultDelay);
        }
    }

    // ---- contact rules ----

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (ChekTarget && obj.Name == "target")
        {
            Grab(obj);
        }
        else if (!ChekTarget && obj.Name == "target")
        {
            SetArmColor(Color.Cyan);
            var trap = obj.GetComponent<TrapGame>();
            if (trap == null || trap.targetTrue)
            {
                Lvme?.Hint(false);
            }
        }
        if (MoveAgain && (obj.Tag == "Player" || obj.Tag == "Player2"))
        {
            if (obj.Tag == "Player2" && Lvme != null)
            {
                Lvme.modelClose = true;
            }
            obj.GetComponent<TrapGame>()?.HitMe();
            var caught = Lvme is { BlockLv: false };
            Utility.Delay(() =>
            {
                if (!SceneObject.IsDestroyed)
                {
                    ShowContact(Transform.Position2D, caught ? obj : null);
                }
            }, 0f);
            Thua();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!ChekTarget && other.SceneObject.Name == "target")
        {
            SetArmColor(mautay);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var obj = collision.SceneObject;
        if (MoveAgain && (obj.Tag == "Player" || obj.Tag == "Player2"))
        {
            if (obj.Tag == "Player2" && Lvme != null)
            {
                Lvme.modelClose = true;
            }
            obj.GetComponent<TrapGame>()?.HitMe();
            var point = collision.ContactPoints.Count > 0 ? collision.ContactPoints[0] : Transform.Position2D;
            SetColliderEnabled(boxFind, false);
            var caught = Lvme is { BlockLv: false };
            Utility.Delay(() => ShowContact(point, caught ? obj : null), 0f);
            Thua();
        }
        if (move && obj.Tag == "Respawn")
        {
            StopBody();
        }
    }

    private void Grab(SceneObject obj)
    {
        EndFollow();
        SoundManager.instance?.PlayRollBack();
        var ui = UIController.instance;
        if (ui != null)
        {
            ui.currentState = UIController.State.None;
        }
        Lvme?.Hint(false);
        sttTarget?.SetActive(false);
        Tutorial?.SetActive(false);
        ChekTarget = false;
        target = obj.Transform;
        foreach (var c in obj.GetComponents<Collider>())
        {
            c.Enabled = false;
        }
        if (posBoc != null)
        {
            Tweens.Move(target, posBoc.Position, 0.3f);
        }
        var trap = obj.GetComponent<TrapGame>();
        var grabbed = target;
        Utility.Delay(() =>
        {
            if (SceneObject.IsDestroyed || grabbed.SceneObject.IsDestroyed)
            {
                return;
            }
            trap?.HitMe();
            if (!MoveAgain)
            {
                // The target's own reaction lost the level (a dog woken by taking its bowl): nothing is carried home.
                return;
            }
            Tweens.Rotate(Transform, gocStart, 0.3f);
            Tweens.Rotate(grabbed, Vector3.Zero, 0.3f);
            if (sprMe != null && taycam != null)
            {
                sprMe.sprite = taycam;
            }
            grabbed.SetParent(Transform, keepWorldPosition: true);
            MoveAgaint();
        }, 0.3f);
    }

    /// <summary>Arm check during the retraction: the drawn arm must not cross a trap.</summary>
    private void CheckMove()
    {
        if (handShow == null)
        {
            return;
        }
        for (var i = 0; i + 1 < handShow.positionCount; i++)
        {
            var a = ToVector2(handShow.GetPosition(i));
            var b = ToVector2(handShow.GetPosition(i + 1));
            if (Physics.LineCast(a, b, layerTrap, out var hit))
            {
                if (hit.Collider.Tag == "Player2" && Lvme != null)
                {
                    Lvme.modelClose = true;
                }
                move = false;
                Thua();
                MarkCrossing(a, b);
                ShowContact(hit.Point, hit.Collider.SceneObject);
                return;
            }
        }
    }

    /// <summary>Loses the level, once.</summary>
    public void Thua()
    {
        if (Lvme == null || Lvme.BlockLv)
        {
            return;
        }
        var ui = UIController.instance;
        if (ui != null)
        {
            ui.currentState = UIController.State.None;
        }
        sttTarget?.SetActive(false);
        Tutorial?.SetActive(false);
        Lvme.BlockLv = true;
        Lvme.Hint(false);
        if (SceneObject.ActiveInHierarchy)
        {
            Tweens.Kill(Transform);
        }
        if (target != null)
        {
            Tweens.Kill(target);
        }
        MoveAgain = false;
        move = false;
        Block = false;
        following = false;
        GameOver = true;
        StopBody();
        Utility.Delay(() => GameController.instance?.DoLose(), 0.5f);
        if (target != null)
        {
            var dropped = target;
            dropped.SetParent(Transform.Parent, keepWorldPosition: true);
            Tweens.MoveY(dropped, dropped.Position.Y - 1f, 1f).OnComplete(() => SceneObject.Destroy(dropped.SceneObject));
            var sprite = dropped.SceneObject.GetComponent<SpriteRenderer>();
            if (sprite != null)
            {
                Tweens.Alpha(sprite, 0f, 1f);
            }
        }
    }

    // ---- marker timer ----

    public void ManagerStt(bool model)
    {
        // A pending timer is dropped first, so a quick press and release does not leave the
        // marker's hiding scheduled.
        if (demgiay != null)
        {
            StopRoutine(demgiay);
            demgiay = null;
        }
        if (sttTarget == null)
        {
            return;
        }
        var sx = sttTarget.Transform.LocalScale.X;
        if (model)
        {
            // A press starts the 5 s wait to hide only from full size; a release starts the 3 s
            // wait to show only when the marker has begun to shrink. contacStt tells ShowOff which
            // way to scale.
            if (sx == 1f)
            {
                demgiay = StartRoutine(DemGiay(5f));
                contacStt = false;
            }
        }
        else if (sx < 1f)
        {
            demgiay = StartRoutine(DemGiay(3f));
            contacStt = true;
        }
    }

    private System.Collections.IEnumerator DemGiay(float seconds)
    {
        yield return new WaitSeconds(seconds);
        ShowOff();
    }

    public void ShowOff()
    {
        // When DemGiay calls this, the routine stopped here is the one running; the call is its
        // last step, so nothing is cut off.
        if (demgiay != null)
        {
            StopRoutine(demgiay);
            demgiay = null;
        }
        if (sttTarget != null)
        {
            Tweens.Scale(sttTarget.Transform, contacStt ? new Vector3(1, 1, 0) : Vector3.Zero, 0.5f);
        }
    }

    // ---- helpers ----

    /// <summary>Flashes the screen controller's contact effect at <paramref name="point"/> for a moment.</summary>
    internal static void ShowImpact(Vector2 point)
    {
        var impact = UIController.instance?.impact;
        if (impact == null)
        {
            return;
        }
        impact.Transform.Position = new Vector3(point, 0f);
        // Shown afresh, so a second contact replays the flash from its start.
        impact.SetActive(false);
        impact.SetActive(true);
        Utility.Delay(() =>
        {
            if (!impact.IsDestroyed)
            {
                impact.SetActive(false);
            }
        }, ImpactFlash.ShowTime);
    }

    /// <summary>
    /// What a player sees of a trap contact: the flash at the point, and the hand jolting away from it,
    /// red for a moment, before it settles where it was.
    /// </summary>
    private void ShowContact(Vector2 point, SceneObject? trap = null)
    {
        ShowImpact(point);
        if (trap != null)
        {
            TrapCue.PlayFor(trap, point, sprMe);
        }
        if (sprMe == null || sprMe.IsDestroyed)
        {
            return;
        }
        var picture = sprMe.Transform;
        var away = Transform.Position2D - point;
        away = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : new Vector2(0f, -1f);
        var rest = picture.LocalPosition;
        Tweens.Kill(picture);
        Tweens.Move(picture, picture.Position + new Vector3(away * 0.5f, 0f), 0.1f).SetEase(Ease.OutQuad)
            .OnComplete(() => Tweens.LocalMove(picture, rest, 0.35f).SetEase(Ease.OutBack));
        var tint = sprMe;
        var color = tint.color;
        Tweens.Kill(tint);
        tint.color = new Color(1f, 0.45f, 0.4f, color.a);
        Tweens.Color(tint, color, 0.5f);
    }

    /// <summary>The red of the arm's piece that lay across a trap.</summary>
    public static readonly Color CrossedColor = new(0.95f, 0.12f, 0.1f, 1f);

    /// <summary>The arm's piece that crossed a trap, drawn red over the arm for the loss; null until then.</summary>
    [NotAuthored] public LineRenderer? crossedPiece;

    /// <summary>Draws the arm's span from <paramref name="a"/> to <paramref name="b"/> red over the arm.</summary>
    internal void MarkCrossing(Vector2 a, Vector2 b)
    {
        var holder = Lvme != null ? Lvme.Transform : Transform.Parent;
        var obj = new SceneObject("CrossedPiece", holder) { Layer = SceneObject.Layer };
        var line = obj.AddComponent<LineRenderer>();
        var width = handShow?.widthMultiplier ?? 0.34f;
        line.startWidth = line.endWidth = width * 1.15f;
        line.Color = CrossedColor;
        line.sortingLayerName = handShow?.sortingLayerName ?? "Front";
        line.sortingOrder = (handShow?.sortingOrder ?? 0) + 1;
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(a, 0f));
        line.SetPosition(1, new Vector3(b, 0f));
        crossedPiece = line;
        // It throbs once or twice so the eye finds it, then stays.
        Tweens.Float(1f, 1.6f, 0.18f, w => line.widthMultiplier = width * 1.15f * w, line).SetLoops(4, LoopType.Yoyo);
    }

    /// <summary>Radius of the hand's solid body (its collider while the finger is down).</summary>
    private float BodyRadius => boxFind is CircleCollider c ? c.radius * Math.Abs(Transform.LossyScale.X) : 0f;

    /// <summary>Puts the hand back inside the play area if something pushed its body out.</summary>
    private void KeepInside(PlayArea.Bounds area, float radius)
    {
        var here = Transform.Position2D;
        var inside = area.ClampCircle(here, radius);
        if (inside != here)
        {
            Transform.Position = new Vector3(inside, Transform.Position.Z);
        }
    }

    private void SetArmColor(Color color)
    {
        if (meshHand != null)
        {
            meshHand.material.color = color;
        }
    }

    private void StopBody()
    {
        if (rdMe != null)
        {
            rdMe.Velocity2D = Vector2.Zero;
        }
    }

    private static void SetColliderEnabled(Collider? c, bool on)
    {
        if (c != null)
        {
            c.Enabled = on;
        }
    }

    private Vector3 PointerWorld()
    {
        var cam = Camera.Main;
        return cam == null ? Vector3.Zero : cam.ScreenToWorldPoint(Scene.Input.Position);
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        // Never oversteps: from (0, 0) to (3, 4) with a step of 1 gives (0.6, 0.8), and with a
        // step of 5 or more the goal itself. The zero test avoids dividing by a zero length.
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }

    private static float LerpAngle(float from, float to, float t)
    {
        // Brings the difference into -180 to 180 so the turn takes the short way. From 350 to 10
        // the difference is -340, which becomes 200 after adding 540 and wrapping, then 20.
        var delta = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + delta * t;
    }
}
