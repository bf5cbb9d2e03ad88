namespace Ragshot.Platform;

/// <summary>
/// Plays sound from a scene object: its own clip (<see cref="Play"/>, restartable, optionally looped
/// and started when the source is switched on), and any number of overlapping one-shots.
/// Switching the source off (or its object) silences everything it plays. When the object is
/// destroyed its own clip stops, but one-shots already sounding play to their end where the source
/// last stood, so a gunshot is not cut off by the shooter's removal. A scene load stops them all.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 8f;

    private AudioMixer? _mixer;
    private long _main;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 100f;

    /// <summary>The source's own clip, played by <see cref="Play"/> and when switched on with <see cref="PlayOnEnable"/>.</summary>
    public SoundClip? Clip { get; set; }

    /// <summary>0..1; applies to the own clip and to one-shots (scaled by their volume scale).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed and pitch together (2 = an octave up in half the time); <see cref="MinPitch"/>..<see cref="MaxPitch"/>.
    /// The own clip follows changes at once; a one-shot keeps the pitch it started with.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = ClampPitch(value);
    }

    public bool Loop { get; set; }

    /// <summary>Positioned in 3D: fades with distance from the listener and pans left or right. Otherwise flat.</summary>
    public bool Spatial { get; set; }

    /// <summary>Full volume up to this distance; beyond it the level falls as MinDistance / distance.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1e6f) : 1f;
    }

    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1e7f) : 100f;
    }

    /// <summary>Plays <see cref="Clip"/> from the beginning whenever the source or its object is switched on.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the own clip or any one-shot of this source is sounding.</summary>
    public bool IsPlaying => _mixer != null && !IsDestroyed && _mixer.HasVoices(this);

    /// <summary>True while the own clip is sounding.</summary>
    public bool IsPlayingClip => _mixer != null && _mixer.IsVoice(_main);

    /// <summary>Seconds into the own clip (0 when it is not playing).</summary>
    public float PlaybackTime
    {
        get
        {
            if (_mixer == null || Clip == null) return 0f;
            var p = _mixer.VoicePosition(_main);
            return p < 0 ? 0f : (float)(p / Clip.SampleRate);
        }
    }

    public AudioMixer Mixer => _mixer ??= Engine.Service<AudioMixer>();

    /// <summary>Plays the own clip from its beginning, restarting it if it is playing. A switched-off source stays silent.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip == null || !CanSound()) return;
        var mixer = Mixer;
        if (mixer.Restart(_main, clip, this)) return;
        _main = mixer.StartVoice(this, clip, isMain: true, volumeScale: 1f);
    }

    /// <summary>Stops the own clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_mixer == null) return;
        _mixer.StopVoice(_main);
        _main = 0;
        _mixer.StopOneShots(this, deferred: false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source is playing, at the source's
    /// current pitch and its volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanSound()) return;
        Mixer.StartVoice(this, clip, isMain: false, volumeScale: volumeScale);
    }

    internal static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;

    private bool CanSound() => !IsDestroyed && Enabled && Object.ActiveInHierarchy && !Scene.IsUnloaded;

    protected internal override void OnAttached() => _mixer = Engine.Service<AudioMixer>();

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (_mixer == null) return;
        _mixer.StopVoice(_main);
        _main = 0;
        // Decided when we know why: a destroy releases them (OnDetached), a switch-off ends them.
        _mixer.StopOneShots(this, deferred: true);
    }

    protected internal override void OnDetached() => _mixer?.ReleaseOneShots(this);
}
