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

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Scene.Clock.Time + seconds - 1e-6;
        while (Scene.Clock.Time < end)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var end = Scene.Clock.Time + maxSeconds;
        while (!condition())
        {
            if (Scene.Clock.Time >= end)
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
