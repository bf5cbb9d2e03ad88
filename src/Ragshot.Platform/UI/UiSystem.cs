using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// The scene's UI: canvases and what they hold, legacy screen texts, the immediate-mode GUI, the
/// crosshair and blur components, and the frame's <see cref="DrawList"/> for the renderer.
/// Made by the first UI component of a scene (or <c>scene.System&lt;UiSystem&gt;()</c>).
/// </summary>
public sealed class UiSystem : SceneSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiRect> _shortcuts = new();
    private readonly List<ScreenText> _screenTexts = new();
    private readonly List<CrosshairOverlay> _crosshairs = new();
    private readonly List<BlurEffect> _blurs = new();
    private readonly List<RaycastEntry> _targets = new();
    private readonly List<Canvas> _sorted = new();
    private readonly UiDrawList _guiList = new();
    private int _canvasCounter;
    private int _shortcutCounter;

    internal readonly record struct RaycastEntry(UiGraphic Graphic, Rect Screen, Rect? Clip);

    /// <summary>After the GUI phase: everything the UI draws this frame, bottom first.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The immediate-mode GUI (behaviours reach it as <c>Gui</c> inside <c>OnGui</c>).</summary>
    public Gui Gui { get; private set; } = null!;

    public EventSystem EventSystem => Scene.System<EventSystem>();

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IReadOnlyList<UiRect> Shortcuts => _shortcuts;

    /// <summary>The blur the renderer applies to the 3D picture under the UI; null when none is on.</summary>
    public BlurEffect? ActiveBlur
    {
        get
        {
            foreach (var b in _blurs) if (b.IsActiveAndEnabled) return b;
            return null;
        }
    }

    /// <summary>The crosshair drawn this frame; null when none is on. Its lines are already in the draw list.</summary>
    public CrosshairOverlay? ActiveCrosshair
    {
        get
        {
            foreach (var c in _crosshairs) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    internal protected override void OnAttach()
    {
        Gui = new Gui(this);
        Scene.System<EventSystem>();
    }

    internal void AddCanvas(Canvas c)
    {
        c.CreationIndex = _canvasCounter++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void SetShortcut(UiRect r, bool on)
    {
        if (on)
        {
            if (_shortcuts.Contains(r)) return;
            // Far below any mouse (-1) or touch id, and never reused within the scene.
            r.ShortcutPointerId = -1000 - _shortcutCounter++;
            _shortcuts.Add(r);
        }
        else _shortcuts.Remove(r);
    }

    internal void Register(ScreenText t) => _screenTexts.Add(t);
    internal void Unregister(ScreenText t) => _screenTexts.Remove(t);
    internal void Register(CrosshairOverlay c) => _crosshairs.Add(c);
    internal void Unregister(CrosshairOverlay c) => _crosshairs.Remove(c);
    internal void Register(BlurEffect b) => _blurs.Add(b);
    internal void Unregister(BlurEffect b) => _blurs.Remove(b);

    /// <summary>The topmost raycast target under the screen point (pixels, top-left origin), or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.Screen.Contains(screenPoint)) continue;
            if (t.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (t.Graphic.IsDestroyed || !t.Graphic.IsActiveAndEnabled || !t.Graphic.RaycastTarget) continue;
            return t.Graphic.Object;
        }
        return null;
    }

    /// <summary>Every raycast target under the point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<SceneObject> into)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.Screen.Contains(screenPoint)) continue;
            if (t.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (t.Graphic.IsDestroyed || !t.Graphic.IsActiveAndEnabled || !t.Graphic.RaycastTarget) continue;
            into.Add(t.Graphic.Object);
        }
    }

    /// <summary>Lays out every shown canvas and refreshes the raycast targets (and, when recording, the draw list).</summary>
    internal void Collect(bool record)
    {
        _targets.Clear();
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsDestroyed && c.IsActiveAndEnabled && !c.IsNested) _sorted.Add(c);
        }
        _sorted.Sort(static (a, b) => a.AboveGui != b.AboveGui ? a.AboveGui.CompareTo(b.AboveGui)
            : a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        _anyAboveGui = false;
        foreach (var c in _sorted)
        {
            c.ApplyLayout();
            // Canvases over the GUI are recorded after it (see OnGuiPasses); their targets count now.
            _anyAboveGui |= c.AboveGui;
            TextShadow = c.TextShadow;
            Walk(c.Object, null, record && !c.AboveGui);
        }
        DrawList.Clip = null;
        TextShadow = null;
    }

    private bool _anyAboveGui;

    private void RecordAboveGui()
    {
        foreach (var c in _sorted)
        {
            if (!c.AboveGui) continue;
            TextShadow = c.TextShadow;
            Walk(c.Object, null, true, targets: false);
        }
        DrawList.Clip = null;
        TextShadow = null;
    }

    /// <summary>The text shadow of the canvas being recorded (see <see cref="Canvas.TextShadow"/>).</summary>
    internal Color? TextShadow { get; private set; }

    private void Walk(SceneObject obj, Rect? clip, bool record, bool targets = true)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // A switched-off canvas inside another hides what it holds.
        if (obj.GetComponent<Canvas>() is { Enabled: false }) return;
        var rect = obj.GetComponent<UiRect>();
        Rect screen = default;
        if (rect != null)
        {
            rect.ApplyLayout();
            screen = rect.LaidOutScreenRect;
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGraphic g || !g.IsActiveAndEnabled) continue;
                if (record)
                {
                    DrawList.Clip = clip;
                    try { g.Record(DrawList, screen, this); }
                    catch (Exception e) { LogFailure(g, "draw", e); }
                }
                if (targets && g.RaycastTarget) _targets.Add(new RaycastEntry(g, screen, clip));
            }
        }
        var childClip = clip;
        if (rect is { ClipChildren: true }) childClip = clip is { } c ? c.Intersect(screen) : screen;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].Object, childClip, record, targets);
    }

    internal protected override void OnGuiPasses()
    {
        DrawList.Clear();
        foreach (var c in _crosshairs)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Record(DrawList); }
            catch (Exception e) { LogFailure(c, "draw", e); }
        }
        Collect(true);
        _guiList.Clear();
        Gui.InputBlocked = _anyAboveGui;
        Gui.RunPasses(_guiList);
        // Screen texts are written during the GUI passes, so they are recorded after them.
        var measurer = Engine.Service<UiSettings>().TextMeasurer;
        foreach (var t in _screenTexts)
        {
            if (!t.IsActiveAndEnabled) continue;
            try { t.Record(DrawList, measurer); }
            catch (Exception e) { LogFailure(t, "draw", e); }
        }
        DrawList.Clip = null;
        DrawList.AddScaled(_guiList, Gui.Scale);
        if (_anyAboveGui) RecordAboveGui();
    }

    private void LogFailure(Component c, string handler, Exception e) => Engine.LogHandlerException(c, handler, e);

    internal protected override void OnDetach()
    {
        DrawList.Clear();
        _targets.Clear();
    }
}
