namespace Grabline.Engine;

/// <summary>The scene's game time: scaled frame time, fixed steps and the frame counter.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>
    /// The longest frame the game takes: a longer one (a stall, a window dragged, a recorded or scripted
    /// step of any size) advances the game by this much, so no frame asks for more work than a slow one.
    /// </summary>
    public const float LongestFrame = 0.1f;

    /// <summary>At most this many fixed steps run in one frame; a long stall drops the rest.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private bool inFixedStep;

    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public long FrameCount { get; private set; }

    private float deltaTime;

    /// <summary>This frame's scaled delta time; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;
    public float UnscaledDeltaTime { get; private set; }

    internal double FixedAccumulator { get; set; }

    /// <summary>A frame time as the game takes it: within 0..<see cref="LongestFrame"/>, and 0 for one that is not a number.</summary>
    public static float ClampFrameTime(float dt) => float.IsNaN(dt) ? 0f : Math.Clamp(dt, 0f, LongestFrame);

    internal void Advance(float unscaledDt)
    {
        unscaledDt = ClampFrameTime(unscaledDt);
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * TimeScale;
        Time += deltaTime;
        UnscaledTime += unscaledDt;
        FixedAccumulator += deltaTime;
    }

    internal bool InFixedStep
    {
        get => inFixedStep;
        set => inFixedStep = value;
    }
}

/// <summary>Static access to the current scene's clock, for game code.</summary>
public static class Time
{
    public static float DeltaTime => Scene.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => Scene.Current.Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Scene.Current.Clock.FixedDeltaTime;
    public static double Now => Scene.Current.Clock.Time;
    public static long FrameCount => Scene.Current.Clock.FrameCount;

    public static float TimeScale
    {
        get => Scene.Current.Clock.TimeScale;
        set => Scene.Current.Clock.TimeScale = value;
    }
}
