using System.Collections;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// A puff of smoke that comes and goes on a fixed rhythm: hidden at first, shown after
/// <see cref="timeOffStart"/>, then changing every <see cref="duration"/> + 0.2 s. Its colliders follow
/// 0.2 s into each fade: on while the smoke is gone (it covers the hazard), or, with <see cref="DaoChieu"/>,
/// on while it is shown (the smoke is the hazard).
/// </summary>
public sealed class SmokeLv18 : Component
{
    public SpriteRenderer? DenBao;
    public Collider? boxNvp;
    public List<Collider?> listBoxNvp = new();
    [NotAuthored] public bool contac;
    public float duration = 3f;
    public float timeOffStart = 4f;
    public bool DaoChieu;

    protected override void Start() => StartRoutine(ShowSuong(timeOffStart));

    private IEnumerator ShowSuong(float wait)
    {
        yield return new WaitSeconds(wait);
        contac = !contac;
        battat(contac);
    }

    private void battat(bool model)
    {
        contac = model;
        HazardFade.Run([DenBao], model);
        Utility.Delay(() =>
        {
            var on = model == DaoChieu;
            HazardFade.Switch(boxNvp, on);
            foreach (var box in listBoxNvp)
            {
                HazardFade.Switch(box, on);
            }
            StartRoutine(ShowSuong(duration));
        }, HazardFade.SwitchDelay);
    }
}
