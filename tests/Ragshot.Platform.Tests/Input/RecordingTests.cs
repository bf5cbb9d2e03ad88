/*
 * Records a scripted run, replays it in a second engine and expects the same outcome; it also
 * checks that unusable files are refused. While recording, a RecordingInputSource wraps the host's
 * input and fills an InputRecording, which is saved and loaded again. A ReplayInputSource then
 * feeds the new engine and works its ManualClock. Both engines need the same seed and the same
 * component, because the result depends on input, frame times and random numbers together.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Input;

public class RecordingTests
{
    /// <summary>Counts jumps and moves by the axes, drawing one random number per jump.</summary>
    private sealed class Walker : Behaviour
    {
        public int Jumps;
        public float Sum;
        protected override void OnUpdate()
        {
            // Sum mixes random draws with pointer positions, so a lost jump, another seed or a
            // shifted click shows up in one number.
            if (Input.GetButtonDown("Jump")) { Jumps++; Sum += Engine.Random.Range(0f, 1f); }
            Transform.Position += new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical")) * Time.DeltaTime;
            if (Input.GetMouseButtonDown(MouseButton.Left)) Sum += Input.MousePosition.X;
        }
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_outcome()
    {
        var path = Path.Combine(Path.GetTempPath(), "ragshot-rec-" + Guid.NewGuid().ToString("N") + ".json");
        Walker recorded;
        using (var host = new HeadlessHost(seed: 7))
        {
            var rec = new InputRecording { Seed = 7, Scene = host.Scene.Name, StartClock = host.Clock.Now };
            host.Engine.InputSource = new RecordingInputSource(host.Input, rec);
            var obj = host.Scene.CreateObject("walker");
            recorded = obj.AddComponent<Walker>();
            for (var i = 0; i < 120; i++)
            {
                // Down for one frame in twenty, at 5, 25, 45, 65, 85 and 105, which makes six
                // separate presses.
                host.Input.SetKey(Key.Space, i % 20 == 5);
                host.Input.SetKey(Key.D, i > 30 && i < 80);
                host.Input.MouseMove(new Vector2(i * 3, 10));
                host.Input.MouseButton(MouseButton.Left, i % 33 == 0);
                // Irregular frame times, as a real window has.
                host.Dt = i % 7 == 0 ? 0.05f : 1f / 60f;
                host.Frame();
            }
            rec.Save(path);
        }

        var loaded = InputRecording.Load(path);
        File.Delete(path);
        var clock = new ManualClock();
        using var engine = new Engine(new EngineOptions { Seed = loaded.Seed, Clock = clock });
        using var strict = new StrictLog(engine.Log);
        var replay = new ReplayInputSource(loaded, clock);
        // Set before the scene is loaded and the first frame runs, so no frame takes input from
        // elsewhere.
        engine.InputSource = replay;
        engine.LoadFirstScene(0);
        var replayed = engine.Scene.CreateObject("walker").AddComponent<Walker>();
        while (replay.Prepare()) engine.Frame();

        Assert.Equal(120, replay.FramesPlayed);
        Assert.Equal(recorded.Jumps, replayed.Jumps);
        // Compared exactly on purpose: equal inputs in equal order give equal floats, and a
        // tolerance would hide a small drift.
        Assert.Equal(recorded.Sum, replayed.Sum);
        Assert.Equal(recorded.Transform.Position, replayed.Transform.Position);
        // Guards against both runs agreeing because nothing happened in either.
        Assert.True(recorded.Jumps >= 5);
    }

    /// <summary>
    /// The cases are text that is not JSON, a version that is not accepted, and a clock that runs
    /// back from 2 to 1.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Version\": 99}")]
    [InlineData("{\"Version\": 1, \"Frames\": [{\"Clock\": 2}, {\"Clock\": 1}]}")]
    public void A_file_that_is_not_a_usable_recording_is_refused_clearly(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), "ragshot-bad-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        try { Assert.Throws<InvalidDataException>(() => InputRecording.Load(path)); }
        finally { File.Delete(path); }
    }
}
