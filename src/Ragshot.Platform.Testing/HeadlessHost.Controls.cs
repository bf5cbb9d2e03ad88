using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Platform.Testing;

// Control-level input: tests say what a player does (click this button, hold fire, look at that
// head) and the host works the devices and steps the frames.
public sealed partial class HeadlessHost
{
    /// <summary>The pointer id of the mouse (its left button while the cursor is free); any other id is a finger.</summary>
    public const int Mouse = Platform.Input.MousePointerId;

    /// <summary>
    /// How many degrees one unit of a look axis turns the view, where the test knows it; otherwise
    /// <see cref="AimAt(Vector3, float, int)"/> starts from the camera's mouse look (or 15) and learns.
    /// </summary>
    public float? LookDegreesPerUnit { get; set; }

    /// <summary>The screen point (pixels, top-left origin) of a point given in UI units up from the bottom-left.</summary>
    public Vector2 FromBottomLeft(float x, float yUp) => new(x, Engine.ScreenHeight - yUp);

    /// <summary>Where the main camera shows a world point (pixels, top-left origin).</summary>
    public Vector2 ScreenPointOf(Vector3 world)
    {
        var p = (Camera.Main(Scene) ?? throw new InvalidOperationException("the scene has no active camera")).WorldToScreenPoint(world);
        if (p.Z <= 0) throw new InvalidOperationException($"{world} is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of a UI control on the screen (pixels, top-left origin).</summary>
    public Vector2 CentreOf(Component control) => RectOf(control).Center;

    /// <summary>The screen rectangle of a UI control: the rect on its object.</summary>
    public Rect RectOf(Component control)
    {
        var rect = control as UiRect ?? control.Object.GetComponent<UiRect>()
            ?? throw new ArgumentException($"'{control.Object.Name}' has no UI rectangle to click", nameof(control));
        return rect.ScreenRect;
    }

    /// <summary>The centre (window pixels) of the GUI button the last repaint drew with this label.</summary>
    public Vector2 CentreOf(string guiLabel) => GuiButton(guiLabel).Center;

    /// <summary>The window rectangle of the GUI button the last repaint drew with this label; fails naming those it drew.</summary>
    public Rect GuiButton(string guiLabel) => GuiButton(guiLabel, 0);

    /// <summary>The window rectangle of the <paramref name="occurrence"/>-th button (from 0, in drawing order) with this label.</summary>
    public Rect GuiButton(string guiLabel, int occurrence)
    {
        var gui = Scene.System<UiSystem>().Gui;
        var seen = 0;
        foreach (var c in gui.Controls)
        {
            if (c.Text == guiLabel && seen++ == occurrence) return gui.ToScreen(c.Rect);
        }
        var drawn = gui.Controls.Count == 0 ? "none" : string.Join(", ", gui.Controls.Select(c => $"\"{c.Text}\""));
        throw new InvalidOperationException($"no GUI button \"{guiLabel}\" in the last repaint (drawn: {drawn})");
    }

    /// <summary>Presses and releases at the control's centre, a frame each.</summary>
    public void Click(Component control, int pointer = Mouse) => ClickAt(CentreOf(control), pointer);

    /// <summary>Presses and releases the immediate-mode GUI button drawn with this label, a frame each.</summary>
    public void Click(string guiLabel, int pointer = Mouse) => ClickAt(CentreOf(guiLabel), pointer);

    /// <summary>Clicks the <paramref name="occurrence"/>-th GUI button drawn with this label, for screens that repeat a word.</summary>
    public void ClickNth(string guiLabel, int occurrence) => ClickAt(GuiButton(guiLabel, occurrence).Center);

    /// <summary>Presses and releases at a screen point, a frame each.</summary>
    public void ClickAt(Vector2 screen, int pointer = Mouse)
    {
        PressAt(screen, pointer);
        Frame();
        Release(pointer);
        Frame();
    }

    /// <summary>Puts the pointer down on the control's centre and keeps it there (no frame runs).</summary>
    public void Press(Component control, int pointer = Mouse) => PressAt(CentreOf(control), pointer);

    /// <summary>Puts the pointer down at a screen point and keeps it there (no frame runs).</summary>
    public void PressAt(Vector2 screen, int pointer = Mouse)
    {
        if (pointer == Mouse)
        {
            if (Engine.Input.Captured)
            {
                throw new InvalidOperationException("the cursor is captured, so the mouse sits at the screen centre: press with a finger (a pointer id other than Mouse)");
            }
            Input.MouseMove(screen);
            Input.MouseButton(MouseButton.Left, true);
        }
        else Input.TouchDown(pointer, screen);
    }

    /// <summary>Moves a pointer that is down (the mouse moves whether or not its button is).</summary>
    public void MovePointer(Vector2 screen, int pointer = Mouse)
    {
        if (pointer == Mouse) Input.MouseMove(screen);
        else Input.TouchMove(pointer, screen);
    }

    /// <summary>Lifts the pointer (no frame runs).</summary>
    public void Release(int pointer = Mouse)
    {
        if (pointer == Mouse) Input.MouseButton(MouseButton.Left, false);
        else Input.TouchUp(pointer);
    }

    /// <summary>
    /// Presses the primary pointer where it is (no frame runs): the left button while the cursor is
    /// free, the right one at the crosshair while it is captured, as a player grabs a body.
    /// </summary>
    public void PressPrimary() => Input.MouseButton(Engine.Input.Captured ? MouseButton.Right : MouseButton.Left, true);

    /// <summary>Lifts both buttons the primary pointer may be using (no frame runs).</summary>
    public void ReleasePrimary()
    {
        Input.MouseButton(MouseButton.Left, false);
        Input.MouseButton(MouseButton.Right, false);
    }

    /// <summary>
    /// Presses on the control and drags to the other control's centre in even steps over the frames,
    /// then (unless <paramref name="release"/> is false) lets go with one more frame.
    /// </summary>
    public void DragTo(Component from, Component to, int frames = 10, int pointer = Mouse, bool release = true) =>
        DragTo(CentreOf(from), CentreOf(to), frames, pointer, release);

    /// <summary>Presses on the control and drags to a screen point (see the other overload).</summary>
    public void DragTo(Component from, Vector2 to, int frames = 10, int pointer = Mouse, bool release = true) =>
        DragTo(CentreOf(from), to, frames, pointer, release);

    /// <summary>
    /// Presses at <paramref name="from"/> for one frame, moves to <paramref name="to"/> in
    /// <paramref name="frames"/> even steps (a frame each), then lets go with one more frame unless
    /// <paramref name="release"/> is false, which leaves the pointer held at the end.
    /// </summary>
    public void DragTo(Vector2 from, Vector2 to, int frames = 10, int pointer = Mouse, bool release = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        PressAt(from, pointer);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            MovePointer(Vector2.Lerp(from, to, i / (float)frames), pointer);
            Frame();
        }
        if (!release) return;
        Release(pointer);
        Frame();
    }

    /// <summary>Holds a virtual button for the frames, then lets go with one more frame.</summary>
    public void Hold(string virtualButton, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Input.ButtonDown(virtualButton);
        RunFrames(frames);
        Input.ButtonUp(virtualButton);
        Frame();
    }

    /// <summary>Holds a virtual button until the condition holds, then lets go with one more frame; fails with the reason after maxFrames.</summary>
    public int HoldUntil(string virtualButton, Func<bool> condition, int maxFrames, string because)
    {
        Input.ButtonDown(virtualButton);
        int frames;
        try { frames = RunUntil(condition, maxFrames, because); }
        finally { Input.ButtonUp(virtualButton); }
        Frame();
        return frames;
    }

    /// <summary>Holds a key for the frames, then lets go with one more frame.</summary>
    public void Hold(Key key, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Input.KeyDown(key);
        RunFrames(frames);
        Input.KeyUp(key);
        Frame();
    }

    /// <summary>Presses a key for one frame and lets go with the next.</summary>
    public void Tap(Key key) => Hold(key, 1);

    /// <summary>Presses a virtual button for one frame and lets go with the next.</summary>
    public void Tap(string virtualButton) => Hold(virtualButton, 1);

    /// <summary>Turns the main camera onto the object's position (see the other overload).</summary>
    public int AimAt(SceneObject target, float toleranceDegrees = 0.1f, int maxFrames = 300) =>
        AimAt(target.Transform.Position, toleranceDegrees, maxFrames);

    /// <summary>
    /// Turns the main camera onto a world point through the look axes ("Mouse X", "Mouse Y") as a
    /// hand would: one move of the whole remaining angle, then wait for the view to come to rest
    /// (views may ease after their input), then correct, learning from each move how far a unit of
    /// the axis turns this view. Returns the frames it took once the view rests within the
    /// tolerance; fails after maxFrames saying how far off it still is. The axes are let go at the end.
    /// </summary>
    public int AimAt(Vector3 point, float toleranceDegrees = 0.1f, int maxFrames = 300)
    {
        var perUnit = new Vector2(LookSensitivity(true), LookSensitivity(false));
        var view = View();
        var lastForward = view.Forward;
        var moved = Vector2.Zero;
        var start = Heading(view);
        var sinceMove = 2;
        try
        {
            for (var i = 0; i < maxFrames; i++)
            {
                view = View();
                var (yawError, pitchError) = AimError(view, point);
                // From the chord, not the dot product: a float dot cannot tell apart headings 0.02° apart.
                var step = 2 * MathF.Asin(Math.Min(1f, Vector3.Distance(view.Forward, lastForward) / 2)) * MathUtil.Rad2Deg;
                lastForward = view.Forward;
                // The frame after a move may not show it yet.
                var resting = i == 0 || (sinceMove >= 2 && step < toleranceDegrees * 0.02f);
                if (resting && MathF.Sqrt(yawError * yawError + pitchError * pitchError) <= toleranceDegrees) return i;
                var input = Vector2.Zero;
                if (resting)
                {
                    // How far the last move really turned the view tells what one unit is worth.
                    var turned = Heading(view) - start;
                    turned.X = MathUtil.DeltaAngle(0, turned.X);
                    perUnit = new Vector2(Learn(perUnit.X, moved.X, turned.X), Learn(perUnit.Y, moved.Y, turned.Y));
                    input = new Vector2(yawError / perUnit.X, pitchError / perUnit.Y);
                    start = Heading(view);
                    moved = input;
                    sinceMove = 0;
                }
                sinceMove++;
                Input.SetAxis("Mouse X", input.X);
                Input.SetAxis("Mouse Y", input.Y);
                Frame();
            }
            var (y, p) = AimError(View(), point);
            throw new TimeoutException($"after {maxFrames} frames the view is still {y:0.##}° off in yaw and {p:0.##}° in pitch from {point}");
        }
        finally
        {
            Input.ClearAxis("Mouse X");
            Input.ClearAxis("Mouse Y");
        }
    }

    // A move too small to measure, or one a limit stopped, teaches nothing.
    private static float Learn(float perUnit, float moved, float turned)
    {
        if (MathF.Abs(moved * perUnit) < 0.5f) return perUnit;
        var seen = turned / moved;
        return seen > perUnit * 0.05f ? seen : perUnit;
    }

    /// <summary>Yaw and pitch of the view's heading, in degrees.</summary>
    private static Vector2 Heading(Transform view)
    {
        var f = view.Forward;
        return new Vector2(MathF.Atan2(f.X, f.Z), MathF.Asin(Math.Clamp(f.Y, -1f, 1f))) * MathUtil.Rad2Deg;
    }

    private Transform View() =>
        (Camera.Main(Scene) ?? throw new InvalidOperationException("the scene has no active camera to aim")).Transform;

    /// <summary>Yaw (positive: the point is to the right) and pitch (positive: above) from the view's heading to the point.</summary>
    private static (float Yaw, float Pitch) AimError(Transform view, Vector3 point)
    {
        var want = point - view.Position;
        if (want.LengthSquared() < 1e-8f) throw new InvalidOperationException("the point to aim at is where the camera is");
        want = Vector3.Normalize(want);
        var have = view.Forward;
        var yaw = MathUtil.DeltaAngle(MathF.Atan2(have.X, have.Z) * MathUtil.Rad2Deg, MathF.Atan2(want.X, want.Z) * MathUtil.Rad2Deg);
        var pitch = (MathF.Asin(Math.Clamp(want.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(have.Y, -1f, 1f))) * MathUtil.Rad2Deg;
        return (yaw, pitch);
    }

    /// <summary>The sensitivity of the mouse look that turns the main camera on that axis, if one does.</summary>
    private float LookSensitivity(bool horizontal)
    {
        if (LookDegreesPerUnit is > 0 and var known) return known;
        for (var t = View(); t != null; t = t.Parent)
        {
            var look = t.Object.GetComponent<MouseLook>();
            if (look is not { IsActiveAndEnabled: true }) continue;
            var turns = look.Axes == MouseLookAxes.MouseXAndY || look.Axes == (horizontal ? MouseLookAxes.MouseX : MouseLookAxes.MouseY);
            var s = horizontal ? look.SensitivityX : look.SensitivityY;
            if (turns && s > 0) return s;
        }
        return 15;
    }
}
