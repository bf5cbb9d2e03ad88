using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// Plays the engine's mixer through a Raylib audio stream. The mixer is only ever touched on the
/// main thread: <see cref="Update"/> (called by the window loop after each frame) mixes ahead into
/// a ring buffer, and the device's audio thread only copies out of that ring. The ring is kept just
/// full enough for the device's largest request plus one game frame, so latency stays low without
/// gaps. No audio device means a silent run with one line in the log; the mixer then keeps time on
/// its own.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    private const int RingFrames = 16384; // ~340 ms at 48 kHz: the most we could ever queue
    private const int ChunkFrames = 512;
    private const int MarginFrames = 256;

    // Raylib has one audio device per process and its stream callback carries no user pointer,
    // so the callback finds the one running output here. Set on Start, cleared on Stop.
    private static RaylibAudioOutput? _active;

    private readonly float[] _ring = new float[RingFrames * 2];
    private readonly float[] _chunk = new float[ChunkFrames * 2];
    private long _written; // frames, advanced by the main thread
    private long _read;    // frames, advanced by the audio thread
    private int _largestRequest;
    private long _lastRead;
    private double _framesPerUpdate;
    private long _underruns;
    private long _requested;
    private AudioMixer? _mixer;
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;

    /// <summary>True while sound reaches a device.</summary>
    public bool IsRunning => _streamOpen;

    /// <summary>Device requests that found the ring short (heard as a gap).</summary>
    public long Underruns => Interlocked.Read(ref _underruns);

    /// <summary>Frames the device has asked for since Start.</summary>
    public long FramesRequested => Interlocked.Read(ref _requested);

    /// <summary>Frames now queued ahead of the device.</summary>
    public int QueuedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public unsafe void Start(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_mixer != null) return;
        _mixer = engine.Service<AudioMixer>();
        if (Interlocked.CompareExchange(ref _active, this, null) != null)
        {
            engine.Log.Warning("audio: another output already has the audio device, running silent");
            return;
        }
        try
        {
            // A missing device is said once, below; the libraries' own complaints are kept off stderr.
            AlsaErrors.Silence();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            _deviceOpen = Raylib.IsAudioDeviceReady();
            if (!_deviceOpen)
            {
                engine.Log.Warning("audio: no audio device, running silent");
                Release();
                return;
            }
            _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                engine.Log.Warning("audio: the audio device refused a stream, running silent");
                Release();
                return;
            }
            _streamOpen = true;
            _mixer.PulledByOutput = true;
            Fill(ChunkFrames * 2);
            Raylib.SetAudioStreamCallback(_stream, &Pull);
            Raylib.PlayAudioStream(_stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            engine.Log.Warning($"audio: the audio library could not be loaded ({e.Message}), running silent");
            Release();
        }
    }

    /// <summary>Mixes ahead so the ring holds what the device will ask for before the next call.</summary>
    public void Update()
    {
        if (!_streamOpen || _mixer == null) return;
        var read = Volatile.Read(ref _read);
        var consumed = read - _lastRead;
        _lastRead = read;
        // Follow slow frames at once, forget them slowly.
        _framesPerUpdate = Math.Max(consumed, _framesPerUpdate * 0.995);
        var target = Volatile.Read(ref _largestRequest) + (int)_framesPerUpdate + MarginFrames;
        Fill(Math.Min(target, RingFrames - ChunkFrames));
    }

    public void Stop()
    {
        if (_streamOpen)
        {
            // Unloading takes the device's lock, so no callback is running once it returns.
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        Release();
        _mixer = null;
    }

    public void Dispose() => Stop();

    private void Release()
    {
        if (_mixer != null) _mixer.PulledByOutput = false;
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
        _streamOpen = false;
        Interlocked.CompareExchange(ref _active, null, this);
    }

    private void Fill(int targetFrames)
    {
        var mixer = _mixer!;
        while (true)
        {
            var queued = (int)(_written - Volatile.Read(ref _read));
            var want = Math.Min(targetFrames - queued, ChunkFrames);
            if (want <= 0) return;
            var chunk = _chunk.AsSpan(0, want * 2);
            mixer.Mix(chunk);
            var at = (int)(_written % RingFrames);
            var first = Math.Min(want, RingFrames - at);
            chunk[..(first * 2)].CopyTo(_ring.AsSpan(at * 2));
            chunk[(first * 2)..].CopyTo(_ring);
            Volatile.Write(ref _written, _written + want);
        }
    }

    /// <summary>The device's audio thread asks for frames: copy what the ring has, silence for the rest.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var self = Volatile.Read(ref _active);
        if (self == null) { output.Clear(); return; }
        var n = (int)frames;
        Interlocked.Add(ref self._requested, n);
        if (n > Volatile.Read(ref self._largestRequest)) Volatile.Write(ref self._largestRequest, Math.Min(n, RingFrames / 2));
        var read = self._read;
        var available = (int)Math.Min(Volatile.Read(ref self._written) - read, n);
        var at = (int)(read % RingFrames);
        var first = Math.Min(available, RingFrames - at);
        self._ring.AsSpan(at * 2, first * 2).CopyTo(output);
        self._ring.AsSpan(0, (available - first) * 2).CopyTo(output[(first * 2)..]);
        if (available < n)
        {
            output[(available * 2)..].Clear();
            Interlocked.Increment(ref self._underruns);
        }
        Volatile.Write(ref self._read, read + available);
    }
}
