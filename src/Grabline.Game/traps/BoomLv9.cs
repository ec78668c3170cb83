using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A bomb that goes off once: touched by the hand or hit, it shows its blast, sets off the bombs it is
/// chained to, fades away and bounces its blast picture out and back.
/// </summary>
/// <remarks>Child 0 is the blast picture that bounces, child 1 the blast shown at the explosion.</remarks>
public sealed class BoomLv9 : TrapGame, IValidatable
{
    [NotAuthored] public SpriteRenderer? sprme;
    [NotAuthored] public Transform? Effect;
    [NotAuthored] public Transform? BoxPhu;
    [NotAuthored] public Collider? boxme;
    public BoomLv9?[] bomTrum = [];
    [NotAuthored] public bool Khoa;

    protected override void Start()
    {
        sprme = GetComponent<SpriteRenderer>();
        boxme = GetComponent<Collider>();
        Effect = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        BoxPhu = Transform.ChildCount > 1 ? Transform.GetChild(1) : null;
    }

    public void Validate(ValidationContext context)
    {
        if (bomTrum.Any(b => b == null))
        {
            context.Error("bomTrum", "has an empty entry");
        }
    }

    public override void HitMe() => No();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name == "Hand")
        {
            No();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Name == "Hand")
        {
            No();
        }
    }

    /// <summary>The explosion. The flag is set before the chain runs, so bombs that list each other go off once each.</summary>
    public void No()
    {
        if (Khoa)
        {
            return;
        }
        Khoa = true;
        BoxPhu?.SceneObject.SetActive(true);
        foreach (var bomb in bomTrum)
        {
            if (bomb != null && !bomb.IsDestroyed)
            {
                bomb.No();
            }
        }
        if (boxme != null)
        {
            boxme.Enabled = false;
        }
        if (sprme != null)
        {
            Tweens.Alpha(sprme, 0f, 0.2f);
        }
        if (Effect != null)
        {
            var effect = Effect;
            Tweens.Kill(effect);
            effect.LocalScale = Vector3.Zero;
            Tweens.Scale(effect, 2f, 0.3f).SetEase(Ease.OutBounce).SetDelay(0.1f)
                .OnComplete(() => effect.LocalScale = Vector3.Zero);
        }
    }
}
