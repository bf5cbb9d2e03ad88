/*
 * Records engine callbacks in the order they happen, so that a test can compare a whole run with
 * one string. LifecycleFixture owns the host and the list, gives that list to each Recorder it
 * adds and writes a bar before each frame. A PhaseRecorder is made by its scene instead, so the
 * test has to set its Calls before a frame runs.
 */
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Core;

/// <summary>Writes every handler call of the engine into one shared log: "id.Handler".</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Must be set before the behaviour wakes, because Note does not check for null.
    /// </summary>
    public List<string> Calls = null!;
    public string Id = "";
    public Action<Recorder>? OnUpdateDo;
    public Action<Recorder>? OnStartDo;

    private void Note(string handler) => Calls.Add($"{Id}.{handler}");

    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    /// <summary>
    /// The note comes before the callback, so whatever the callback sets off appears after this
    /// entry, as in "A.Update C.Create".
    /// </summary>
    protected override void OnStart() { Note("Start"); OnStartDo?.Invoke(this); }
    protected override void OnUpdate() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}

/// <summary>Writes the phases of the frame into the same log.</summary>
public sealed class PhaseRecorder : SceneSystem
{
    public List<string> Calls = null!;
    protected internal override void OnInput() => Calls.Add("input");
    protected internal override void OnFixedStep(float dt) => Calls.Add("fixed");
    protected internal override void OnPreUpdate(float dt) => Calls.Add("preupdate");
    protected internal override void OnAnimate(float dt) => Calls.Add("animate");
    protected internal override void OnGuiPasses() => Calls.Add("gui");
    protected internal override void OnEndFrame() => Calls.Add("endframe");
}

/// <summary>A host and one log for a lifecycle script; frames are marked "|" in the log.</summary>
public sealed class LifecycleFixture : IDisposable
{
    public readonly HeadlessHost Host = new(new BuildList().Add("a").Add("b"));
    public readonly List<string> Log = new();

    public Recorder Add(SceneObject obj, string id, bool enabled = true)
    {
        // Filled in before AddComponent, since a component added by a running handler is created
        // during that call and logs at once.
        var r = new Recorder { Calls = Log, Id = id, Enabled = enabled };
        obj.AddComponent(r);
        return r;
    }

    public SceneObject Object(string name, SceneObject? parent = null) => Host.Scene.CreateObject(name, parent?.Transform);

    public void Frame()
    {
        // Written before the frame runs, so what a script does between two frames lands in the
        // earlier frame's section.
        Log.Add("|");
        Host.Frame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public string Text => string.Join(" ", Log);

    public void Dispose() => Host.Dispose();
}
