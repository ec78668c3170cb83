using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game.Monetization;

/// <summary>Sends single attribution events by token for the game (level milestones).</summary>
public sealed class AdjustController : Component
{
    public static AdjustController? inst;

    /// <summary>The last event built.</summary>
    public static AttributionEvent? adjustEvent;

    static AdjustController() => Runtime.OnReset(() =>
    {
        inst = null;
        adjustEvent = null;
    });

    protected override void Awake()
    {
        if (inst != null && inst != this)
        {
            Destroy(SceneObject);
            return;
        }
        inst = this;
        SceneObject.SurviveSceneLoads = true;
    }

    /// <summary>Sends the event; a failure of the service is logged and the game goes on.</summary>
    public static void SendEvent(string id)
    {
        try
        {
            adjustEvent = new AttributionEvent(id);
            AttributionService.Instance.TrackEvent(adjustEvent);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}
