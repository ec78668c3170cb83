using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>
/// Delivers the stand-ins' notifications on the main thread from the frame loop, never inside the call
/// that caused them, the way a phone SDK answers later. Delays run on unscaled time, so a paused game
/// still gets its adverts.
/// </summary>
public static class PlatformScheduler
{
    private static readonly List<Entry> entries = new();
    private static PlatformPump? pump;
    private static long sequence;

    static PlatformScheduler() => Runtime.OnReset(Reset);

    /// <summary>Number of notifications still waiting.</summary>
    public static int Pending => entries.Count;

    /// <summary>Runs <paramref name="action"/> on the first frame at least <paramref name="delaySeconds"/> from now.</summary>
    public static void Post(float delaySeconds, Action action)
    {
        var scene = EnsurePump();
        entries.Add(new Entry(scene.Clock.UnscaledTime + Math.Max(0f, delaySeconds), sequence++, action));
    }

    public static double Now => Scene.Current.Clock.UnscaledTime;

    internal static void RunDue(Scene scene)
    {
        if (entries.Count == 0)
        {
            return;
        }
        // Only what is due now: work posted while running waits for a later frame.
        var now = scene.Clock.UnscaledTime + 1e-6;
        if (!entries.Exists(e => e.DueAt <= now))
        {
            return;
        }
        var due = entries.Where(e => e.DueAt <= now).OrderBy(e => e.DueAt).ThenBy(e => e.Sequence).ToList();
        foreach (var e in due)
        {
            entries.Remove(e);
        }
        foreach (var e in due)
        {
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
            }
        }
    }

    private static Scene EnsurePump()
    {
        var scene = Scene.Current;
        if (pump == null || pump.IsDestroyed || pump.Scene != scene)
        {
            var obj = new SceneObject("[PlatformServices]", scene: scene) { SurviveSceneLoads = true };
            pump = obj.AddComponent<PlatformPump>();
            obj.AddComponent<AdOverlay>();
        }
        return scene;
    }

    private static void Reset()
    {
        entries.Clear();
        pump = null;
        sequence = 0;
    }

    private sealed record Entry(double DueAt, long Sequence, Action Action);
}

/// <summary>Runs the scheduler once a frame.</summary>
public sealed class PlatformPump : Component
{
    protected override void Update() => PlatformScheduler.RunDue(Scene);
}
