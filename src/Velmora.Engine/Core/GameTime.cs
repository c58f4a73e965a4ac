namespace Velmora.Engine;

/// <summary>The engine clock: scaled and real time, the frame delta, the time scale and the fixed step.</summary>
public sealed class GameTime
{
    double scaledTime, realTime, fixedTime;
    float timeScale = 1f;

    /// <summary>Scaled seconds since the start; stops while the time scale is 0.</summary>
    public float Time => (float)scaledTime;
    internal double ScaledTimeExact => scaledTime;

    /// <summary>Real seconds since the start (in fixed-step runs, advanced by the fixed frame time).</summary>
    public float RealTime => (float)realTime;
    internal double RealTimeExact => realTime;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Scaled seconds of this frame, always the frame's own.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) { Log.Warning("Time scale " + value + " is not allowed; using 0"); value = 0f; }
            timeScale = value;
        }
    }

    /// <summary>Length of one fixed physics step in seconds (never above 1/60).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public float FixedTime => (float)fixedTime;

    /// <summary>The default of <see cref="MaximumDeltaTime"/>: a frame longer than this is taken as a stall.</summary>
    public const float StallClamp = 0.1f;

    /// <summary>Largest real frame time taken into account; a longer stall is clamped to it.</summary>
    public float MaximumDeltaTime { get; set; } = StallClamp;

    /// <summary>Frames per second the window aims at; -1 means no cap.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The number of the current frame, counting from 1 for the first frame.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    /// <summary>The whole clock, so a re-run of a recorded stretch can start where the recording started.</summary>
    public readonly record struct ClockState(double Scaled, double Real, double Fixed, double Accumulator, long Frame,
        float TimeScale, float FrameDelta, float UnscaledDelta, float FixedDeltaTime, float MaximumDeltaTime);

    public ClockState Capture() => new(scaledTime, realTime, fixedTime, FixedAccumulator, FrameCount, timeScale, FrameDelta,
        UnscaledDeltaTime, FixedDeltaTime, MaximumDeltaTime);

    /// <summary>Puts the clock back to a captured state (between frames).</summary>
    public void Restore(in ClockState s)
    {
        scaledTime = s.Scaled;
        realTime = s.Real;
        fixedTime = s.Fixed;
        FixedAccumulator = s.Accumulator;
        FrameCount = s.Frame;
        TimeScale = s.TimeScale;
        FrameDelta = s.FrameDelta;
        UnscaledDeltaTime = s.UnscaledDelta;
        FixedDeltaTime = s.FixedDeltaTime;
        MaximumDeltaTime = s.MaximumDeltaTime;
    }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        FrameDelta = realDelta * timeScale;
        realTime += realDelta;
        scaledTime += FrameDelta;
        FixedAccumulator += FrameDelta;
    }

    internal bool TakeFixedStep()
    {
        float step = MathF.Min(FixedDeltaTime, 1f / 60f);
        if (FixedAccumulator + 1e-7 < step) return false;
        FixedAccumulator -= step;
        fixedTime += step;
        return true;
    }
}
