namespace Grabline.Engine;

/// <summary>
/// The one entry point that puts every piece of global state back as it was at start-up: a fresh scene,
/// an in-memory store, the seeded randomness, and whatever statics have asked to be reset (game
/// singletons, service hubs).
/// </summary>
public static class Runtime
{
    private static readonly List<Action> resets = new();

    /// <summary>Registers an action that clears some static state on <see cref="Reset"/>.</summary>
    public static void OnReset(Action reset)
    {
        lock (resets)
        {
            resets.Add(reset);
        }
    }

    public static Scene Reset(IKeyValueStore? store = null)
    {
        Action[] actions;
        lock (resets)
        {
            actions = resets.ToArray();
        }
        foreach (var a in actions)
        {
            a();
        }
        Prefs.Store = store ?? new MemoryKeyValueStore();
        GameRandom.Seed(GameRandom.DefaultSeed);
        WallClock.UseSystemClock();
        var scene = new Scene();
        Scene.Current = scene;
        return scene;
    }
}
