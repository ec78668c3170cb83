using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// Runs the real frame loop with a manual clock and a scripted pointer: for tests and tools.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(Scene? scene = null, int screenWidth = 540, int screenHeight = 960)
    {
        Scene = scene ?? Scene.Current;
        Scene.Current = Scene;
        Scene.ScreenWidth = screenWidth;
        Scene.ScreenHeight = screenHeight;
    }

    public Scene Scene { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Runs one frame of <see cref="FrameTime"/> (or <paramref name="dt"/>).</summary>
    public void Step(float? dt = null) => Scene.Step(dt ?? FrameTime);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// How long, in host seconds beyond what was asked, the game's clock may stand still (its scale 0, as
    /// under an advert) before <see cref="RunSeconds"/> gives up and <see cref="RunUntil"/> says no.
    /// </summary>
    public const double HeldClockLimitSeconds = 600;

    /// <summary>
    /// Runs whole frames until at least <paramref name="seconds"/> of game time have passed. Frames go on
    /// while the game's clock is held; one held for longer than <see cref="HeldClockLimitSeconds"/> throws.
    /// </summary>
    public void RunSeconds(float seconds)
    {
        var end = Scene.Clock.Time + seconds - 1e-6;
        var hostEnd = Scene.Clock.UnscaledTime + seconds + HeldClockLimitSeconds;
        while (Scene.Clock.Time < end)
        {
            if (Scene.Clock.UnscaledTime > hostEnd)
            {
                throw new InvalidOperationException("the game's clock stood still for " + HeldClockLimitSeconds + " s (an advert left on screen?)");
            }
            Step();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of host time have passed, whether the game's clock runs or is held.</summary>
    public void RunHostSeconds(float seconds)
    {
        var end = Scene.Clock.UnscaledTime + seconds - 1e-6;
        while (Scene.Clock.UnscaledTime < end)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; false if it never did within the limit of game
    /// time (or of host time, the limit plus <see cref="HeldClockLimitSeconds"/>, while the game's clock is held).
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var end = Scene.Clock.Time + maxSeconds;
        var hostEnd = Scene.Clock.UnscaledTime + maxSeconds + HeldClockLimitSeconds;
        while (!condition())
        {
            if (Scene.Clock.Time >= end || Scene.Clock.UnscaledTime >= hostEnd)
            {
                return false;
            }
            Step();
        }
        return true;
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void PressScreen(Vector2 screen) => Scene.Input.Set(screen, down: true);
    public void MoveScreen(Vector2 screen) => Scene.Input.Set(screen, Scene.Input.RawDown);
    public void ReleaseScreen(Vector2 screen) => Scene.Input.Set(screen, down: false);

    public void Press(Vector2 world) => PressScreen(WorldToScreen(world));
    public void Move(Vector2 world) => Scene.Input.Set(WorldToScreen(world), down: true);
    public void Release(Vector2 world) => ReleaseScreen(WorldToScreen(world));

    /// <summary>
    /// Presses at <paramref name="from"/>, moves through <paramref name="path"/> over
    /// <paramref name="framesPerLeg"/> frames a leg, and optionally releases at the end.
    /// </summary>
    public void Drag(Vector2 from, IEnumerable<Vector2> path, int framesPerLeg = 20, bool release = true, int settleFrames = 10)
    {
        Press(from);
        Step();
        var last = from;
        foreach (var p in path)
        {
            for (var i = 1; i <= framesPerLeg; i++)
            {
                Move(Vector2.Lerp(last, p, (float)i / framesPerLeg));
                Step();
            }
            last = p;
        }
        Frames(settleFrames);
        if (release)
        {
            Release(last);
            Step();
        }
    }
}
