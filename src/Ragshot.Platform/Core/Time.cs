using System.Diagnostics;

namespace Ragshot.Platform;

/// <summary>Wall-clock seconds; injectable so tests and replays control real time.</summary>
public interface IRealClock
{
    double Now { get; }
}

public sealed class SystemClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to (headless runs, tests, replays).</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame time of the engine. Scaled time stops while the time scale is 0; real time never does.</summary>
public sealed class Time
{
    public const float MaxFrameDelta = 1f / 3f;
    public const float DefaultFixedDelta = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of the last frame, clamped to <see cref="MaxFrameDelta"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) ? MathF.Max(value, MinFixedDelta) : DefaultFixedDelta;
    }

    /// <summary>The largest time scale; above it one frame would ask for thousands of fixed steps.</summary>
    public const float MaxTimeScale = 100f;
    /// <summary>The smallest fixed step; a zero step would never end a frame.</summary>
    public const float MinFixedDelta = 0.0001f;

    private float _fixedDeltaTime = DefaultFixedDelta;

    /// <summary>Global time scale 0..100; survives scene loads. Negative and non-numbers are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? MathF.Min(value, MaxTimeScale) : 0;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double ScaledTime { get; internal set; }
    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SceneTime { get; internal set; }
    /// <summary>Real seconds since the engine started (clamped per frame).</summary>
    public double RealTime { get; internal set; }
    /// <summary>Scaled time of the start of the current fixed step.</summary>
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>Fixed steps taken in the current frame.</summary>
    public int FixedStepsThisFrame { get; internal set; }
    /// <summary>0..1: how far scaled time is between the last fixed step and the next (for interpolated drawing).</summary>
    public float FixedInterpolation { get; internal set; }

    /// <summary>Float view of scaled time since the scene started.</summary>
    public float TimeSinceLevelLoad => (float)SceneTime;
    public float Now => (float)ScaledTime;
}
