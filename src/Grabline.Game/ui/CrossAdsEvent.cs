using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>An area of a screen kept for a promotion of other games; the bridge prepares it, nothing fills it.</summary>
public sealed class CrossAdsEvent : Component
{
    public RectTransform? container;

    public void ShowCrossAds()
    {
        if (container != null)
        {
            Bridge.instance?.ShowCrossAds(container, 0.5f);
        }
    }

    public void HideCrossAds() => Bridge.instance?.HideCrossAds();
}
