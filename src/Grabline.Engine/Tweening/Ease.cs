/*
 * Names the easing curves and loop modes, and computes the curves: Easing.Evaluate is a stateless
 * function that maps progress t in 0..1 to eased progress, starting at 0 and ending at 1.
 */
namespace Grabline.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    InBounce,
}

public enum LoopType
{
    Restart,
    Yoyo,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// Does not clamp t, so the caller keeps it in range. The result may leave 0..1 for the Back
    /// curves: InBack at 0.5 is about -0.088.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { var u = t - 1f; return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f; }
            case Ease.InOutBack:
                {
                    var s = BackOvershoot * 1.525f;
                    var u = t * 2f;
                    if (u < 1f)
                    {
                        return 0.5f * (u * u * ((s + 1f) * u - s));
                    }
                    // Shifts the second half from 1..2 to -1..0, so the curve lands on 1 when t is
                    // 1.
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.OutBounce: return Bounce(t);
            // Plays Bounce backwards and upside down, so both share one formula.
            case Ease.InBounce: return 1f - Bounce(1f - t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1 on each boundary. Every later piece shifts t to its own low
    /// point, then adds that point's height: t = 0.5 becomes about -0.045 and gives 0.015625 + 0.75
    /// = 0.765625.
    /// </summary>
    private static float Bounce(float t)
    {
        if (t < 1f / 2.75f)
        {
            return 7.5625f * t * t;
        }
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }
}
