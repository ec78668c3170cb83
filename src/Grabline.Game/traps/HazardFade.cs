using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>The fade and the collider switch that the warning lamps and the smoke share.</summary>
internal static class HazardFade
{
    public const float FadeTime = 1f;

    /// <summary>How long into a fade the colliders change.</summary>
    public const float SwitchDelay = 0.2f;

    /// <summary>
    /// Fades the renderers in (or out) over a second, writing white with the rising (or falling) alpha. The
    /// tween belongs to nothing, so it runs to its end even if the renderers' object goes away.
    /// </summary>
    public static void Run(SpriteRenderer?[] renderers, bool fadeIn)
    {
        Tweens.Float(fadeIn ? 0f : 1f, fadeIn ? 1f : 0f, FadeTime, a =>
        {
            foreach (var r in renderers)
            {
                if (r != null)
                {
                    r.color = new Color(1f, 1f, 1f, a);
                }
            }
        });
    }

    public static void Switch(Collider? collider, bool enabled)
    {
        if (collider != null && !collider.IsDestroyed)
        {
            collider.Enabled = enabled;
        }
    }
}
