using System.Collections;
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>
/// Warning lamps that fade out and in on a fixed rhythm, with a hazard's collider switched along: the
/// hazard is live while the lamps are lit. It starts lit, goes dark after <see cref="timeDelay"/> and
/// changes again every <see cref="timeDelay"/> + 0.2 s; the collider follows 0.2 s into each fade.
/// </summary>
public sealed class LampOnOff : Component
{
    public SpriteRenderer?[] DenBao = [];
    [Required] public Collider? boxNvp;
    public float timeDelay = 3f;
    [NotAuthored] public bool contac = true;

    protected override void Start() => StartRoutine(ShowSuong());

    private IEnumerator ShowSuong()
    {
        yield return new WaitSeconds(timeDelay);
        contac = !contac;
        battat(contac);
    }

    private void battat(bool model)
    {
        contac = model;
        HazardFade.Run(DenBao, model);
        // Free delay: the switch still happens if the lamps' object goes away; the next wait does not.
        Utility.Delay(() =>
        {
            HazardFade.Switch(boxNvp, model);
            StartRoutine(ShowSuong());
        }, HazardFade.SwitchDelay);
    }
}
