using Ragshot.Platform;

namespace Ragshot.Game;

// Props that sound when something hits them hard enough. Each plays through the audio source on
// its own object; the comparisons with the threshold are strict.

internal static class ImpactSound
{
    /// <summary>How many plays a contact is worth: one per contact point when the hit is faster than the threshold.</summary>
    public static int PointsFasterThan(Contact contact, float threshold) =>
        contact.RelativeVelocity.Length() > threshold ? contact.Points.Count : 0;

    /// <summary>The clip once per contact point faster than the threshold, at the source's own pitch.</summary>
    public static void PlayPerPoint(AudioSource source, SoundClip clip, Contact contact, float threshold)
    {
        for (var n = PointsFasterThan(contact, threshold); n > 0; n--) source.PlayOneShot(clip);
    }

    /// <summary>The clip once per contact point faster than the threshold, each at a random pitch in low..high.</summary>
    public static void PlayPerPointPitched(Engine engine, AudioSource source, SoundClip clip, Contact contact, float threshold, float low, float high)
    {
        for (var n = PointsFasterThan(contact, threshold); n > 0; n--)
        {
            source.Pitch = engine.Random.Range(low, high);
            source.PlayOneShot(clip);
        }
    }
}

/// <summary>A wooden crate: the wood clip per contact point above <see cref="mag"/>, each at a random pitch.</summary>
public sealed class cratessounds : Behaviour
{
    public AudioSource audioSource = null!;
    public SoundClip woodsound = null!;
    public float mag = 8f;
    public float lowPitchRange = 0.8f;
    public float highPitchRange = 1.2f;

    protected override void OnStart() => audioSource = GetComponent<AudioSource>()!;

    protected override void OnContactBegin(Contact contact) =>
        ImpactSound.PlayPerPointPitched(Engine, audioSource, woodsound, contact, mag, lowPitchRange, highPitchRange);
}

/// <summary>A wooden crate that plays at the source's own pitch; <see cref="mag"/> is a scene value.</summary>
public sealed class cratessoundssempitchtilt : Behaviour
{
    public AudioSource audioSource = null!;
    public SoundClip woodsound = null!;
    public float mag;
    public float lowPitchRange = 0.65f;
    public float highPitchRange = 1.6f;

    protected override void OnStart() => audioSource = GetComponent<AudioSource>()!;

    protected override void OnContactBegin(Contact contact) => ImpactSound.PlayPerPoint(audioSource, woodsound, contact, mag);
}

/// <summary>Metal: the metal clip per contact point above <see cref="mag"/>, each at a random pitch.</summary>
public sealed class metalhit : Behaviour
{
    public AudioSource audioSource = null!;
    public SoundClip metalsound = null!;
    public float mag;
    public float lowPitchRange = 0.65f;
    public float highPitchRange = 1.6f;

    protected override void OnStart() => audioSource = GetComponent<AudioSource>()!;

    protected override void OnContactBegin(Contact contact) =>
        ImpactSound.PlayPerPointPitched(Engine, audioSource, metalsound, contact, mag, lowPitchRange, highPitchRange);
}

/// <summary>Metal that plays at the source's own pitch; <see cref="mag"/> is a scene value.</summary>
public sealed class metalhitsemtilt : Behaviour
{
    public AudioSource audioSource = null!;
    public SoundClip metalsound = null!;
    public float mag;
    public float lowPitchRange = 0.65f;
    public float highPitchRange = 1.6f;

    protected override void OnStart() => audioSource = GetComponent<AudioSource>()!;

    protected override void OnContactBegin(Contact contact) => ImpactSound.PlayPerPoint(audioSource, metalsound, contact, mag);
}

/// <summary>A big crate: restarts the source's own clip above 5, so several points are heard as one.</summary>
public sealed class BIGcratessounds : Behaviour
{
    public AudioSource audioSource = null!;

    protected override void OnStart() => audioSource = GetComponent<AudioSource>()!;

    protected override void OnContactBegin(Contact contact)
    {
        for (var n = ImpactSound.PointsFasterThan(contact, 5f); n > 0; n--) audioSource.Play();
    }
}

/// <summary>The robot figure: sounds on every contact point, however soft.</summary>
public sealed class robotkylesound : Behaviour
{
    public AudioSource audioSource = null!;
    public SoundClip robotsound = null!;

    protected override void OnStart() => audioSource = GetComponent<AudioSource>()!;

    protected override void OnContactBegin(Contact contact)
    {
        for (var n = contact.Points.Count; n > 0; n--) audioSource.PlayOneShot(robotsound);
    }
}

/// <summary>
/// A hanging lamp: once per contact, a soft crash below <see cref="magnitute"/> or a hard one above
/// it that puts the lamp's light out for good; louder the faster the hit.
/// </summary>
public sealed class lamp_crash : Behaviour
{
    public AudioSource source = null!;
    public SoundClip crashSoft = null!;
    public SoundClip crashHard = null!;
    public float lowPitchRange = 0.85f;
    public float highPitchRange = 1.2f;
    public float velToVol = 0.2f;
    public float magnitute = 10f;

    protected override void OnCreate() => source = GetComponent<AudioSource>()!;

    protected override void OnContactBegin(Contact contact)
    {
        source.Pitch = Engine.Random.Range(lowPitchRange, highPitchRange);
        var speed = contact.RelativeVelocity.Length();
        var volume = speed * velToVol;
        if (speed < magnitute)
        {
            source.PlayOneShot(crashSoft, volume);
        }
        else if (speed > magnitute)
        {
            source.PlayOneShot(crashHard, volume);
            GetComponent<Light>()!.Enabled = false;
        }
    }
}
