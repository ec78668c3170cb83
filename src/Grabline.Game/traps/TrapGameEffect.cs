/*
 * Runs one of seven visible trap reactions, picked by the trap field. SWITCHSPRITE, SETANI,
 * ACTIVECONTAC and TRAPSCALE are launched by Start and ignore hits, while TRAPMOVE, BAODONG and
 * ACTIVE wait for HitMe. A hit comes from OnTriggerEnter when the hand touches the trap, or from
 * ManagerLight when the arm crosses it. The repeating kinds are endless routines paced by speed,
 * and the strike uses Block to refuse a new hit until its parts are back.
 */
using System.Collections;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>What a <see cref="TrapGameEffect"/> does; stored as a number in level files.</summary>
public enum TRAP_ALL
{
    SWITCHSPRITE = 0,
    TRAPMOVE = 1,
    BAODONG = 2,
    SETANI = 3,
    ACTIVE = 4,
    ACTIVECONTAC = 5,
    TRAPSCALE = 6,
}

/// <summary>
/// The general-purpose trap: only the visible reaction (blinking sprite, a strike with moving parts, an
/// alarm, animations, objects shown and hidden, a pulse). Losing is decided by the hand.
/// </summary>
public sealed class TrapGameEffect : TrapGame, IValidatable
{
    public TRAP_ALL trap;
    /// <summary>
    /// The image BAODONG switches to when hit, and one of the two SWITCHSPRITE alternates between.
    /// </summary>
    public Sprite? spr1;
    public Sprite? spr2;
    public SpriteRenderer? Sprme;
    /// <summary>
    /// Matched by index with objMove, as is pos2, so both need at least as many entries as there
    /// are moving parts.
    /// </summary>
    public Transform[] pos1 = [];
    public Transform[] pos2 = [];
    public Transform[] objMove = [];
    public float delayShowObj;
    public float delayOffObj;
    /// <summary>
    /// Its role depends on the kind: for TRAPMOVE it is the duration of each leg of the strike, for
    /// the repeating kinds the wait between two changes. A larger value therefore makes the trap
    /// slower.
    /// </summary>
    public float speed;
    /// <summary>
    /// The first child, looked up in Start for BAODONG and ACTIVECONTAC only.
    /// </summary>
    [NotAuthored] public SceneObject? BoxBaoDong;
    public SkeletonAnimation[] Chay = [];
    public string[] nameAnim = [];
    public SceneObject?[] objectShow = [];
    public SceneObject?[] objectOff = [];
    [NotAuthored] public bool Block;
    public float ScaleToTrap;

    protected override void Start()
    {
        switch (trap)
        {
            case TRAP_ALL.SWITCHSPRITE:
                StartRoutine(PlaySwitchSprite());
                break;
            case TRAP_ALL.BAODONG:
                if (Transform.ChildCount > 0)
                {
                    BoxBaoDong = Transform.GetChild(0).SceneObject;
                }
                break;
            case TRAP_ALL.SETANI:
                for (var i = 0; i < Chay.Length; i++)
                {
                    Chay[i].AnimationState.SetAnimation(0, nameAnim[i], false);
                    Chay[i].loop = false;
                }
                break;
            case TRAP_ALL.ACTIVECONTAC:
                if (Transform.ChildCount > 0)
                {
                    // Must be set before the routine starts, because PlayactiveContrac uses it
                    // without a null check.
                    BoxBaoDong = Transform.GetChild(0).SceneObject;
                    StartRoutine(PlayactiveContrac());
                }
                break;
            case TRAP_ALL.TRAPSCALE:
                StartRoutine(TrapScale());
                break;
        }
    }

    public void Validate(ValidationContext context)
    {
        if (trap == TRAP_ALL.TRAPMOVE && (pos1.Length < objMove.Length || pos2.Length < objMove.Length))
        {
            context.Error("objMove", "every moving part needs a strike point (pos1) and a rest point (pos2)");
        }
        if (trap == TRAP_ALL.SETANI && nameAnim.Length < Chay.Length)
        {
            context.Error("nameAnim", "every figure of Chay needs an animation name");
        }
        if ((trap is TRAP_ALL.SWITCHSPRITE or TRAP_ALL.BAODONG) && Sprme == null)
        {
            context.Error("Sprme", $"a {trap} trap needs the renderer whose sprite it switches");
        }
    }

    public override void HitMe()
    {
        switch (trap)
        {
            case TRAP_ALL.TRAPMOVE:
                MoveTrap();
                break;
            case TRAP_ALL.BAODONG:
                if (Sprme != null)
                {
                    Sprme.sprite = spr1;
                }
                // Nothing in this class hides the child or restores the sprite afterwards, so the
                // alarm stays on and further hits change nothing.
                BoxBaoDong?.SetActive(true);
                break;
            case TRAP_ALL.ACTIVE:
                // Hosted on the game controller so the show and hide still happen if this trap goes away.
                var host = GameController.instance;
                if (host == null)
                {
                    return;
                }
                // The two delays run side by side from the moment of the hit, so either list can
                // change first.
                TaskUtil.Delay(host, () => SetAll(objectShow, true), delayShowObj);
                TaskUtil.Delay(host, () => SetAll(objectOff, false), delayOffObj);
                break;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name == "Hand")
        {
            HitMe();
        }
    }

    private static void SetAll(SceneObject?[] objects, bool active)
    {
        foreach (var obj in objects)
        {
            // Tested when the delay ends rather than at the hit, since an object may be destroyed
            // in between.
            if (obj != null && !obj.IsDestroyed)
            {
                obj.SetActive(active);
            }
        }
    }

    private IEnumerator PlaySwitchSprite()
    {
        while (true)
        {
            if (Sprme != null)
            {
                // The first change comes at once, before any wait. A sprite that is neither of the
                // two goes to spr1 first, then they alternate.
                Sprme.sprite = Sprme.sprite == spr1 ? spr2 : spr1;
            }
            yield return new WaitSeconds(speed);
        }
    }

    private IEnumerator PlayactiveContrac()
    {
        while (true)
        {
            BoxBaoDong!.SetActive(!BoxBaoDong.ActiveSelf);
            yield return new WaitSeconds(speed);
        }
    }

    private IEnumerator TrapScale()
    {
        while (true)
        {
            // Shrinks to 0 unless already there, otherwise grows to ScaleToTrap. The exact zero
            // test relies on the one-second tween having ended, so speed needs to be above 1. With
            // speed 2 and a starting scale of 1, it shrinks until 1 s, stays gone until 2 s and is
            // full size at 3 s.
            Tweens.Scale(Transform, Transform.LocalScale.X == 0f ? ScaleToTrap : 0f, 1f);
            yield return new WaitSeconds(speed);
        }
    }

    /// <summary>The strike: out to the strike points, back to the rest points, re-armed when back.</summary>
    private void MoveTrap()
    {
        // A hit during a strike is dropped, not queued; otherwise its outward tweens would compete
        // with those bringing the parts back.
        if (Block)
        {
            return;
        }
        Block = true;
        for (var i = 0; i < objMove.Length; i++)
        {
            Tweens.Move(objMove[i], pos1[i].Position, speed);
        }
        // Free delays: the strike finishes even if the level's timers are stopped; a destroyed trap moves nothing.
        Utility.Delay(() =>
        {
            if (IsDestroyed)
            {
                return;
            }
            for (var i = 0; i < objMove.Length; i++)
            {
                // Checked part by part, as a part or its rest point may have been destroyed during
                // the outward leg while the trap itself remains.
                if (!objMove[i].SceneObject.IsDestroyed && !pos2[i].SceneObject.IsDestroyed)
                {
                    Tweens.Move(objMove[i], pos2[i].Position, speed);
                }
            }
            // Re-arming waits for the return leg. With speed 0.5 the parts arrive at 0.5 s, turn
            // back at 0.6 s and the trap can strike again at about 1.1 s.
            Utility.Delay(() => Block = false, speed);
        }, speed + 0.1f);
    }
}
