using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// A short shake of the main camera, dying away, for a loss that should be felt: added to the camera the
/// first time, it puts the camera back exactly where it was when the shake ends.
/// </summary>
public sealed class ScreenShake : Component
{
    [NotAuthored] public float remaining;
    [NotAuthored] public float duration;
    [NotAuthored] public float strength;
    private Vector3 rest;

    public bool IsShaking => remaining > 0f;

    /// <summary>Shakes the main camera by up to <paramref name="strength"/> world units for <paramref name="seconds"/>.</summary>
    public static void Start(float seconds, float strength)
    {
        var camera = Camera.Main;
        if (camera == null || seconds <= 0f)
        {
            return;
        }
        var shake = camera.GetComponent<ScreenShake>() ?? camera.SceneObject.AddComponent<ScreenShake>();
        if (!shake.IsShaking)
        {
            shake.rest = shake.Transform.Position;
        }
        // A stronger shake takes over from a weaker one still running; a weaker one does not cut it short.
        if (strength >= shake.strength * (shake.remaining / Math.Max(shake.duration, 1e-3f)))
        {
            shake.duration = seconds;
            shake.remaining = seconds;
            shake.strength = strength;
        }
    }

    protected override void LateUpdate()
    {
        if (remaining <= 0f)
        {
            return;
        }
        remaining -= Time.DeltaTime;
        if (remaining <= 0f)
        {
            remaining = 0f;
            strength = 0f;
            Transform.Position = rest;
            return;
        }
        var fade = remaining / duration;
        var t = (duration - remaining) * 60f;
        var offset = new Vector2(MathF.Sin(t * 1.9f), MathF.Cos(t * 2.3f)) * strength * fade;
        Transform.Position = rest + new Vector3(offset, 0f);
    }

    protected override void OnDisable()
    {
        if (remaining > 0f)
        {
            remaining = 0f;
            Transform.Position = rest;
        }
    }
}
