using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>Builds the game's one scene: the publisher's services first, then the game from its template.</summary>
public static class GameScene
{
    public const string MainTemplate = "Scenes/Main";
    public const string ServicesTemplate = "Scenes/Services";

    /// <summary>Instantiates the main scene; <paramref name="startLevel"/> 1..400 starts that level, 0 the player's own.</summary>
    public static SceneObject Build(Scene scene, int startLevel = 0, bool withServices = true)
    {
        Scene.Current = scene;
        if (withServices)
        {
            // Analytics and remote configuration back ends fill their hubs when created, before the
            // advert chain and the game look for them.
            Resources.Instantiate(ServicesTemplate).SurviveSceneLoads = true;
            MonetizationSetup.AddTo(scene);
        }
        var main = Resources.Instantiate(MainTemplate);
        var ui = main.GetComponentInChildren<UIController>(includeInactive: true);
        if (ui != null)
        {
            ui.startLevel = startLevel;
        }
        return main;
    }
}
