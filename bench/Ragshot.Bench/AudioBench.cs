/*
 * Measures two things in turn: how long the game's clips take to build, and how much processor
 * time the mixer needs for 64 playing voices. A headless host supplies the engine and scene; the
 * voices are built first, started once the scene stands, and checked before timing begins. The
 * main loop then pulls blocks from the mixer, running a game frame between them, and only the Mix
 * call itself is timed and checked for allocations. The exit code is 1 if the voices didn't all
 * start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ragshot.Game;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Bench;

/// <summary>
/// Builds the game's sounds, then mixes 64 looping voices (every clip, random pitches, positioned
/// around a listener) for 10 s of 48 kHz stereo in output-sized blocks, as the desktop stream does.
/// </summary>
public static class AudioBench
{
    private const int Voices = 64;
    private const int Block = 1024;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var isShort = args.Contains("--short");
        var seconds = isShort ? 1.0 : 10.0;

        var build = Stopwatch.StartNew();
        var clips = Sounds.BuildAll();
        build.Stop();
        // The second build runs with the code already compiled and caches warm, so the gap between
        // the two times shows the first-call cost.
        var again = Stopwatch.StartNew();
        Sounds.BuildAll();
        again.Stop();
        Console.WriteLine(string.Format(inv, "sounds: {0} clips, {1:0.0} s of audio, built in {2:0.0} ms at start-up ({3:0.0} ms once warm)",
            clips.Count, clips.Sum(c => c.Length), build.Elapsed.TotalMilliseconds, again.Elapsed.TotalMilliseconds));

        using var host = new HeadlessHost();
        var mixer = host.Engine.Service<AudioMixer>();
        mixer.PulledByOutput = true;
        var random = new SeededRandom(7);
        host.Build(scene =>
        {
            scene.CreateObject("ears").AddComponent<SoundListener>();
            for (var i = 0; i < Voices; i++)
            {
                var obj = scene.CreateObject("voice" + i, random.OnUnitSphere() * random.Range(0.5f, 20f));
                var source = obj.AddComponent<AudioSource>();
                source.Clip = clips[i % clips.Count];
                source.Loop = true;
                // Every fourth voice (0, 4, 8 and so on) is not spatial, which makes 16 flat
                // voices and 48 positioned ones.
                source.Spatial = i % 4 != 0;
                source.Pitch = random.Range(0.65f, 1.6f);
                source.Volume = random.Range(0.2f, 1f);
            }
        });
        foreach (var s in host.Scene.FindComponents<AudioSource>()) s.Play();
        // A voice that failed to start would make the mix look cheaper than it is, so the run
        // stops here rather than print a misleading cost.
        if (mixer.ActiveVoiceCount != Voices)
        {
            Console.Error.WriteLine($"expected {Voices} voices, have {mixer.ActiveVoiceCount}");
            return 1;
        }

        // Two floats for each sample frame, left and right, hence twice the block length.
        var buffer = new float[Block * 2];
        for (var i = 0; i < 50; i++) mixer.Mix(buffer); // warm-up

        var frames = (long)(seconds * mixer.SampleRate);
        // Blocks between game frames, in whole numbers. At 48000 Hz, 48000 / 60 / 1024 comes to 0,
        // which Max raises to 1, so a game frame runs before every block; without it the modulo
        // below would divide by zero.
        var blocksPerFrame = Math.Max(1, mixer.SampleRate / 60 / Block);
        var mixTime = TimeSpan.Zero;
        long allocated = 0;
        var peak = 0f;
        var done = 0L;
        var block = 0;
        while (done < frames)
        {
            // A game frame now and then moves the voices' targets, as a real run would.
            if (block++ % blocksPerFrame == 0) host.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            mixer.Mix(buffer);
            mixTime += Stopwatch.GetElapsedTime(t0);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // The peak scan sits outside the timed span, so reading the buffer doesn't count as
            // mixing.
            foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
            // Counts sample frames, not floats. Ten seconds at 48000 Hz is 480000 frames, which
            // takes 469 blocks, the last one running slightly over.
            done += Block;
        }

        // Mixing time as a share of the audio's playing time: 50 ms spent on 10 s of sound gives
        // 0.5 %.
        var cost = 100.0 * mixTime.TotalSeconds / seconds;
        Console.WriteLine(string.Format(inv, "mixed {0} voices for {1:0.#} s of {2} Hz stereo in {3:0.0} ms; peak {4:0.00}; {5} bytes allocated while mixing",
            mixer.ActiveVoiceCount, seconds, mixer.SampleRate, mixTime.TotalMilliseconds, peak, allocated));
        if (mixer.ActiveVoiceCount != Voices) Console.WriteLine("warning: voices ended early");
        Console.WriteLine(string.Format(inv, "audio mix cost: {0:0.00} % of one core", cost));
        return 0;
    }
}
