/*
 * Pins down the order in which the engine calls its handlers, as a table of small scenes and the
 * log each must leave. Handlers_run_in_lifecycle_order looks a script up by name, runs it on a new
 * LifecycleFixture and compares the joined log with the expected text. A bar marks the start of a
 * frame, so entries before a bar come from the frame before it or from calls made between frames.
 * To add a case, add an entry to Cases; CaseNames picks it up.
 */
using System.Numerics;

namespace Ragshot.Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class FrameEndService : EngineService
    {
        /// <summary>
        /// Stays null until a case sets it, and the null check keeps the service silent until then.
        /// </summary>
        public List<string>? Calls;
        protected internal override void OnFrameEnd() => Calls?.Add("frameend");
    }

    private sealed class LogRenderer(List<string> calls) : IFrameRenderer
    {
        public void Render(Engine engine) => calls.Add("render");
    }

    /// <summary>
    /// Yields before it logs, so the run that starts the routine writes nothing and the first
    /// "routine" comes a frame later.
    /// </summary>
    private static IEnumerator<Wait?> EveryFrame(List<string> log)
    {
        while (true)
        {
            yield return null;
            log.Add("routine");
        }
    }

    /// <summary>Each script builds a little scene, runs frames and leaves its calls in the log.</summary>
    private static readonly Dictionary<string, (Action<LifecycleFixture> Script, string Expected)> Cases = new()
    {
        ["a built scene wakes at once and starts before its first step"] = (f =>
        {
            // Build wakes the behaviour before it returns, which puts Create and Enable ahead of
            // the first bar. Start waits for the frame.
            f.Host.Build(_ => f.Add(f.Object("o"), "A"));
            f.Frames(2);
        }, "A.Create A.Enable | A.Start A.Update A.Late | A.Update A.Late"),

        ["a disabled behaviour is created but starts only once enabled"] = (f =>
        {
            // Create runs in the first frame although the behaviour is disabled. Setting Enabled
            // between frames calls OnEnable straight away, so A.Enable stands before the second
            // bar.
            var a = f.Add(f.Object("o"), "A", enabled: false);
            f.Frame();
            a.Enabled = true;
            f.Frame();
        }, "| A.Create A.Enable | A.Start A.Update A.Late"),

        ["an inactive object wakes when it is activated"] = (f =>
        {
            var o = f.Object("o");
            // Going inactive before the first frame holds back even Create. SetActive(true) then
            // wakes nothing by itself; Create follows inside the next frame, after the bar.
            o.SetActive(false);
            f.Add(o, "A");
            f.Frame();
            o.SetActive(true);
            f.Frame();
        }, "| | A.Create A.Enable A.Start A.Update A.Late"),

        ["a child of an inactive parent wakes with the parent"] = (f =>
        {
            var parent = f.Object("p");
            parent.SetActive(false);
            f.Add(f.Object("c", parent), "C");
            f.Frame();
            parent.SetActive(true);
            f.Frame();
        }, "| | C.Create C.Enable C.Start C.Update C.Late"),

        ["deactivation disables, reactivation enables without a second start"] = (f =>
        {
            var o = f.Object("o");
            f.Add(o, "A");
            f.Frame();
            o.SetActive(false);
            f.Frame();
            o.SetActive(true);
            f.Frame();
        }, "| A.Create A.Enable A.Start A.Update A.Late A.Disable | A.Enable | A.Update A.Late"),

        ["a removal takes effect at the end of the frame"] = (f =>
        {
            var target = f.Object("target");
            f.Add(target, "A");
            // B removes the target during its own update, yet A still gets its late step. Disable
            // and Destroy come after the late steps of both.
            f.Add(f.Object("killer"), "B").OnUpdateDo = b => b.Destroy(target);
            f.Frames(2);
        }, "| A.Create A.Enable B.Create B.Enable A.Start B.Start A.Update B.Update A.Late B.Late A.Disable A.Destroy | B.Update B.Late"),

        ["an instantiated copy is created at once and starts next frame"] = (f =>
        {
            var template = new Template("copy", s =>
            {
                var o = s.CreateObject("copy");
                f.Add(o, "C");
                return o;
            });
            // OnUpdateDo runs each frame, so the flag keeps it to one copy.
            var spawned = false;
            f.Add(f.Object("spawner"), "A").OnUpdateDo = a =>
            {
                if (spawned) return;
                spawned = true;
                // Create and Enable run inside this call, hence their place between A.Update and
                // A.Late. The copy gets no late step in this frame because it has not started.
                a.Instantiate(template, Vector3.One, Quaternion.Identity);
            };
            f.Frames(2);
        }, "| A.Create A.Enable A.Start A.Update C.Create C.Enable A.Late | C.Start A.Update C.Update A.Late C.Late"),

        ["a component added by a handler is created at once"] = (f =>
        {
            var added = false;
            f.Add(f.Object("o"), "A").OnUpdateDo = a =>
            {
                if (added) return;
                added = true;
                f.Add(a.Object, "D");
            };
            f.Frames(2);
        }, "| A.Create A.Enable A.Start A.Update D.Create D.Enable A.Late | D.Start A.Update D.Update A.Late D.Late"),

        ["a scene load ends every behaviour of the old scene after its late step"] = (f =>
        {
            // Scene "b" has no content, so nothing follows the second bar.
            f.Add(f.Object("o"), "A").OnUpdateDo = a => a.Engine.Scenes.LoadScene("b");
            f.Frames(2);
        }, "| A.Create A.Enable A.Start A.Update A.Late A.Disable A.Destroy |"),

        ["one frame runs its phases in order"] = (f =>
        {
            // At this step each of the two frames holds exactly one "fixed" entry.
            f.Host.Dt = 0.02f;
            f.Host.Engine.Service<FrameEndService>().Calls = f.Log;
            f.Host.Engine.Renderer = new LogRenderer(f.Log);
            f.Host.Build(s =>
            {
                s.System<PhaseRecorder>().Calls = f.Log;
                f.Add(s.CreateObject("o"), "A").OnStartDo = a =>
                {
                    a.StartRoutine(EveryFrame(f.Log));
                    // Started in frame one with a delay of one frame's length, so it comes due in
                    // frame two, after the routine.
                    a.Schedule("once", () => f.Log.Add("scheduled"), 0.02f);
                };
            });
            // Drops the Create and Enable entries that Build has just written, so the expected
            // text begins with the first frame.
            f.Log.Clear();
            f.Frames(2);
        }, "| input A.Start fixed preupdate A.Update animate A.Late gui frameend render endframe"
           + " | input fixed preupdate A.Update routine scheduled animate A.Late gui frameend render endframe"),
    };

    /// <summary>
    /// Passes names instead of the scripts themselves, since xUnit can show and run a plain string
    /// as a case of its own.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Handlers_run_in_lifecycle_order(string name)
    {
        using var f = new LifecycleFixture();
        var (script, expected) = Cases[name];
        script(f);
        Assert.Equal(expected, f.Text.Trim());
        // The engine logs an exception from a handler instead of passing it on, so a matching log
        // alone would not prove a clean run.
        Assert.Equal(0, f.Host.Log.ErrorCount);
    }
}
