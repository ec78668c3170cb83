using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// Chooses what the game shows first, once the start-up configuration gate has opened (after the remote
/// configuration arrived, or the cache served): the level asked for on the command line, else the level
/// the player is on, with the in-game bar and the gameplay music.
/// </summary>
public sealed class GameStart : Component
{
    /// <summary>The level to start with; 0 starts the player's current level.</summary>
    public int startLevel;

    public bool Started { get; private set; }

    protected override void Start()
    {
        var gate = GameConfig.inst;
        if (gate == null)
        {
            Begin();
            return;
        }
        gate.Initialize();
        if (gate.isInitialized)
        {
            Begin();
        }
        else
        {
            gate.onInitialized += Begin;
        }
    }

    private void Begin()
    {
        if (Started || IsDestroyed)
        {
            return;
        }
        Started = true;
        var gc = GameController.instance;
        if (gc == null)
        {
            Log.Error("GameStart: the scene has no GameController");
            return;
        }
        SectionSettings.FirstOpen = false;
        var level = startLevel > 0 ? startLevel : GameController.ClampLevel(gc.currentLevelID > 0 ? gc.currentLevelID : SectionSettings.CurrentLevel);
        gc.LoadLevel(level);
        UIController.instance?.gamePlay?.OnOpen();
        var sm = SoundManager.instance;
        sm?.PlayBackgroundSound(sm.listMusicGamePlay);
    }
}
