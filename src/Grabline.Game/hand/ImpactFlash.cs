using System.Collections;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The contact flash: each time its object is shown it bursts out (a quick swell past its size and
/// back), a glow behind it flares and fades, and the burst fades away over <see cref="ShowTime"/>,
/// long enough to be seen; then the object hides itself.
/// </summary>
public sealed class ImpactFlash : Component
{
    public const float ShowTime = 0.6f;
    private const float SwellTime = 0.12f;

    public SpriteRenderer? burst;
    public SpriteRenderer? glow;

    private Routine? playing;

    protected override void OnEnable()
    {
        StopRoutine(playing);
        playing = StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        var t = Transform;
        for (var time = 0f; time < ShowTime; time += Time.DeltaTime)
        {
            var u = time / ShowTime;
            // Out to 1.3 times its size in the first moment, then settling at its size.
            var scale = time < SwellTime ? 0.5f + 0.8f * (time / SwellTime) : 1.3f - 0.3f * Math.Min(1f, (time - SwellTime) / 0.15f);
            t.LocalScale = new Vector3(scale, scale, 1f);
            SetAlpha(burst, u < 0.55f ? 1f : 1f - (u - 0.55f) / 0.45f);
            SetAlpha(glow, Math.Max(0f, 1f - u * 1.4f));
            if (glow != null)
            {
                var g = 0.7f + 0.9f * Math.Min(1f, u * 3f);
                glow.Transform.LocalScale = new Vector3(g, g, 1f);
            }
            yield return null;
        }
        playing = null;
        SceneObject.SetActive(false);
    }

    private static void SetAlpha(SpriteRenderer? renderer, float alpha)
    {
        if (renderer != null)
        {
            renderer.color = renderer.color with { a = Math.Clamp(alpha, 0f, 1f) };
        }
    }
}
