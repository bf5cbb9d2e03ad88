using System.Diagnostics;
using System.Text.Json;
using Ragshot.Platform;

namespace Ragshot;

/// <summary>
/// The summary a run writes with --stats: frames, frame times, allocation, peak memory, errors,
/// and whatever counts the game adds with <see cref="Set"/> (shots, kills, levels won ...).
/// </summary>
public sealed class RunStats
{
    private readonly List<double> _frameMs;
    private readonly SortedDictionary<string, double> _values = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string[]> _lists = new(StringComparer.Ordinal);
    private long _frameStart;
    private double _cpuStart;
    private double _cpuMaxAfterStart;
    private long _allocStart;
    private long _allocEnd;
    private long _threadAlloc;
    private int _allocatingFrames;
    private readonly int[] _gcStart = new int[3];
    private readonly int[] _gcEnd = new int[3];
    private readonly int[] _gcBefore = new int[3];
    private readonly int[] _gcForced = new int[3];
    private readonly int[] _gcForcedBeforeEnd = new int[3];
    private long _builds;
    private long _allAlloc;
    private int _steadyFrames;
    private long _steadyBytes;
    private int _steadyAllocating;

    public RunStats(int expectedFrames = 0)
    {
        _frameMs = new List<double>(Math.Max(16, expectedFrames));
        // A long run notes its live heap once warmed up (scenes seen, code compiled) and at the end: growth means a leak.
        if (expectedFrames >= MinFramesForHeap) WarmUpFrame = Math.Min(expectedFrames / 5, 6000);
    }

    private const int MinFramesForHeap = 500;
    /// <summary>The first frames compile the code and build the first scene; "maxAfterStart" leaves them out.</summary>
    public const int StartFrames = 60;

    /// <summary>The frame after which the live heap is first measured (0: not measured).</summary>
    public int WarmUpFrame { get; }
    /// <summary>Bytes still reachable after a full collection, at the warm-up frame and at the end; -1 until measured.</summary>
    public long LiveHeapWarm { get; private set; } = -1;
    public long LiveHeapEnd { get; private set; } = -1;

    public int Frames => _frameMs.Count;
    /// <summary>Milliseconds the first scene took to build (cold: its code is compiled on the way); -1 when not measured.</summary>
    public double SceneLoadMs { get; set; } = -1;
    /// <summary>Milliseconds from the process's start to the end of its first frame.</summary>
    public double StartToFirstFrameMs { get; private set; } = -1;
    public IReadOnlyList<double> FrameTimesMs => _frameMs;
    /// <summary>Every scene build of the run in order, the first included: milliseconds each took.</summary>
    public List<(string Scene, double Ms)> SceneLoads { get; } = new();
    /// <summary>
    /// Runs once the first frame's time is taken and before allocations and collections start to
    /// count: the start-up warm-up ends here, so its garbage is not charged to play.
    /// </summary>
    public Action? BeforeCounting { get; set; }
    public int Errors { get; set; }
    public string? Scene { get; set; }
    /// <summary>The scene live when the run stopped (a won level has moved on to the next).</summary>
    public string? SceneAtExit { get; set; }

    /// <summary>Adds or replaces a named count in the summary.</summary>
    public void Set(string name, double value) => _values[name] = value;

    /// <summary>A list of names (the scenes visited, in order).</summary>
    public void SetList(string name, IReadOnlyList<string> values) => _lists[name] = values.ToArray();

    public void Add(string name, double value) => _values[name] = _values.GetValueOrDefault(name) + value;

    public void Begin()
    {
        _allocStart = GC.GetTotalAllocatedBytes(true);
        _allocEnd = _allocStart;
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _cpuStart = ThreadCpu.Milliseconds();
    }

    /// <param name="builds">The engine's count of builds (scenes, overlays, template copies) so far: a frame that changes it spawned something.</param>
    public void EndFrame(long builds = 0)
    {
        _frameMs.Add(Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds);
        // The frame's own work on its thread: unlike wall time, other busy processes do not inflate it.
        if (_frameMs.Count > StartFrames) _cpuMaxAfterStart = Math.Max(_cpuMaxAfterStart, ThreadCpu.Milliseconds() - _cpuStart);
        // Which frames allocated at all, on the frame loop's thread (cheap to read every frame).
        var thread = GC.GetAllocatedBytesForCurrentThread();
        if (_frameMs.Count > 1 && thread != _threadAlloc) _allocatingFrames++;
        // Steady play: past the start, nothing built. Spawning may allocate; these frames may not.
        var all = GC.GetTotalAllocatedBytes(true);
        if (_frameMs.Count > StartFrames && builds == _builds)
        {
            _steadyFrames++;
            _steadyBytes += all - _allAlloc;
            if (thread != _threadAlloc) _steadyAllocating++;
        }
        _builds = builds;
        _threadAlloc = thread;
        _allAlloc = all;
        // Allocation and collections count from the end of the first frame: that one also loads and compiles.
        if (_frameMs.Count == 1)
        {
            using (var self = Process.GetCurrentProcess()) StartToFirstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
            BeforeCounting?.Invoke();
            _allocStart = GC.GetTotalAllocatedBytes(true);
            ReadCollections(_gcStart);
        }
        // Between frames, so the collection it forces is in no frame's time.
        if (_frameMs.Count == WarmUpFrame) LiveHeapWarm = MeasureLiveHeap();
        // The measuring itself is nobody's frame.
        _threadAlloc = GC.GetAllocatedBytesForCurrentThread();
        _allAlloc = GC.GetTotalAllocatedBytes(true);
    }

    /// <summary>Bytes reachable after a full collection; the collections it forces are the measurement's, not the game's.</summary>
    private long MeasureLiveHeap()
    {
        ReadCollections(_gcBefore);
        var bytes = GC.GetTotalMemory(forceFullCollection: true);
        for (var g = 0; g < _gcForced.Length; g++) _gcForced[g] += GC.CollectionCount(g) - _gcBefore[g];
        return bytes;
    }

    /// <summary>Ends the measured stretch; later calls change nothing (the window's teardown is not a frame).</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        _allocEnd = GC.GetTotalAllocatedBytes(true);
        ReadCollections(_gcEnd);
        _gcForced.CopyTo(_gcForcedBeforeEnd, 0);
        if (LiveHeapWarm >= 0) LiveHeapEnd = MeasureLiveHeap();
    }

    private bool _ended;

    private static void ReadCollections(int[] into)
    {
        for (var g = 0; g < into.Length; g++) into[g] = GC.CollectionCount(g);
    }

    /// <summary>Garbage collections of generation 0, 1 and 2 after the first frame (a gen 1 count includes the gen 2 ones).</summary>
    public int Collections(int generation) => _gcEnd[generation] - _gcStart[generation] - _gcForcedBeforeEnd[generation];

    /// <summary>Frames after the first in which the frame loop's thread allocated anything (spawns, text changes).</summary>
    public int AllocatingFrames => _allocatingFrames;

    /// <summary>Frames past the start in which nothing was built (no spawn, scene or overlay).</summary>
    public int SteadyFrames => _steadyFrames;
    /// <summary>Mean bytes allocated (all threads) in those frames.</summary>
    public double SteadyBytesPerFrame => _steadyFrames == 0 ? 0 : (double)_steadyBytes / _steadyFrames;
    /// <summary>Those of them in which the frame loop's thread allocated anything.</summary>
    public int SteadyAllocatingFrames => _steadyAllocating;

    /// <summary>Mean bytes allocated per frame after the first (all threads).</summary>
    public double BytesAllocatedPerFrame => Frames <= 1 ? 0 : (double)(_allocEnd - _allocStart) / (Frames - 1);

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Nearest rank.
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteStartObject("startup_ms");
            w.WriteNumber("sceneLoad", Round(SceneLoadMs));
            w.WriteNumber("toFirstFrame", Round(StartToFirstFrameMs));
            w.WriteEndObject();
            w.WriteStartArray("scene_loads_ms");
            foreach (var (scene, took) in SceneLoads)
            {
                w.WriteStartObject();
                w.WriteString("scene", scene);
                w.WriteNumber("ms", Round(took));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("frame_time_ms");
            w.WriteNumber("mean", Round(Frames == 0 ? 0 : _frameMs.Average()));
            w.WriteNumber("p50", Round(Percentile(_frameMs, 50)));
            w.WriteNumber("p99", Round(Percentile(_frameMs, 99)));
            w.WriteNumber("max", Round(Frames == 0 ? 0 : _frameMs.Max()));
            // Which frame, counted from 1, so a stall can be found again in a replay.
            w.WriteNumber("maxFrame", Frames == 0 ? 0 : _frameMs.IndexOf(_frameMs.Max()) + 1);
            w.WriteNumber("maxAfterStart", Round(Frames <= StartFrames ? 0 : _frameMs.Skip(StartFrames).Max()));
            w.WriteNumber("cpuMaxAfterStart", Round(_cpuMaxAfterStart));
            w.WriteEndObject();
            if (LiveHeapEnd >= 0)
            {
                w.WriteStartObject("live_heap_bytes");
                w.WriteNumber("warmFrame", WarmUpFrame);
                w.WriteNumber("warm", LiveHeapWarm);
                w.WriteNumber("end", LiveHeapEnd);
                w.WriteEndObject();
            }
            w.WriteNumber("bytes_allocated_per_frame", Math.Round(BytesAllocatedPerFrame));
            w.WriteNumber("frames_allocating", AllocatingFrames);
            w.WriteStartObject("steady");
            w.WriteNumber("frames", SteadyFrames);
            w.WriteNumber("bytes_allocated_per_frame", Math.Round(SteadyBytesPerFrame, 1));
            w.WriteNumber("frames_allocating", SteadyAllocatingFrames);
            w.WriteEndObject();
            w.WriteStartObject("gc_collections");
            w.WriteNumber("gen0", Collections(0));
            w.WriteNumber("gen1", Collections(1));
            w.WriteNumber("gen2", Collections(2));
            w.WriteEndObject();
            using (var p = Process.GetCurrentProcess()) w.WriteNumber("peak_memory_bytes", p.PeakWorkingSet64);
            w.WriteNumber("errors", Errors);
            if (Scene != null) w.WriteString("scene", Scene);
            if (SceneAtExit != null) w.WriteString("sceneAtExit", SceneAtExit);
            foreach (var (name, value) in _values) w.WriteNumber(name, value);
            foreach (var (name, list) in _lists)
            {
                w.WriteStartArray(name);
                foreach (var v in list) w.WriteStringValue(v);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public void Write(string path, Func<Stream>? standardOutput = null) => OutputFile.Write(path, ToJson(), standardOutput);

    private static double Round(double ms) => Math.Round(ms, 4);
}

/// <summary>Measures frames from one frame end to the next where the backend runs the loop itself.</summary>
internal sealed class FrameStatsService : EngineService
{
    public RunStats? Stats { get; set; }

    protected override void OnFrameEnd()
    {
        if (Stats == null) return;
        Stats.EndFrame(Engine.BuildCount);
        Stats.BeginFrame();
    }

    // The window shuts the engine down before it closes its devices: the count stops here.
    protected override void OnShutdown() => Stats?.End();
}
