using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Holds the screens together and carries the in-game state flag that the bar's buttons consult, plus the
/// shared objects the level uses: the hint button object and the contact flash.
/// </summary>
public sealed class UIController : Component
{
    public enum State
    {
        None = 0,
        Play = 1,
    }

    public static UIController? instance;

    public State currentState = State.None;
    public GamePlay? gamePlay;
    public WinPopup? winPopup;
    public LosePopup? losePopup;
    public SceneObject? hintObj;
    public SceneObject? impact;

    static UIController()
    {
        Runtime.OnReset(() => instance = null);
    }

    protected override void Awake()
    {
        instance ??= this;
    }
}
