using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A spring-loaded fist: half a second after a hit it punches out to <see cref="PosUp"/> and comes back to
/// <see cref="posDow"/>; it ignores the hand from the hit until the fist is back, 0.7 s in all.
/// </summary>
public sealed class tayDamlv10 : TrapGame
{
    public const float PunchDelay = 0.5f;
    public const float PunchTime = 0.1f;

    [Required] public Transform? posDow;
    [Required] public Transform? PosUp;
    [Required] public Transform? TayDam;
    [NotAuthored] public Collider? boxme;
    [NotAuthored] public bool CheckVa;

    protected override void Start() => boxme = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name == "Hand")
        {
            HitMe();
        }
    }

    public override void HitMe()
    {
        if (CheckVa)
        {
            return;
        }
        if (boxme != null)
        {
            boxme.Enabled = false;
        }
        CheckVa = true;
        if (TayDam == null || PosUp == null)
        {
            return;
        }
        Tweens.Move(TayDam, PosUp.Position, PunchTime).SetDelay(PunchDelay).SetEase(Ease.OutBounce).OnComplete(NenLoxo);
    }

    private void NenLoxo()
    {
        if (TayDam == null || posDow == null)
        {
            return;
        }
        Tweens.Move(TayDam, posDow.Position, PunchTime).OnComplete(BatLai);
    }

    private void BatLai()
    {
        CheckVa = false;
        if (boxme != null)
        {
            boxme.Enabled = true;
        }
    }
}
