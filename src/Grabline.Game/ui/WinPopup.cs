using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Follows a won level: records progress and offers replay or the next level. Until the full popup
/// screen is authored, <see cref="autoContinueSeconds"/> moves on to the next level by itself.
/// </summary>
public sealed class WinPopup : Component
{
    /// <summary>Seconds after opening to go to the next level by itself; 0 waits for a button.</summary>
    public float autoContinueSeconds;

    public void OnOpen()
    {
        SceneObject.SetActive(true);
        AdvanceProgress();
        if (autoContinueSeconds > 0f)
        {
            TaskUtil.Delay(this, OnClickNextLevel, autoContinueSeconds);
        }
    }

    public void OnClose() => SceneObject.SetActive(false);

    /// <summary>The progress update after a win (or a paid skip): unlock the next level and make it current.</summary>
    public static void AdvanceProgress()
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            return;
        }
        if (gc.currentLevelID == SectionSettings.LastLevel)
        {
            SectionSettings.LastLevel = Math.Clamp(SectionSettings.LastLevel + 1, 0, SectionSettings.TotalLevel);
        }
        gc.currentLevelID = Math.Clamp(gc.currentLevelID + 1, 0, SectionSettings.TotalLevel);
        SectionSettings.CurrentLevel = gc.currentLevelID;
    }

    public void OnClickReplayLevel()
    {
        OnClose();
        GameController.instance?.RePlayOnWin();
        UIController.instance?.gamePlay?.OnOpen();
    }

    public void OnClickNextLevel()
    {
        OnClose();
        FixNext();
    }

    /// <summary>Moves on after the progress update: the next level, or back to level 1 after the last one.</summary>
    internal static void FixNext()
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            return;
        }
        if (gc.currentLevelID != SectionSettings.TotalLevel || gc.playBeforeLastLevel)
        {
            gc.NextLevel();
            UIController.instance?.gamePlay?.OnOpen();
        }
        else
        {
            gc.currentLevelID = 1;
            gc.DestroyLevel();
            SectionSettings.CurrentLevel = 1;
        }
    }
}
