/*
 * Opening activates the object, grows the container to full size and brings in the dimming panel;
 * closing reverses all three, and the rate button stores HasRate, which stops later offers, before
 * it closes.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>Asks the player to rate the game on its store page, over the dimming panel.</summary>
public sealed class RatePopup : Component
{
    public SceneObject? container;

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        if (container != null)
        {
            Tweens.Scale(container.Transform, Vector3.One, 0.5f).SetEase(Ease.OutBack);
        }
        UIController.instance?.FadeInPanel();
    }

    public void OnClose()
    {
        UIController.instance?.FadeOutPanel();
        if (container != null)
        {
            // Without this, closing within the half-second opening would leave the tween running,
            // and it would grow the container again after the reset to zero.
            Tweens.Kill(container.Transform);
            container.Transform.LocalScale = Vector3.Zero;
        }
        SceneObject.SetActive(false);
    }

    public void OnRateButtonClick()
    {
        if (RateController.instance != null)
        {
            RateController.instance.HasRate = true;
        }
        Bridge.instance?.OpenRate();
        OnClose();
    }
}
