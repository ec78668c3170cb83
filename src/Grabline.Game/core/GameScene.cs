using System.Reflection;
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Sdk.RemoteConfig;
using Grabline.Platform;

namespace Grabline.Game;

/// <summary>Builds the game's one scene: the publisher's services first, then the game from its template.</summary>
public static class GameScene
{
    public const string MainTemplate = "Scenes/Main";
    public const string ServicesTemplate = "Scenes/Services";

    /// <summary>Reads and checks the scene's templates (and the ones they nest) into the cache, on two threads.</summary>
    public static void Preload()
    {
        var services = Task.Run(() => Resources.Load(ServicesTemplate));
        Resources.Load(MainTemplate);
        services.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Everything the game needs before its first scene, on a store the caller opened: a fresh runtime,
    /// the simulated ad network in <paramref name="adsMode"/>, the device (its data folder and identifier)
    /// and the publisher's address (null: the settings'). The program and the level tool both start the
    /// game with this and then <see cref="Build"/>, so a level proof plays what a player gets.
    /// </summary>
    public static Scene Boot(IKeyValueStore store, string dataFolder, string adsMode, string? configUrl, Assembly? application = null) =>
        Configure(Runtime.Reset(store), store, dataFolder, adsMode, configUrl, application);

    /// <summary>
    /// <see cref="Boot(IKeyValueStore, string, string, string?, Assembly?)"/> that opens the store itself,
    /// on a worker: with <paramref name="preloadTemplates"/> the scene's templates are read meanwhile
    /// (opening SQLite and parsing JSON do not wait for each other).
    /// </summary>
    public static Scene Boot(Func<IKeyValueStore> openStore, bool preloadTemplates, string dataFolder, string adsMode, string? configUrl, Assembly? application = null)
    {
        var opening = Task.Run(openStore);
        var scene = Runtime.Reset();
        IKeyValueStore store;
        try
        {
            if (preloadTemplates)
            {
                Preload();
                StartupTrace.Mark("templates read");
            }
        }
        finally
        {
            store = opening.GetAwaiter().GetResult();
            StartupTrace.Mark("store open");
        }
        Prefs.Store = store;
        return Configure(scene, store, dataFolder, adsMode, configUrl, application);
    }

    private static Scene Configure(Scene scene, IKeyValueStore store, string dataFolder, string adsMode, string? configUrl, Assembly? application)
    {
        AdNetwork.Configure(AdNetworkSettings.Load().ApplyMode(adsMode));
        Device.Initialize(store, dataFolder, application);
        ZVAPISettings.CommandLineBaseAddress = configUrl;
        return scene;
    }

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
