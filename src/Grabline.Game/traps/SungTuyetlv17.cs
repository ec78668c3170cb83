using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>A snow gun: the hand sets it off, its collider goes quiet and its snow blows out.</summary>
public sealed class SungTuyetlv17 : TrapGame
{
    [Required] public Transform? tuyet;
    [Required] public Collider? boxme;

    public override void HitMe()
    {
        if (boxme != null)
        {
            boxme.Enabled = false;
        }
        if (tuyet != null)
        {
            Tweens.Scale(tuyet, new Vector3(0.98f, 0.95f, 0f), 0.2f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name == "Hand")
        {
            HitMe();
        }
    }
}
