/*
 * Creates tweens for game code and registers them with the current scene's TweenManager, which
 * advances them each frame. The returned tween is already registered, yet settings can still be
 * chained, because its start value is read only when the manager first advances it past its delay,
 * or when From is called. Kill and IsTweening look tweens up by target reference in the current
 * scene.
 */
using System.Numerics;

namespace Grabline.Engine;

/// <summary>Starts tweens on the current scene. Default ease is OutQuad.</summary>
public static class Tweens
{
    /// <summary>
    /// Generic only to hand back the same tween it was given.
    /// </summary>
    private static T Start<T>(T tween) where T : Tween
    {
        Scene.Current.Tweens.Add(tween);
        return tween;
    }

    public static Tween Move(Transform target, Vector3 to, float duration) => Start(new MoveTween(target, to, duration, local: false));
    public static Tween LocalMove(Transform target, Vector3 to, float duration) => Start(new MoveTween(target, to, duration, local: true));
    public static Tween MoveX(Transform target, float to, float duration) => Start(new MoveAxisTween(target, 0, to, duration));
    public static Tween MoveY(Transform target, float to, float duration) => Start(new MoveAxisTween(target, 1, to, duration));

    /// <summary>Rotates to the Euler angles' z, in degrees, the short way round.</summary>
    public static Tween Rotate(Transform target, Vector3 eulerAngles, float duration) => Start(new RotateTween(target, eulerAngles.Z, duration, local: false));
    /// <summary>
    /// Only z is used; the x and y angles are ignored.
    /// </summary>
    public static Tween LocalRotate(Transform target, Vector3 eulerAngles, float duration) => Start(new RotateTween(target, eulerAngles.Z, duration, local: true));
    public static Tween Scale(Transform target, Vector3 to, float duration) => Start(new ScaleTween(target, to, duration));
    public static Tween Scale(Transform target, float to, float duration) => Start(new ScaleTween(target, new Vector3(to, to, to), duration));
    public static Tween Alpha(IColorHolder target, float to, float duration) => Start(new AlphaTween(target, to, duration));
    public static Tween Color(IColorHolder target, Color to, float duration) => Start(new ColorTween(target, to, duration));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>; with no target it always completes.</summary>
    public static Tween Float(float from, float to, float duration, Action<float>? setter = null, object? target = null) =>
        Start(new FloatTween(from, to, duration, setter, target));

    /// <summary>
    /// Matches the exact object passed at creation: a transform finds its moves, turns and scales,
    /// while fades are found through their colour holder.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Scene.Current.Tweens.Kill(target, complete);

    /// <summary>
    /// Also true while a tween is still waiting out its delay.
    /// </summary>
    public static bool IsTweening(object target) => Scene.Current.Tweens.IsTweening(target);
}
