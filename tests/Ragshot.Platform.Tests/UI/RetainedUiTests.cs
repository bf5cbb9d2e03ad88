/*
 * Drives the retained UI through a headless host and checks what it computes and draws. A test
 * builds its scene in a Build callback, runs a frame, feeds touches through host.Input with a
 * frame after each step, then reads control values, screen rectangles or the draw list of
 * UiSystem. The default host and canvas are both 800x600, so one canvas unit is one pixel and the
 * centre is (400, 300). Touches and ScreenRect count y downwards from the top, while anchors and
 * anchored positions count it upwards from the bottom, so many expected numbers flip y.
 */
using System.Numerics;
using Ragshot.Platform.Testing;
using static Ragshot.Platform.Tests.UI.UiFixture;

namespace Ragshot.Platform.Tests.UI;

public class RetainedUiTests
{
    [Fact]
    public void A_slider_moved_by_a_drag_reports_every_change()
    {
        using var host = Host();
        UiSlider slider = null!;
        var seen = new List<float>();
        host.Build(s =>
        {
            var c = Canvas(s);
            // Track from x=200 to x=600 on the screen.
            slider = UiBuild.Slider(c.Transform, "volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40), 0, 100, 50, wholeNumbers: true);
            slider.OnValueChanged.AddListener(seen.Add);
        });
        host.Frame();
        Assert.Equal(50, slider.Value);

        host.Input.TouchDown(1, new Vector2(300, 300)); // the track left of the handle: jumps there
        host.Frame();
        foreach (var x in new[] { 310f, 340f, 340f, 400f, 700f })
        {
            // Each move gets its own frame, so each position is handled by itself and the repeated
            // 340 really is a second move to the same place.
            host.Input.TouchMove(1, new Vector2(x, 300));
            host.Frame();
        }
        host.Input.TouchUp(1);
        host.Frame();

        // The value is (x - 200) / 400 * 100, rounded: 300 gives 25, 310 gives 27.5 and so 28, 340
        // gives 35, 400 gives 50. The second 340 changes nothing and is not reported, and 700 lies
        // past the end of the track and is held at 100.
        Assert.Equal(new[] { 25f, 28f, 35f, 50f, 100f }, seen);
        Assert.Equal(100, slider.Value);
        // The handle and the fill follow the value.
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void Grabbing_the_handle_does_not_jump_the_value()
    {
        using var host = Host();
        UiSlider slider = null!;
        var seen = new List<float>();
        host.Build(s =>
        {
            var c = Canvas(s);
            slider = UiBuild.Slider(c.Transform, "look", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40), 0, 100, 50);
            slider.OnValueChanged.AddListener(seen.Add);
        });
        host.Frame();
        host.Input.TouchDown(1, new Vector2(410, 300)); // on the handle, 10 px right of its centre
        host.Frame();
        // At value 50 the handle's centre is at x=400, so this press lands on the handle; a jump
        // to the finger would have reported 52.5.
        Assert.Empty(seen);
        host.Input.TouchMove(1, new Vector2(450, 300));
        host.Frame();
        // The 10 px between finger and handle centre is kept through the drag: 450 - 10 = 440, and
        // (440 - 200) / 400 of the range is 60.
        Assert.Equal(60f, slider.Value, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]   // content's top-left corner in view
    [InlineData(1f, 1f, -200f, 0f)]
    [InlineData(0f, 0f, 0f, 300f)]
    [InlineData(1f, 0f, -200f, 300f)]
    public void A_scroll_area_reports_its_corners_as_0_and_1(float nx, float ny, float contentLeft, float contentTopDown)
    {
        using var host = Host();
        UiScrollArea area = null!;
        UiRect content = null!;
        host.Build(s =>
        {
            var c = Canvas(s);
            var view = UiBuild.Image(c.Transform, "view", new Vector2(0, 1), Vector2.Zero, new Vector2(200, 100), Color.Gray);
            area = view.Object.AddComponent<UiScrollArea>();
            // The content is 200 wider and 300 taller than the view. Those two differences are the
            // whole scroll range, and they give the -200 and 300 in the data rows.
            content = UiBuild.Rect(view.Transform, "content", new Vector2(0, 1), Vector2.Zero, new Vector2(400, 400));
            area.Content = content;
        });
        host.Frame();
        Assert.Equal(new Vector2(0, 1), area.NormalizedPosition);

        // The position is set and read back with no frame between, so both NormalizedPosition and
        // ScreenRect must follow at once.
        area.NormalizedPosition = new Vector2(nx, ny);
        Assert.Equal(new Vector2(nx, ny), area.NormalizedPosition);
        var r = content.ScreenRect;
        Assert.Equal(contentLeft, r.X, 3);
        // Showing the bottom (y = 0) pushes the content's top edge 300 above the view's, which is
        // -300 on a screen whose y grows downwards; the data row holds the distance as a positive
        // number.
        Assert.Equal(-contentTopDown, r.Y, 3);
    }

    [Fact]
    public void Dragging_a_scroll_area_stops_at_the_corner_and_notifies()
    {
        using var host = Host();
        UiScrollArea area = null!;
        var seen = new List<Vector2>();
        host.Build(s =>
        {
            var c = Canvas(s);
            var view = UiBuild.Image(c.Transform, "view", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Color.Gray);
            area = view.Object.AddComponent<UiScrollArea>();
            area.Content = UiBuild.Rect(view.Transform, "content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            area.OnValueChanged.AddListener(seen.Add);
        });
        host.Frame();
        // Content and view share a centre, so 100 px are hidden on each side: 100 of 200 is 0.5 on
        // both axes.
        Assert.Equal(new Vector2(0.5f, 0.5f), area.NormalizedPosition);
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Frame();
        // Finger to the left and up: the content follows, showing its right and bottom part.
        host.Input.TouchMove(1, new Vector2(300, 200));
        host.Frame();
        // The first move of 100 px left and up already uses up the hidden 100 px on both axes.
        // This one pulls much further, so it shows that the content is held at the corner.
        host.Input.TouchMove(1, new Vector2(0, 0));
        host.Frame();
        host.Input.TouchUp(1);
        host.Frame();
        // x = 1 is the right end and y = 0 the bottom end, the same convention as in the corner
        // test above.
        Assert.Equal(new Vector2(1, 0), area.NormalizedPosition);
        Assert.Equal(new Vector2(1, 0), seen[^1]);
        Assert.True(seen.Count >= 1);
    }

    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(1600, 1200, 2f)]
    [InlineData(1600, 600, 1.41421354f)] // half-way between fitting width (2) and height (1)
    public void A_canvas_scales_its_reference_resolution_to_the_screen(int w, int h, float scale)
    {
        using var host = Host(w, h);
        UiRect corner = null!;
        Canvas canvas = null!;
        host.Build(s =>
        {
            canvas = Canvas(s);
            // No pivot is passed, and the checks below show that it follows the anchor: the
            // rectangle's own lower right corner ends up 10 units in from the screen's.
            corner = UiBuild.Rect(canvas.Transform, "corner", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50));
        });
        host.Frame();
        // The mixed case is the geometric mean of the two ratios, sqrt(2 * 1) = 1.4142, and not
        // their average of 1.5.
        Assert.Equal(scale, canvas.Scale, 4);
        var r = corner.ScreenRect;
        // Offsets scale with the canvas as sizes do: at 1600x1200 the scale is 2, so the right
        // edge is at 1600 - 20 = 1580 and the width is 200 px.
        Assert.Equal(w - 10 * scale, r.XMax, 2);
        Assert.Equal(h - 10 * scale, r.YMax, 2);
        Assert.Equal(100 * scale, r.Width, 2);
        // Width stays in canvas units, while ScreenRect is in pixels.
        Assert.Equal(100, corner.Width);
    }

    [Fact]
    public void Moving_a_rectangle_by_its_transform_moves_its_anchored_position()
    {
        using var host = Host();
        UiRect knob = null!;
        host.Build(s =>
        {
            var c = Canvas(s);
            // The pivot is given as the centre here. The knob is anchored to that same point,
            // which is why its local position and its anchored position are equal numbers below.
            var stick = UiBuild.Rect(c.Transform, "stick", new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
            knob = UiBuild.Rect(stick.Transform, "knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        });
        host.Frame();
        knob.Transform.LocalPosition = new Vector3(50, -20, 0);
        // Read before the next frame: the write to the transform must reach the anchored position
        // at once. The frame after it then checks that layout does not put the old place back.
        Assert.Equal(new Vector2(50, -20), knob.AnchoredPosition);
        host.Frame();
        Assert.Equal(new Vector3(50, -20, 0), knob.Transform.LocalPosition);
        knob.AnchoredPosition = Vector2.Zero;
        Assert.Equal(Vector3.Zero, knob.Transform.LocalPosition);
        // The stick's centre is 100 right of and 100 above the lower left corner, which is (100,
        // 500) on the screen; half of the knob's 60 off each axis gives (70, 470).
        Assert.Equal(new Rect(70, 470, 60, 60), knob.ScreenRect);
    }

    [Fact]
    public void Texts_wrap_any_script_inside_their_width_and_draw_in_hierarchy_order()
    {
        using var host = Host();
        host.Build(s =>
        {
            var c = Canvas(s);
            var panel = UiBuild.Image(c.Transform, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 300), Color.Blue);
            UiBuild.Text(panel.Transform, "t", "Головной выстрел 爆头了爆头了爆头了 headshot", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 300), TextAnchor.UpperLeft);
            UiBuild.Image(c.Transform, "over", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), Color.Green);
        });
        host.Frame();
        var cmds = host.Scene.System<UiSystem>().DrawList.Commands;
        // The text is a child of the blue panel and the green image is the panel's later sibling,
        // so parent, child, sibling is the expected order, with all text lines between the two
        // images.
        Assert.Equal(Color.Blue, cmds[0].Color);
        Assert.Equal(Color.Green, cmds[^1].Color);
        var lines = cmds.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.True(lines.Count >= 3);
        Assert.All(lines, l => Assert.True(l.Rect.Width <= 120.01f, $"'{l.Text}' is {l.Rect.Width} wide"));
        // Spaces are removed on both sides because a wrap may drop the space it breaks at. All
        // other characters must come through once and in order, also where the Chinese run is
        // broken without a space.
        Assert.Equal("Головной выстрел 爆头了爆头了爆头了 headshot".Replace(" ", ""), string.Concat(lines.Select(l => l.Text)).Replace(" ", ""));
        for (var i = 1; i < lines.Count; i++) Assert.True(lines[i].Rect.Y > lines[i - 1].Rect.Y);
    }

    [Fact]
    public void Screen_text_shows_what_the_gui_pass_wrote()
    {
        using var host = Host();
        host.Build(s =>
        {
            // The object's position is a fraction of the screen with y counted from the bottom:
            // 0.9 * 800 = 720 and 600 - 0.1 * 600 = 540. The LowerRight anchor puts the text's
            // lower right corner there.
            var o = s.CreateObject("ammo", new Vector3(0.9f, 0.1f, 0));
            var t = o.AddComponent<ScreenText>();
            t.FontSize = 20;
            t.Anchor = TextAnchor.LowerRight;
            o.AddComponent<AmmoWriter>().Target = t;
        });
        host.Frame();
        var text = host.Scene.System<UiSystem>().DrawList.Commands.Single(c => c.Kind == UiDrawKind.Text);
        Assert.Equal("33/33", text.Text);
        Assert.Equal(720, text.Rect.XMax, 2);
        Assert.Equal(540, text.Rect.YMax, 2);
    }

    [Fact]
    public void Counters_shown_from_text_buffers_draw_every_change_and_allocate_nothing()
    {
        using var host = Host();
        Counter counter = null!;
        host.Build(s =>
        {
            var c = Canvas(s);
            var label = UiBuild.Text(c.Transform, "kills", "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40), TextAnchor.MiddleCenter);
            var o = s.CreateObject("ammo", new Vector3(0.9f, 0.1f, 0));
            counter = o.AddComponent<Counter>();
            counter.Screen = o.AddComponent<ScreenText>();
            counter.Label = label;
        });
        // Warm-up: the arrays grow to the longest line once.
        host.RunFrames(30);
        // Only the frames are measured. The LINQ and string work of the checks allocates too, so
        // it has to stay outside this call.
        var bytes = Allocations.OnThisThread(() => { for (var i = 0; i < 60; i++) host.Frame(); });

        var shown = host.Scene.System<UiSystem>().DrawList.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text).ToList();
        var n = counter.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The count is read after the last frame, so a read-out that lagged one frame behind would
        // show a smaller number and fail.
        Assert.Equal(new[] { "KILLS " + n, n + "/300", "TIME " + n + ".0 s" }, shown);
        Assert.Equal(0, bytes);
    }

    /// <summary>Rewrites three read-outs every frame, as a HUD does in play.</summary>
    private sealed class Counter : Behaviour
    {
        public ScreenText? Screen;
        public UiText? Label;
        /// <summary>
        /// Starting at 990 takes the count from three digits to four during the 30 warm-up frames,
        /// so the longer lines have been met before allocations are counted.
        /// </summary>
        public int Count = 990;
        /// <summary>
        /// Room for 4 characters is less than any of the lines needs, so the buffers must grow.
        /// They are fields, as is the style, because creating them in each frame would itself
        /// allocate.
        /// </summary>
        private readonly TextBuffer _kills = new(4);
        private readonly TextBuffer _ammo = new(4);
        private readonly TextBuffer _time = new(4);
        private readonly GuiStyle _style = new();

        protected override void OnUpdate()
        {
            Count++;
            Label!.SetText(_kills.Clear().Append("KILLS ").Append(Count));
        }

        protected internal override void OnGui()
        {
            Screen!.SetText(_ammo.Clear().Append(Count).Append('/').Append(300));
            Gui.Label(new Rect(10, 10, 300, 30), _time.Clear().Append("TIME ").Append((float)Count, "0.0").Append(" s"), _style);
        }
    }

    [Fact]
    public void A_canvas_with_a_text_shadow_draws_it_under_each_text_as_faded_as_the_text()
    {
        using var host = Host();
        host.Build(s =>
        {
            var hud = Canvas(s);
            hud.TextShadow = new Color(0, 0, 0, 0.8f);
            UiBuild.Text(hud.Transform, "hint", "R reload", 20, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(300, 30), color: new Color(1, 1, 1, 0.5f));
            // This second canvas has no TextShadow, so its text must be drawn once only.
            UiBuild.Text(Canvas(s).Transform, "plain", "MENU", 20, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(300, 30));
        });
        host.Frame();
        var texts = host.Scene.System<UiSystem>().DrawList.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(["R reload", "R reload", "MENU"], texts.Select(t => t.Text));
        var (shadow, hint) = (texts[0], texts[1]);
        // The shadow's alpha is multiplied by the text's: 0.8 * 0.5 = 0.4.
        Assert.Equal(new Color(0, 0, 0, 0.4f), shadow.Color);
        Assert.Equal(hint.Rect with { X = hint.Rect.X + 2, Y = hint.Rect.Y + 2 }, shadow.Rect);
    }

    [Theory]
    [InlineData("R", 1.0f, 1)]                                      // fits: as it was
    [InlineData("Pad RightBumper", 0.7f, 1)]                         // a little too wide: smaller, one line
    [InlineData("Pause when the window loses focus", 0.7f, 2)]       // far too wide: the smallest size, wrapped
    public void A_text_that_shrinks_to_fit_stays_on_one_line_while_it_can(string text, float minScale, int lines)
    {
        using var host = Host();
        host.Build(s =>
        {
            var t = UiBuild.Text(Canvas(s).Transform, "slot", text, 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 60));
            t.ShrinkToFit = true;
        });
        host.Frame();
        var drawn = host.Scene.System<UiSystem>().DrawList.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(lines, drawn.Count);
        // With 0.7 the size must lie between 13.99 and 19.99, so the text has really shrunk but
        // not below 14. With 1 the upper bound is 20 and the size has to stay as it was.
        Assert.InRange(drawn[0].FontSize, 20 * minScale - 0.01f, minScale == 1 ? 20 : 19.99f);
        Assert.All(drawn, d => Assert.True(d.Rect.Width <= 150.01f, $"\"{d.Text}\" is {d.Rect.Width} wide"));
    }

    private sealed class AmmoWriter : Behaviour
    {
        public ScreenText? Target;
        protected internal override void OnGui() => Target!.Text = "33/33";
    }
}

public class TouchAreaBindingTests
{
    [Fact]
    public void A_scroll_area_with_a_trigger_drives_a_touch_area_style_controller()
    {
        using var host = UiFixture.Host();
        UiScrollArea area = null!;
        UiRect content = null!;
        var log = new List<string>();
        var values = new List<Vector2>();
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            var view = UiBuild.Image(c.Transform, "look area", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), Color.Clear);
            area = view.Object.AddComponent<UiScrollArea>();
            content = UiBuild.Rect(view.Transform, "stick area", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            area.Content = content;
            area.OnValueChanged.AddListener(values.Add);
            var trigger = view.Object.AddComponent<UiEventTrigger>();
            trigger.BeginDrag.AddListener(_ => log.Add("begin"));
            trigger.EndDrag.AddListener(_ =>
            {
                log.Add("end");
                // Puts the content back in the middle, as a stick returning to rest. The scroll
                // area has to take this outside change as its new position, which the last check
                // reads as (0.5, 0.5).
                content.AnchoredPosition = Vector2.Zero;
            });
        });
        host.Frame();
        host.Input.TouchDown(1, new Vector2(400, 300));
        host.Frame();
        host.Input.TouchMove(1, new Vector2(450, 300)); // finger right: content right, its left part shows
        host.Frame();
        // Of the 100 px hidden on the left, 50 are left after the move, and 50 of 200 is 0.25.
        // This is read before the release, whose handler moves the content again.
        Assert.Equal(0.25f, values[^1].X, 3);
        Assert.Equal(0.5f, values[^1].Y, 3);
        host.Input.TouchUp(1);
        host.Frame();
        Assert.Equal(new[] { "begin", "end" }, log);
        Assert.Equal(new Vector2(0.5f, 0.5f), area.NormalizedPosition);
    }
}

public class UiRectParentingTests
{
    [Fact]
    public void A_rectangle_set_up_before_parenting_keeps_its_local_place_under_the_new_parent()
    {
        using var host = UiFixture.Host();
        UiRect r = null!;
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            var o = s.CreateObject("loose");
            var img = o.AddComponent<UiImage>();
            r = img.UiRect!;
            r.SizeDelta = new Vector2(50, 50);
            // The second argument, false, keeps the local values instead of the world place, so
            // the zero offset set up while loose now counts from the canvas centre: 400 - 25 = 375
            // and 300 - 25 = 275.
            o.Transform.SetParent(c.Transform, false);
        });
        host.Frame();
        Assert.Equal(Vector2.Zero, r.AnchoredPosition);
        Assert.Equal(new Rect(375, 275, 50, 50), r.ScreenRect);
    }
}

public class NestedCanvasTests
{
    [Fact]
    public void A_nested_canvas_lays_out_in_its_parent_and_its_enabled_flag_shows_its_controls()
    {
        using var host = UiFixture.Host();
        Canvas panel = null!;
        EventRecorder rec = null!;
        host.Build(s =>
        {
            var root = UiFixture.Canvas(s);
            var holder = UiBuild.Rect(root.Transform, "panel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 200));
            panel = holder.Object.AddComponent<Canvas>();
            panel.Enabled = false; // the scene holds the offer switched off
            var img = UiBuild.Image(holder.Transform, "reward", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Green);
            rec = img.Object.AddComponent<EventRecorder>();
        });
        host.Frame();
        var ui = host.Scene.System<UiSystem>();
        Assert.Empty(ui.DrawList.Commands);
        // The middle of the reward: the panel covers x 0 to 200 and y 400 to 600 on the screen.
        // With the canvas off, the touch must reach nothing, just as nothing is drawn.
        host.Input.TouchDown(1, new Vector2(100, 500));
        host.Frame();
        host.Input.TouchUp(1);
        host.Frame();
        Assert.Empty(rec.Events);

        panel.Enabled = true;
        host.Frame();
        Assert.Equal(new Rect(50, 450, 100, 100), ui.DrawList.Commands.Single().Rect);
        // The same touch again, which can count as a new press because finger 1 was lifted above.
        host.Input.TouchDown(1, new Vector2(100, 500));
        host.Frame();
        Assert.Equal(new[] { "down:1" }, rec.Events);
    }
}
