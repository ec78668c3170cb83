using Grabline.Engine;

namespace Grabline.Game;

/// <summary>Builds the game's one scene from its template.</summary>
public static class GameScene
{
    public const string MainTemplate = "Scenes/Main";

    /// <summary>Instantiates the main scene; <paramref name="startLevel"/> 1..400 starts that level, 0 the player's own.</summary>
    public static SceneObject Build(Scene scene, int startLevel = 0)
    {
        Scene.Current = scene;
        var root = Resources.Load(MainTemplate);
        var main = root.Instantiate();
        var start = main.GetComponentInChildren<GameStart>(includeInactive: true);
        if (start != null)
        {
            start.startLevel = startLevel;
        }
        return main;
    }
}
