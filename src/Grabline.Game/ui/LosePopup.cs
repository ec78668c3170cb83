using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Follows a lost level: offers a replay. Until the full popup screen is authored,
/// <see cref="autoContinueSeconds"/> replays the level by itself.
/// </summary>
public sealed class LosePopup : Component
{
    public float autoContinueSeconds;

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        if (autoContinueSeconds > 0f)
        {
            TaskUtil.Delay(this, OnClickReplayLevel, autoContinueSeconds);
        }
    }

    public void OnClose() => SceneObject.SetActive(false);

    public void OnClickReplayLevel()
    {
        OnClose();
        GameController.instance?.RePlayOnLose();
        UIController.instance?.gamePlay?.OnOpen();
    }
}
