using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The level list's first opening as a player at level 120 gets it from the home screen's list button,
/// for timing it: the game's scene (without its services) on a 540x960 screen, one frame, the half
/// second of fade frames that prepare the list, then the opening and the frame after it. The benchmarks
/// and the program's `--scene list-opening` run the same steps.
/// </summary>
public static class LevelListTrial
{
    public const int Level = 120;

    /// <summary>The fade's half second to the opaque image, in frames.</summary>
    public const int FadeFrames = 30;

    private const float Frame = 1f / 60f;

    /// <summary>Builds the game's scene in <paramref name="scene"/> with the level list shut and takes its first frame.</summary>
    public static ListLevel Build(Scene scene)
    {
        scene.ScreenWidth = 540;
        scene.ScreenHeight = 960;
        SectionSettings.LastLevel = Level;
        SectionSettings.FirstOpen = false;
        GameScene.Build(scene, withServices: false);
        scene.Step(Frame);
        return UIController.instance!.listLevel!;
    }

    /// <summary>The fade's frames, preparing the list as a screen change does; <paramref name="took"/> hears how long each took.</summary>
    public static void PrepareDuringFade(Scene scene, ListLevel list, Action<TimeSpan>? took = null)
    {
        list.PrepareDuringFade();
        for (var i = 0; i < FadeFrames; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            scene.Step(Frame);
            took?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(start));
        }
    }

    /// <summary>The opening itself and the frame after it: what the target of one frame is about.</summary>
    public static void Open(Scene scene, ListLevel list)
    {
        list.OnOpen(false);
        scene.Step(Frame);
    }
}
