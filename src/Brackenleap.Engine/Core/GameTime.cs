namespace Brackenleap.Engine;

/// <summary>
/// The clock the frame loop advances. Game code reads it and may change the time scale,
/// the fixed step and the frame-time cap; only the loop moves time forward.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame (or the fixed step while a fixed step runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started (the fixed-step clock during a fixed step).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;

    // The clocks add up in double precision: single precision drifts by seconds over a long
    // session (300,000 frames lost 8 s). Game code reads them as floats; the exact sums are below.
    public float FrameTime => (float)FrameSeconds;
    public float FixedTime => (float)FixedSeconds;
    public float UnscaledTime => (float)UnscaledSeconds;

    /// <summary>Scaled seconds since the loop started, in full precision.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>The fixed-step clock in full precision.</summary>
    public double FixedSeconds { get; private set; }

    /// <summary>Real seconds since the loop started (capped per frame), in full precision.</summary>
    public double UnscaledSeconds { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True while FixedUpdate, the physics step and its contact callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>How far the frame is between the last fixed step and the next one (0..1); drawing uses it to interpolate poses.</summary>
    public float FixedStepAlpha { get; internal set; }

    /// <summary>A long stall (a debugger, a dragged window) would otherwise owe dozens of fixed steps at once.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Caps how many fixed steps one frame may run, so a slow frame cannot snowball into slower ones.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : _fixedDeltaTime;
    }

    internal void BeginFrame(double realSeconds)
    {
        FrameCount++;
        var capped = Math.Clamp(double.IsNaN(realSeconds) ? 0 : realSeconds, 0, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        UnscaledSeconds += capped;
        FrameDeltaTime = (float)(capped * _timeScale);
        FrameSeconds += capped * _timeScale;
    }

    internal void AdvanceFixed()
    {
        FixedStepCount++;
        FixedSeconds += _fixedDeltaTime;
    }
}
