using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Asks whether to leave the game, over the dimming panel: Escape on the home screen opens it, Stay (or
/// Escape again) closes it, Quit ends the game.
/// </summary>
public sealed class QuitPopup : Component
{
    public SceneObject? container;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        if (container != null)
        {
            Tweens.Kill(container.Transform);
            container.Transform.LocalScale = Vector3.Zero;
            Tweens.Scale(container.Transform, Vector3.One, 0.35f).SetEase(Ease.OutBack);
        }
        UIController.instance?.FadeInPanel();
    }

    /// <summary>Stay: the popup goes and the home screen is as it was.</summary>
    public void OnClose()
    {
        UIController.instance?.FadeOutPanel();
        if (container != null)
        {
            Tweens.Kill(container.Transform);
            container.Transform.LocalScale = Vector3.Zero;
        }
        SceneObject.SetActive(false);
    }

    public void OnQuitClick()
    {
        Log.Info("Quit from the home screen");
        Device.Quit();
    }
}
