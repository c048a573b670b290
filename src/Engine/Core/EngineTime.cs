namespace Knockabout.Engine;

/// <summary>The clock of one engine run. <see cref="Time"/> is the static view used by components.</summary>
public sealed class EngineTime
{
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double TimeSinceStart { get; internal set; }
    public double UnscaledTimeSinceStart { get; internal set; }
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Longest game time one frame may advance; longer frames are clipped (avoids a spiral of fixed steps).</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    internal float Accumulator;
    internal bool InFixedStep;

    /// <summary>Fraction of a fixed step that the frame is past the last physics step (for drawing interpolation).</summary>
    public float FixedInterpolation => FixedDeltaTime <= 0 ? 1f : Math.Clamp(Accumulator / FixedDeltaTime, 0f, 1f);

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Max(0f, realDelta);
        UnscaledDeltaTime = realDelta;
        UnscaledTimeSinceStart += realDelta;
        float scaled = Math.Min(realDelta, MaximumDeltaTime) * Math.Max(0f, TimeScale);
        DeltaTime = scaled;
        TimeSinceStart += scaled;
        FrameCount++;
    }
}

/// <summary>Static access to the running engine's clock.</summary>
public static class Time
{
    private static EngineTime T => EngineRuntime.Current.Time;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    /// <summary>Scaled seconds since the start of the run (inside a fixed step, the fixed-step clock).</summary>
    public static float Now => (float)(T.InFixedStep ? T.FixedTime : T.TimeSinceStart);
    public static float UnscaledNow => (float)T.UnscaledTimeSinceStart;
    public static float FixedNow => (float)T.FixedTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = Math.Max(0f, value); }
    public static int FrameCount => T.FrameCount;
    public static bool InFixedStep => T.InFixedStep;
    public static float FixedInterpolation => T.FixedInterpolation;
}
