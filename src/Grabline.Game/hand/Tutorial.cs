/*
 * SetTarget drives the cycle from idmove: 0 starts a press, a value below the point count picks
 * the next point, and the count itself ends the pass. Update glides while move is true and calls
 * SetTarget on arrival. Timed delays link press, glide, release and the next pass.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The tutorial hand: presses, glides along a path of points and releases, over and over, while the
/// player is not touching the screen. Hiding its object cancels the cycle; showing it restarts it.
/// </summary>
public sealed class Tutorial : Component
{
    public Transform[] posMove = [];
    public float speednow = 4f;
    public SkeletonAnimation? animMe;
    [NotAuthored] public int idmove;
    [NotAuthored] public Transform? target;
    [NotAuthored] public bool move;

    protected override void OnEnable()
    {
        animMe?.SceneObject.SetActive(false);
        if (posMove.Length > 0)
        {
            Transform.Position = posMove[0].Position;
        }
        // A pass cut short can leave move true, which would start the glide before the press.
        move = false;
        idmove = 0;
        TaskUtil.Delay(this, SetTarget, 0.3f);
    }

    protected override void Update()
    {
        if (!move || target == null)
        {
            return;
        }
        animMe?.SceneObject.SetActive(true);
        var here = Transform.Position;
        var to = target.Position;
        var step = speednow * Time.DeltaTime;
        var delta = new Vector2(to.X - here.X, to.Y - here.Y);
        // Snapping within one step prevents overshoot and keeps a zero delta out of Normalize,
        // which would give NaN. At speed 4, a 0.02 s frame steps 0.08.
        var next = delta.Length() <= step ? new Vector2(to.X, to.Y) : new Vector2(here.X, here.Y) + Vector2.Normalize(delta) * step;
        Transform.Position = new Vector3(next, 0f);
        if (Vector2.Distance(next, new Vector2(to.X, to.Y)) < 0.05f)
        {
            SetTarget();
        }
    }

    public void SetTarget()
    {
        // With fewer than two points nothing more is scheduled, so the hand stays hidden.
        if (posMove.Length < 2)
        {
            return;
        }
        if (idmove == 0)
        {
            animMe?.SceneObject.SetActive(true);
            Transform.Position = posMove[0].Position;
            target = posMove[1];
            move = false;
            animMe?.AnimationState.SetAnimation(0, "click", false);
            idmove = 1;
            TaskUtil.Delay(this, () => move = true, 0.85f);
        }
        else if (idmove < posMove.Length)
        {
            // The first arrival picks posMove[1] again, so the next Update arrives at once; with
            // three points idmove goes 1, 2, 3, then release.
            target = posMove[idmove];
            idmove += 1;
        }
        else
        {
            idmove = 0;
            move = false;
            animMe?.AnimationState.SetAnimation(0, "release", false);
            TaskUtil.Delay(this, () =>
            {
                animMe?.SceneObject.SetActive(false);
                TaskUtil.Delay(this, SetTarget, 1f);
            }, 0.6f);
        }
    }
}
