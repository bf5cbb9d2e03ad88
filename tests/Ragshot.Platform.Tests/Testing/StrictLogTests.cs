/*
 * Tests the rule that an error in the log fails a test unless the test announced it first. Breaks
 * throws or warns on one chosen frame, the engine logs it, and the host raises
 * UnexpectedLogErrorException during that frame, or at dispose for an announced error that never
 * came. The last test applies StrictLog to an engine without a host.
 */
using System.Text.RegularExpressions;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Testing;

public class StrictLogTests
{
    /// <summary>Logs an error on the given frame, through the engine's handler guard.</summary>
    private sealed class Breaks : Behaviour
    {
        public int OnFrame = 3;
        public bool Warn;
        protected override void OnUpdate()
        {
            // Acting on a single frame yields exactly one log entry, which the "1 error" message
            // depends on.
            if (Time.FrameCount != OnFrame) return;
            if (Warn) Engine.Log.Warning("only a warning");
            else throw new InvalidOperationException("gear jammed");
        }
    }

    private static HeadlessHost Host(bool warn = false)
    {
        var host = new HeadlessHost();
        // Warn is set after the component is added but before any frame runs, so OnUpdate sees the
        // right value.
        host.Build(s => s.CreateObject("gear").AddComponent<Breaks>().Warn = warn);
        return host;
    }

    [Fact]
    public void An_unannounced_error_fails_the_frame_that_logged_it_and_names_it_with_its_frame()
    {
        var host = Host();
        host.RunFrames(2);
        // Frames 1 and 2 pass, so the exception must come from frame 3, the first of this second
        // call.
        var e = Assert.Throws<UnexpectedLogErrorException>(() => host.RunFrames(5));
        Assert.Contains("1 error logged that the test did not announce", e.Message);
        Assert.Contains("frame 3: InvalidOperationException in gear / Breaks.OnUpdate: gear jammed", e.Message);
        // Reported once: dispose does not fail the test a second time for it.
        host.Dispose();
    }

    [Fact]
    public void An_error_the_test_announced_passes_by_substring_or_pattern_and_warnings_always_pass()
    {
        using (var host = Host())
        {
            host.ExpectError("Breaks.OnUpdate: gear jammed");
            host.RunFrames(10);
        }
        using (var host = Host())
        {
            host.ExpectError(new Regex(@"^InvalidOperationException in \w+ / Breaks"));
            host.RunFrames(10);
        }
        using (var host = Host(warn: true)) host.RunFrames(10);
    }

    [Fact]
    public void An_announced_error_that_never_came_fails_at_dispose_and_says_so()
    {
        var host = Host(warn: true);
        // A warning does not fulfil an announced error, so this stays open too, and the message
        // points to the warning that matched.
        host.ExpectError("only a warning");
        host.ExpectError("never happens");
        host.RunFrames(10);
        var e = Assert.Throws<UnexpectedLogErrorException>(host.Dispose);
        Assert.Contains("an error matching \"never happens\" was announced but never logged", e.Message);
        Assert.Contains("(a warning matched it: \"only a warning\")", e.Message);
    }

    [Fact]
    public void A_bare_engine_is_held_to_the_same_rule_and_clearing_its_log_hides_nothing()
    {
        using var engine = new Engine();
        var strict = new StrictLog(engine.Log);
        engine.Log.Error("early");
        // StrictLog must have noted the error when it was logged, because the log is empty by the
        // time of dispose. No frame has run, hence "frame 0".
        engine.Log.Clear();
        var e = Assert.Throws<UnexpectedLogErrorException>(strict.Dispose);
        Assert.Contains("frame 0: early", e.Message);
    }
}
