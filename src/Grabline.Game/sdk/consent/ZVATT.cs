using Grabline.Engine;

namespace Grabline.Game.Sdk.Consent;

/// <summary>The tracking-authorisation hook; a platform handler fills it.</summary>
public static class ZVATT
{
    static ZVATT() => Runtime.OnReset(() => RequestATT = null);

    public static Action<Action>? RequestATT;

    /// <summary>Nothing to ask on this platform: the callback runs at once.</summary>
    public static void Request(Action ATTCallback)
    {
        Log.Debug("ZVATT - Android - Do Nothing");
        ATTCallback();
    }
}
