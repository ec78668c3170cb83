/*
 * Moves one object back and forth between two points from Update, with delayed callbacks deciding
 * when it may travel. Start waits timeDelay before it sets the first target; Update then steps
 * toward that target and on arrival calls TurnAround, which picks the other point and holds
 * movement until its own delay ends. The methods share three fields: target is the point to reach,
 * dir the direction of spin, and contacMove whether travel is allowed now.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A trap that shuttles at constant speed between two points (<see cref="pos2"/> first), pausing
/// <see cref="timeDelay"/> at each end; it may spin, mirror itself at each end, and show a light while it travels.
/// </summary>
public sealed class MoveTrap : Component, IValidatable
{
    public Transform? pos1;
    public Transform? pos2;
    [NotAuthored] public Transform? target;
    public float speed;
    public float timeDelay;
    public Transform? trapMove;
    public Transform? trapRotate;
    public bool contacRotate;
    /// <summary>
    /// Doubles as the pause switch: TurnAround clears it on arrival and its delayed callback sets
    /// it again.
    /// </summary>
    public bool contacMove = true;
    public bool contacScale;
    public Transform? objectScale;
    [NotAuthored] public int dir = 1;
    public SceneObject? traffiLight;

    private const float ArriveDistance = 0.005f;

    public void Validate(ValidationContext context)
    {
        if (pos1 == null || pos2 == null)
        {
            context.Error(pos1 == null ? "pos1" : "pos2", "the shuttle needs both end points");
        }
        if (trapMove == null && Transform.ChildCount == 0)
        {
            context.Error("trapMove", "set the moving object, or give this object a child to move");
        }
    }

    protected override void Start()
    {
        TaskUtil.Delay(this, () =>
        {
            // With contacMove off at this moment, target stays null, so Update can spin the trap
            // but does not move it.
            if (!contacMove)
            {
                return;
            }
            if (trapMove == null && Transform.ChildCount > 0)
            {
                trapMove = Transform.GetChild(0);
            }
            dir = 1;
            target = pos2;
            traffiLight?.SetActive(true);
        }, timeDelay);
    }

    protected override void Update()
    {
        if (trapMove == null)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (contacRotate)
        {
            var spinning = trapRotate ?? trapMove;
            // Spin does not depend on contacMove, so it goes on through a pause, already reversed
            // because TurnAround flips dir on arrival.
            spinning.LocalRotation += dt * speed * dir * 250f;
        }
        if (contacMove && target != null)
        {
            var from = new Vector2(trapMove.Position.X, trapMove.Position.Y);
            var to = target.Position2D;
            var next = MoveTowards(from, to, speed * dt);
            trapMove.Position = new Vector3(next, 0f);
            if (Vector2.Distance(next, to) <= ArriveDistance)
            {
                TurnAround();
            }
        }
    }

    private void TurnAround()
    {
        traffiLight?.SetActive(false);
        contacMove = false;
        if (target == pos1)
        {
            target = pos2;
            dir = 1;
        }
        else
        {
            target = pos1;
            dir = -1;
        }
        if (contacScale && objectScale != null)
        {
            var s = objectScale.LocalScale;
            objectScale.LocalScale = new Vector3(-s.X, s.Y, 0f);
        }
        TaskUtil.Delay(this, () =>
        {
            traffiLight?.SetActive(true);
            contacMove = true;
        }, timeDelay);
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        // A step that would reach or pass the end lands exactly on it, and the zero test keeps the
        // division valid. From (0, 0) to (3, 4) with maxStep 1, length is 5 and the result is
        // (0.6, 0.8).
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }
}
