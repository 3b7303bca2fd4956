namespace Kestrow.Engine;

/// <summary>
/// The one clock of a host. Engine and game code read time only from here, so a headless host can
/// step exact frames and a stall can never turn into one giant step.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest frame the simulation accepts; a longer stall is cut down to this.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since start (advances with unscaled frames; clamped like them).</summary>
    public double RealTimeSinceStartup { get; private set; }
    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double TimeSinceSceneLoad { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public float FixedDeltaTime { get; set; } = 0.02f;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Advances one frame. Negative, NaN or huge deltas (clock jumps) are clamped.</summary>
    public void Advance(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)(realDelta * _timeScale);
        UnscaledTime += realDelta;
        RealTimeSinceStartup += realDelta;
        Time += DeltaTime;
        TimeSinceSceneLoad += DeltaTime;
        FrameCount++;
    }

    internal void ResetSceneTime() => TimeSinceSceneLoad = 0;
}
