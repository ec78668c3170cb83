namespace Grabline.Engine;

/// <summary>The scene's game time: scaled frame time, fixed steps and the frame counter.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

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

    internal void Advance(float unscaledDt)
    {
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
