using Grabline.Engine;

namespace Grabline.Game;

/// <summary>A loading indicator and a no-video message for adverts; nothing opens it in this game.</summary>
public sealed class LoadingAdsPopup : Component
{
    public SceneObject? Loadding;
    public SceneObject? Novideo;
    [NotAuthored] public bool isOpen;

    public void OnNovideoAvailible()
    {
        Loadding?.SetActive(false);
        Novideo?.SetActive(true);
    }

    public void OnOpen()
    {
    }

    public void OnClose()
    {
        if (!isOpen)
        {
            return;
        }
        isOpen = false;
    }
}
