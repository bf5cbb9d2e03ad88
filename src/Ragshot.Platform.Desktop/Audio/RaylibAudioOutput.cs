using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>
/// Feeds the engine's mixer into a Raylib audio stream. Everything happens on the main thread:
/// the window loop calls <see cref="Update"/> once per frame after the engine's frame, and each
/// call tops up whichever half of the stream's double buffer has been played. No audio device
/// means a silent run with one line in the log; the mixer then keeps time on its own.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per half of the stream's double buffer: about 21 ms at 48 kHz, so at most ~43 ms queued.</summary>
    public const int BufferFrames = 1024;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioMixer? _mixer;
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;

    /// <summary>True while sound reaches a device.</summary>
    public bool IsRunning => _streamOpen;

    public void Start(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_mixer != null) return;
        _mixer = engine.Service<AudioMixer>();
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
            if (!_deviceOpen)
            {
                engine.Log.Warning("audio: no audio device, running silent");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                engine.Log.Warning("audio: the audio device refused a stream, running silent");
                Raylib.CloseAudioDevice();
                _deviceOpen = false;
                return;
            }
            _streamOpen = true;
            _mixer.PulledByOutput = true;
            Update();
            Raylib.PlayAudioStream(_stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            engine.Log.Warning($"audio: the audio library could not be loaded ({e.Message}), running silent");
            _deviceOpen = false;
            _streamOpen = false;
        }
    }

    /// <summary>Mixes into every half-buffer the device has finished with (at most both).</summary>
    public unsafe void Update()
    {
        if (!_streamOpen || _mixer == null) return;
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Stop()
    {
        if (_mixer != null) _mixer.PulledByOutput = false;
        if (_streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
        _mixer = null;
    }

    public void Dispose() => Stop();
}
