using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game.Sdk.Consent;

/// <summary>Fills the tracking-authorisation hook with this platform's answer: no prompt, go on at once.</summary>
public sealed class ZVPlatformATT : Component
{
    internal static ZVPlatformATT? _instance;

    static ZVPlatformATT() => Runtime.OnReset(() => _instance = null);

    protected override void Start()
    {
        if (_instance == null)
        {
            _instance = this;
            SceneObject.SurviveSceneLoads = true;
        }
        else
        {
            Destroy(this);
        }
        ZVATT.RequestATT = callback => TrackingAuthorizationPrompt.Instance.Request(_ => callback());
    }
}
