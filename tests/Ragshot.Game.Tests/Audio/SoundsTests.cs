/*
 * Checks the synthesised sound clips as data, as a service and as exported files. The sample tests
 * build the full set afresh and measure levels, endings and repeatability. The service tests look
 * clips up through an engine, once with the silent set. The export tests run the program in
 * process and read back the files, or the error, from a temporary folder.
 */
using Ragshot.Platform;

namespace Ragshot.Game.Tests.Audio;

public sealed class SoundsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; the folder appears when a test or the export creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ragshot-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never touch the disk leave no folder, so its absence is normal here.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Every_sound_is_built_once_audible_and_unclipped()
    {
        var clips = Sounds.BuildAll();
        // Both lists are sorted, so build order is free, but a missing, extra or doubled name
        // fails.
        Assert.Equal(SoundNames.All.Order(), clips.Select(c => c.Name).Order());
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 0.03f, 2.5f);
            Assert.InRange(clip.Peak(), 0.3f, 1f);
        }
    }

    [Fact]
    public void One_shots_end_in_silence_and_the_alarm_loops_without_a_seam()
    {
        foreach (var clip in Sounds.BuildAll())
        {
            var s = clip.Samples;
            if (clip.Name == SoundNames.Alarm)
            {
                // The step across the loop point is no bigger than any step inside the clip.
                var maxStep = 0f;
                // The largest jump between neighbouring samples is the yardstick for the loop
                // point: with a maximum of 0.2, a jump of 0.25 from last sample to first fails.
                for (var i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
                Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"loop seam {s[0]} -> {s[^1]}");
            }
            else
            {
                Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{clip.Name} ends on {s[^1]}");
            }
        }
    }

    [Fact]
    public void Every_start_up_builds_the_same_samples()
    {
        var a = Sounds.BuildAll();
        var b = Sounds.BuildAll();
        // The comparison is exact, without tolerance, so synthesis must not depend on time or an
        // unseeded random source.
        for (var i = 0; i < a.Count; i++) Assert.True(a[i].Samples.SequenceEqual(b[i].Samples), a[i].Name);
    }

    [Fact]
    public void The_service_finds_clips_by_name_and_names_the_known_ones_for_a_typo()
    {
        using var engine = new Engine();
        using var strict = new Platform.Testing.StrictLog(engine.Log);
        var sounds = engine.Service<Sounds>();
        Assert.Same(sounds.RifleShot, sounds.Get(SoundNames.RifleShot));
        Assert.Equal(2, sounds.WinJingle.Channels);
        var e = Assert.Throws<KeyNotFoundException>(() => sounds.Get("rifle shot"));
        Assert.Contains(SoundNames.RifleShot, e.Message);
    }

    [Fact]
    public void An_engine_with_silent_sounds_finds_every_clip_by_name_all_silent()
    {
        using var engine = new Engine();
        // The silent set is requested first; the lookup below still goes through the ordinary
        // service.
        engine.Service<SilentSounds>();
        var sounds = engine.Service<Sounds>();
        Assert.Equal(SoundNames.All, sounds.All.Select(c => c.Name));
        // The search returns -1 when no sample differs from zero, hence the test for a negative
        // index.
        Assert.All(sounds.All, c => Assert.True(c.Samples.IndexOfAnyExcept(0f) < 0, c.Name));
    }

    [Fact]
    public void Export_sounds_writes_every_clip_as_a_16_bit_wav()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["--export-sounds", _dir], stdout, stderr));

        foreach (var clip in Sounds.BuildAll())
        {
            var path = Path.Combine(_dir, clip.Name + ".wav");
            Assert.Contains(path, stdout.ToString());
            var back = WavFile.Decode(clip.Name, File.ReadAllBytes(path));
            Assert.Equal(clip.FrameCount, back.FrameCount);
            Assert.Equal(clip.Channels, back.Channels);
            Assert.Equal(clip.SampleRate, back.SampleRate);
            // One sample a third of the way in stands for the rest. Rounding to 16 bits shifts a
            // value by about 0.00003, well inside the 0.001 allowed.
            Assert.Equal(clip.Samples[clip.FrameCount / 3], back.Samples[clip.FrameCount / 3], 1e-3f);
        }
    }

    [Fact]
    public void Export_sounds_into_a_path_that_is_a_file_fails_clearly()
    {
        Directory.CreateDirectory(_dir);
        // A plain file occupies the path the export wants as its folder.
        var file = Path.Combine(_dir, "taken");
        File.WriteAllText(file, "x");
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--export-sounds", file], new StringWriter(), stderr));
        Assert.Contains("could not write the sounds", stderr.ToString());
    }
}
