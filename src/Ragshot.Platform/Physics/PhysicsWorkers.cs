using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Ragshot.Platform;

/// <summary>
/// When Jitter's worker threads sleep. Waking them costs about half a millisecond a step on this
/// machine kind, so they stay awake (spinning, yielding) from one multithreaded step to the next,
/// across frames, and are put to sleep only after a run of frames without one (a paused game, a
/// small scene, an advertisement up) and at shutdown. Engine-wide, so an overlay that holds the
/// scene still lets them sleep.
/// </summary>
public sealed class PhysicsWorkers : EngineService
{
    /// <summary>Frames without a multithreaded step before the workers are put to sleep.</summary>
    public const int IdleFramesBeforePause = 20;

    /// <summary>
    /// Worker threads (the main thread counts as one). Measured with `Ragshot.Bench ragdolls --threads N`
    /// on a 15-core machine: more threads than this only add hand-off and spinning cost.
    /// </summary>
    public const int MaxThreads = 8;

    private static readonly object PoolGate = new();

    private bool _awake;
    private bool _steppedThisFrame;
    private int _idleFrames;

    /// <summary>Whether the workers are awake (spinning between steps).</summary>
    public bool Awake => _awake;

    /// <summary>Caps Jitter's process-wide pool once (its default is 90 % of the cores).</summary>
    internal static void LimitThreads()
    {
        lock (PoolGate)
        {
            var pool = JitterPool.Instance;
            var wanted = Math.Min(MaxThreads, Math.Max(1, JitterPool.ThreadCountSuggestion));
            if (pool.ThreadCount > wanted) pool.ChangeThreadCount(wanted);
        }
    }

    /// <summary>A multithreaded step ran (the pool is awake now).</summary>
    internal void Stepped()
    {
        _awake = true;
        _steppedThisFrame = true;
    }

    protected internal override void OnFrameEnd()
    {
        if (!_awake) return;
        if (_steppedThisFrame)
        {
            _steppedThisFrame = false;
            _idleFrames = 0;
            return;
        }
        if (++_idleFrames >= IdleFramesBeforePause) Pause();
    }

    protected internal override void OnShutdown() => Pause();

    /// <summary>Puts the workers to sleep now (a host that stops running frames); the next multithreaded step wakes them.</summary>
    public void Pause()
    {
        _idleFrames = 0;
        _steppedThisFrame = false;
        if (!_awake) return;
        _awake = false;
        JitterPool.Instance.PauseWorkers();
    }
}
