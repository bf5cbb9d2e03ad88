/*
 * Drives a headless UI scene with scripted touches, mouse, keys and named buttons, then checks
 * which controls react. A test builds its scene in host.Build and queues input on host.Input,
 * which the UI sees at the next host.Frame(), so a press and its release normally get a frame
 * each. The screen is 800 by 600, so a control anchored at the middle with no offset is hit at
 * (400, 300). EventRecorder logs each event as kind and pointer id, such as "down:3", and the
 * tests compare whole lists to prove both order and absence.
 */
using System.Numerics;
using static Ragshot.Platform.Tests.UI.UiFixture;

namespace Ragshot.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The button covers x 300 to 500 and y 250 to 350, so both touches land on it. They go down in
    /// separate frames, which fixes the order of the log.
    /// </summary>
    [Fact]
    public void Two_pointers_on_one_button_each_keep_their_own_id()
    {
        using var host = Host();
        EventRecorder rec = null!;
        HoldButton hold = null!;
        UiButton button = null!;
        var clicks = 0;
        host.Build(s =>
        {
            var c = Canvas(s);
            button = UiBuild.Button(c.Transform, "fire", "FIRE", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), () => clicks++);
            rec = button.Object.AddComponent<EventRecorder>();
            hold = button.Object.AddComponent<HoldButton>();
        });
        host.Frame();

        host.Input.TouchDown(3, new Vector2(380, 300));
        host.Frame();
        host.Input.TouchDown(7, new Vector2(420, 310));
        host.Frame();
        // HoldButton stays with the first finger, 3, while the button itself tracks both.
        // PressedBy is sorted before comparing, so the test doesn't depend on its order.
        Assert.True(hold.Touched);
        Assert.Equal(3, hold.PointerId);
        Assert.Equal(new[] { 3, 7 }, button.PressedBy.OrderBy(i => i));

        // Finger 7 lifts first and earns its own click, yet finger 3 still holds both components.
        // Only the last release clears them, giving two clicks in total.
        host.Input.TouchUp(7);
        host.Frame();
        Assert.True(hold.Touched);
        Assert.True(button.IsPressed);

        host.Input.TouchUp(3);
        host.Frame();
        Assert.False(hold.Touched);
        Assert.False(button.IsPressed);

        Assert.Equal(new[] { "down:3", "down:7", "up:7", "click:7", "up:3", "click:3" }, rec.Events);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Both images share a centre and overlap; "front" is created later and so lies on top. The
    /// press must reach it alone, without passing on to "back".
    /// </summary>
    [Fact]
    public void Topmost_target_gets_the_press_and_the_selection()
    {
        using var host = Host();
        EventRecorder back = null!, front = null!;
        host.Build(s =>
        {
            var c = Canvas(s);
            var b = UiBuild.Image(c.Transform, "back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), Color.Gray);
            back = b.Object.AddComponent<EventRecorder>();
            var f = UiBuild.Image(c.Transform, "front", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Red);
            front = f.Object.AddComponent<EventRecorder>();
        });
        host.Frame();
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Frame();
        Assert.Equal(new[] { "down:1" }, front.Events);
        Assert.Empty(back.Events);
        Assert.Equal(front.Object, host.Scene.System<EventSystem>().SelectedObject);

        // One frame carries both the release of finger 1 and the press of finger 2. At x 280 the
        // point is outside "front" (350 to 450) but inside "back" (250 to 550), so "back" gets the
        // press and the selection moves to it.
        host.Input.TouchUp(1);
        host.Input.TouchDown(2, new Vector2(280, 300));
        host.Frame();
        Assert.Equal(new[] { "down:2" }, back.Events);
        Assert.Equal(back.Object, host.Scene.System<EventSystem>().SelectedObject);
    }

    /// <summary>
    /// The first half slides the finger from the button (x 350 to 450) to x 700 before lifting, so
    /// no click counts. The second half is the control case: a mouse press and release in place on
    /// the same button, which brings the shared counter to exactly 1.
    /// </summary>
    [Fact]
    public void A_click_needs_release_over_the_pressed_object()
    {
        using var host = Host();
        var clicks = 0;
        host.Build(s =>
        {
            var c = Canvas(s);
            UiBuild.Button(c.Transform, "b", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), () => clicks++);
        });
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Frame();
        host.Input.TouchMove(1, new Vector2(700, 300));
        host.Frame();
        host.Input.TouchUp(1);
        host.Frame();
        Assert.Equal(0, clicks);

        host.Input.MouseMove(new Vector2(390, 290));
        host.Input.MouseButton(MouseButton.Left, true);
        host.Frame();
        host.Input.MouseButton(MouseButton.Left, false);
        host.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Checks one drag in two coordinate systems: pointer positions are pixels with y down from the
    /// top, while transforms use y up from the bottom. The canvas is 400 by 300 on an 800 by 600
    /// screen, so one local unit is two pixels.
    /// </summary>
    [Fact]
    public void Drag_reports_begin_drag_and_end_with_screen_positions_and_local_points_agree()
    {
        using var host = Host();
        EventRecorder rec = null!;
        UiRect stick = null!;
        var locals = new List<(Vector2 viaRect, Vector3 viaTransform)>();
        host.Build(s =>
        {
            var c = Canvas(s, 400, 300); // scale 2: local units are half the pixels
            var img = UiBuild.Image(c.Transform, "stick", Vector2.Zero, new Vector2(50, 50), new Vector2(100, 100), Color.Gray);
            // The pivot is the origin of local points. Centred here, it makes the press position
            // local (0, 0), so the later values are plain offsets from the press.
            img.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
            stick = img.UiRect;
            rec = img.Object.AddComponent<EventRecorder>();
        });
        host.Frame();
        // The pivot sits 50 local units (100 pixels) from the bottom-left corner.
        var pivotScreen = host.FromBottomLeft(100, 100);
        // 100 local units are 200 pixels, and the bottom-left corner of the screen is (0, 600)
        // with y down, so the top edge is at 600 - 200 = 400.
        Assert.Equal(new Rect(0, 400, 200, 200), stick.ScreenRect);

        host.Input.TouchDown(5, pivotScreen);
        host.Frame();
        // Three moves give only two drag entries: the 2-pixel step is too small to report one, so
        // the first recorded position is that of the 20-pixel step. Offsets count from the press,
        // not from the previous step.
        foreach (var step in new[] { 2f, 20f, 40f })
        {
            host.Input.TouchMove(5, pivotScreen + new Vector2(step, -step));
            host.Frame();
            stick.ScreenPointToLocalPoint(host.Engine.Input.Pointers.First(p => p.Id == 5).Position, out var l);
            // The same point is worked out twice. The transform route needs y flipped by hand: at
            // step 40 the pointer is at y 500 - 40 = 460, which is 600 - 460 = 140 from the
            // bottom.
            locals.Add((l, stick.Transform.InverseTransformPoint(new Vector3(pivotScreen.X + step, 600 - (pivotScreen.Y - step), 0))));
        }
        host.Input.TouchUp(5);
        host.Frame();

        // The finger lifts at (140, 460), still inside the control, so the drag also ends in a
        // click. The order up, click, end is part of what is checked.
        Assert.Equal(new[] { "down:5", "begin:5", "drag:5", "drag:5", "up:5", "click:5", "end:5" }, rec.Events);
        Assert.Equal(pivotScreen + new Vector2(20, -20), rec.DragPositions[0]);
        Assert.Equal(pivotScreen + new Vector2(40, -40), rec.DragPositions[^1]);
        // 40 pixels right and up are 20 local units each way at scale 2, y up.
        Assert.Equal(new Vector2(20, 20), locals[^1].viaRect);
        Assert.Equal(locals[^1].viaRect, new Vector2(locals[^1].viaTransform.X, locals[^1].viaTransform.Y));
    }

    /// <summary>
    /// Holds a control through a named button instead of a pointer. The shortcut has a pointer id
    /// of its own, so a finger on the same control can come and go without ending the hold.
    /// </summary>
    [Fact]
    public void A_shortcut_presses_and_releases_its_control_with_its_own_pointer_id()
    {
        using var host = Host();
        EventRecorder rec = null!;
        HoldButton hold = null!;
        UiRect rect = null!;
        host.Build(s =>
        {
            var c = Canvas(s);
            var img = UiBuild.Image(c.Transform, "fire", new Vector2(1, 0), Vector2.Zero, new Vector2(120, 120), Color.Red);
            rect = img.UiRect!;
            rect.Shortcut = "Fire1";
            rec = img.Object.AddComponent<EventRecorder>();
            hold = img.Object.AddComponent<HoldButton>();
        });
        host.Frame();
        // The id is below -1, so it can't clash with the touch ids used here, which are positive.
        var id = rect.ShortcutPointerId;
        Assert.True(id < -1);

        host.Input.ButtonDown("Fire1");
        host.Frame();
        Assert.True(hold.Touched);
        Assert.Equal(id, hold.PointerId);
        Assert.Equal("Fire1", rec.Last!.Shortcut);
        // A second frame with the button still down must not send another "down"; the full list at
        // the end would show it.
        host.Frame();
        Assert.True(hold.Touched); // holding the button holds the control

        // A finger on the same control meanwhile cannot take it over, and its release changes nothing.
        host.Input.TouchDown(2, rect.ScreenRect.Center);
        host.Frame();
        host.Input.TouchUp(2);
        host.Frame();
        Assert.True(hold.Touched);

        host.Input.ButtonUp("Fire1");
        host.Frame();
        Assert.False(hold.Touched);
        // The finger's press, release and click are still delivered under id 2, nested inside the
        // shortcut's own press and release. Only HoldButton ignores them.
        Assert.Equal(new[] { $"down:{id}", "down:2", "up:2", "click:2", $"up:{id}", $"click:{id}" }, rec.Events);
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below; a name without one would leave
    /// the control switched on.
    /// </summary>
    public static TheoryData<string> HideWays => new() { "parent inactive", "object inactive", "graphic disabled", "handler disabled" };

    /// <summary>
    /// Sends a touch and the shortcut to a control that has been switched off in one of four ways.
    /// "behind", "panel" and "ctrl" are all centred, so the touch point lies within all three, and
    /// whatever "ctrl" doesn't catch falls to "behind".
    /// </summary>
    [Theory]
    [MemberData(nameof(HideWays))]
    public void Hidden_or_switched_off_controls_get_no_events(string how)
    {
        using var host = Host();
        EventRecorder rec = null!, behind = null!;
        SceneObject panel = null!;
        UiImage img = null!;
        host.Build(s =>
        {
            var c = Canvas(s);
            var back = UiBuild.Image(c.Transform, "behind", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), Color.Gray);
            behind = back.Object.AddComponent<EventRecorder>();
            panel = UiBuild.Rect(c.Transform, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300)).Object;
            img = UiBuild.Image(panel.Transform, "ctrl", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Red);
            img.UiRect!.Shortcut = "Fire1";
            rec = img.Object.AddComponent<EventRecorder>();
        });
        // The control is laid out and live for one frame first, so the test covers switching off a
        // working control and not just one that never appeared.
        host.Frame();
        switch (how)
        {
            case "parent inactive": panel.SetActive(false); break;
            case "object inactive": img.Object.SetActive(false); break;
            case "graphic disabled": img.Enabled = false; break;
            case "handler disabled": rec.Enabled = false; break;
        }
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Input.ButtonDown("Fire1");
        host.Frame();
        host.Input.TouchUp(1);
        host.Input.ButtonUp("Fire1");
        host.Frame();

        // A switched-off graphic no longer catches pointers, but its object is shown, so the shortcut still works.
        var sid = img.UiRect!.ShortcutPointerId;
        if (how == "graphic disabled") Assert.Equal(new[] { $"down:{sid}", $"up:{sid}", $"click:{sid}" }, rec.Events);
        else Assert.Empty(rec.Events);
        if (how == "handler disabled") Assert.Empty(behind.Events); // the graphic still catches the pointer
        else Assert.Equal(new[] { "down:1", "up:1", "click:1" }, behind.Events);
    }

    /// <summary>
    /// Hiding the object between press and release drops the rest of the sequence: neither "up" nor
    /// "click" is logged, so a handler can't count on a release for every press.
    /// </summary>
    [Fact]
    public void A_control_hidden_while_held_gets_no_release()
    {
        using var host = Host();
        EventRecorder rec = null!;
        host.Build(s =>
        {
            var c = Canvas(s);
            rec = UiBuild.Image(c.Transform, "ctrl", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Red)
                .Object.AddComponent<EventRecorder>();
        });
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Frame();
        rec.Object.SetActive(false);
        host.Input.TouchUp(1);
        host.Frame();
        Assert.Equal(new[] { "down:1" }, rec.Events);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_rest_still_run()
    {
        using var host = Host();
        var clicks = 0;
        host.Build(s =>
        {
            var c = Canvas(s);
            var b = UiBuild.Button(c.Transform, "b", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
            // The throwing listener is added first, so a count of 1 can only come from the second
            // one running after the exception.
            b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            b.OnClick.AddListener(() => clicks++);
        });
        // The expected error is announced before the click that raises it. Its text is the event's
        // name followed by the exception message.
        host.ExpectError("UiButton.OnClick: boom");
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Frame();
        host.Input.TouchUp(1);
        host.Frame();
        Assert.Equal(1, clicks);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("boom"));
    }
}

public class ShortcutAndMouseTests
{
    [Theory]
    [InlineData(true, 0)]   // the click lands on a menu button: the fire control stays untouched
    [InlineData(false, 1)]  // a click on empty screen fires through the shortcut
    public void A_mouse_click_taken_by_the_ui_does_not_also_press_a_shortcut_control(bool onButton, int expectedFirePresses)
    {
        using var host = UiFixture.Host();
        EventRecorder fire = null!;
        var menuClicks = 0;
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            UiBuild.Button(c.Transform, "menu", "Menu", new Vector2(0, 1), Vector2.Zero, new Vector2(100, 50), () => menuClicks++);
            var img = UiBuild.Image(c.Transform, "fire", new Vector2(1, 0), Vector2.Zero, new Vector2(100, 100), Color.Red);
            img.UiRect!.Shortcut = "Fire1";
            fire = img.Object.AddComponent<EventRecorder>();
        });
        // The menu button fills the top-left corner, 100 by 50 pixels, so (20, 20) hits it and
        // (400, 300) hits neither control. The left mouse button also drives "Fire1", which is why
        // the second case presses the fire control without pointing at it.
        host.Input.MouseMove(onButton ? new Vector2(20, 20) : new Vector2(400, 300));
        host.Input.MouseButton(MouseButton.Left, true);
        host.Frame();
        host.Input.MouseButton(MouseButton.Left, false);
        host.Frame();
        Assert.Equal(onButton ? 1 : 0, menuClicks);
        // Only the kind is matched, because the press arrives under the shortcut's pointer id and
        // not one chosen by the test.
        Assert.Equal(expectedFirePresses, fire.Events.Count(e => e.StartsWith("down:", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Covers behaviour built into the components: the button's tint and click, and the scroll area's
/// wheel handling.
/// </summary>
public class ButtonStateTests
{
    /// <summary>
    /// A button that isn't interactable keeps DisabledColor even while a finger is down on it, and
    /// the release gives no click. Tints are read after a frame, once the state has been applied.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_button_clicks_and_tints_only_while_interactable(bool interactable, int expectedClicks)
    {
        using var host = UiFixture.Host();
        UiButton b = null!;
        var clicks = 0;
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            b = UiBuild.Button(c.Transform, "b", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), () => clicks++);
            b.Interactable = interactable;
        });
        host.Frame();
        var img = (UiImage)b.TargetGraphic!;
        Assert.Equal(interactable ? b.NormalColor : b.DisabledColor, img.Tint);
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Frame();
        Assert.Equal(interactable ? b.PressedColor : b.DisabledColor, img.Tint);
        host.Input.TouchUp(1);
        host.Frame();
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_area_under_the_mouse()
    {
        using var host = UiFixture.Host();
        UiScrollArea area = null!;
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            var view = UiBuild.Image(c.Transform, "list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Color.Gray);
            area = view.Object.AddComponent<UiScrollArea>();
            area.Horizontal = false;
            // Content of 1000 units in a 200-unit view leaves 800 to scroll. It hangs from the top
            // edge, where the normalized position is 1.
            area.Content = UiBuild.Rect(view.Transform, "items", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 1000));
        });
        host.Input.MouseMove(new Vector2(400, 300));
        host.Frame();
        Assert.Equal(1f, area.NormalizedPosition.Y, 3);
        host.Input.State.Scroll = -2; // towards the user: further down the list
        host.Frame();
        // Two wheel steps move the content 40 units, 20 each, so the position falls by 40 / 800 =
        // 0.05 to 0.95.
        Assert.Equal(1f - 40f / 800f, area.NormalizedPosition.Y, 3);
    }
}

/// <summary>Opens a hidden panel: on a key during play, or from an immediate-mode button.</summary>
internal sealed class PanelOpener : Behaviour
{
    /// <summary>
    /// Must be set before the key or the button is used, as neither path checks for null.
    /// </summary>
    public SceneObject? Panel;
    public bool FromGui;

    protected override void OnUpdate()
    {
        if (!FromGui && Engine.Input.GetKeyDown(Key.O)) Panel!.SetActive(true);
    }

    protected internal override void OnGui()
    {
        // The button is drawn only while the panel is hidden, so it disappears once it has opened
        // the panel.
        if (FromGui && !Panel!.ActiveSelf && Gui.Button(new Rect(20, 20, 160, 40), "open")) Panel.SetActive(true);
    }
}

public class PanelOpeningTests
{
    // The window changes size while the panel is hidden, so the place it was built at is stale
    // until something lays it out again; the first click must still land on the button.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_click_on_a_panel_just_opened_presses_the_button_it_lands_on(bool fromGui)
    {
        using var host = Host();
        var clicks = 0;
        SceneObject panel = null!;
        UiButton button = null!;
        host.Build(s =>
        {
            var canvas = Canvas(s);
            canvas.AboveGui = fromGui;
            panel = canvas.Object;
            button = UiBuild.Button(canvas.Transform, "ok", "OK", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(160, 60), () => clicks++);
            panel.SetActive(false);
            // The opener has an object of its own because the panel starts inactive.
            var opener = s.CreateObject("opener").AddComponent<PanelOpener>();
            opener.Panel = panel;
            opener.FromGui = fromGui;
        });
        host.Frame();
        host.Engine.ScreenWidth = 1280;
        host.Engine.ScreenHeight = 720;
        host.Frame();

        if (fromGui) host.Click("open");
        else host.Tap(Key.O);
        Assert.True(panel.ActiveSelf);
        var at = host.CentreOf(button);
        // The button's right edge sits 20 pixels in from the right, so its centre lies between
        // 1084 and 1260, with a tenth allowed for scaling. A place left over from the 800-wide
        // screen would fall outside this range.
        Assert.InRange(at.X, 1280 - 20 - 160 * 1.1f, 1280 - 20);
        host.ClickAt(at);
        Assert.Equal(1, clicks);
    }
}
