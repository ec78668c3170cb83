using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Delayed actions that outlive whoever asked for them: a free tween whose completion runs the action.
/// The hand and the lamps use these, so their actions still run after the hand's level is gone and
/// must cope with that.
/// </summary>
public static class Utility
{
    /// <summary>
    /// Runs <paramref name="onComplete"/> when a tween of <paramref name="time"/> seconds (scaled time)
    /// completes. Even with a time of 0 it runs on the tweens' next update, never inside this call.
    /// </summary>
    public static Tween Delay(Callback onComplete, float time)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        return Tweens.Float(0f, 1f, time).OnComplete(() => onComplete());
    }
}
