using System.Collections;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Delayed actions hosted on a component: they die with it. Use these for sequences that must end
/// with their level or screen (win and lose steps, popups, traps' timed moves).
/// </summary>
public static class TaskUtil
{
    /// <summary>
    /// Runs <paramref name="action"/> (if any) after <paramref name="time"/> seconds of scaled game time,
    /// unless <paramref name="host"/>'s object is deactivated or destroyed first. Returns the routine, to
    /// stop it early; null when the host is inactive or destroyed, and then nothing runs.
    /// </summary>
    public static Routine? Delay(Component host, Callback? action, float time)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.StartRoutine(IEDelay(time, action));
    }

    /// <summary>The routine itself (wait, then run the action), for callers that start it on a host of their choice.</summary>
    public static IEnumerator IEDelay(float time, Callback? action)
    {
        yield return new WaitSeconds(time);
        action?.Invoke();
    }
}
