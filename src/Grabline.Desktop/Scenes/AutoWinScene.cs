using Grabline.Engine;
using Grabline.Game;

namespace Grabline.Desktop;

/// <summary>
/// The game as a player who wins every level at once (--scene autowin): the real scene, screens and
/// store, with a driver that presses play, wins the level on screen through the game controller and
/// takes the win popup's next, over and over. For the store's kill test and long runs, not for playing.
/// After each win popup has saved the progress it logs "Autowin: level N reached".
/// </summary>
public static class AutoWinScene
{
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        new SceneObject("AutoWin", scene: scene).AddComponent<AutoWinDriver>();
    }

    private sealed class AutoWinDriver : Component
    {
        // Long enough for a fade (0.5 s each way), a popup's entrance and next's first second.
        private const float Pause = 1.3f;
        private float wait = Pause;
        private bool popupSeen;

        protected override void Update()
        {
            var ui = UIController.instance;
            var gc = GameController.instance;
            if (ui == null || gc == null || !ui.Initialized)
            {
                return;
            }
            var popupOpen = ui.winPopup?.SceneObject.ActiveInHierarchy == true;
            if (popupOpen && !popupSeen)
            {
                Log.Info($"Autowin: level {SectionSettings.LastLevel} reached");
            }
            popupSeen = popupOpen;
            wait -= Time.DeltaTime;
            if (wait > 0)
            {
                return;
            }
            wait = Pause;
            if (popupOpen)
            {
                ui.winPopup!.OnClickNextLevel();
            }
            else if (ui.gamePlay?.SceneObject.ActiveInHierarchy == true && ui.currentState == UIController.State.Play
                && (gc.currentLevelPrefab != null || gc.LevelFailedToLoad))
            {
                gc.DoWin();
                wait = 2 * Pause;
            }
            else if (ui.home?.SceneObject.ActiveInHierarchy == true)
            {
                ui.home.OnClickBtnPlay();
            }
            else if (ui.listLevel?.container?.ActiveInHierarchy == true)
            {
                ui.listLevel.Item(Math.Clamp(SectionSettings.CurrentLevel, 1, SectionSettings.TotalLevel))?.OnLevelButtonClick();
            }
        }
    }
}
