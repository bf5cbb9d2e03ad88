using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.UI;

public class GuiVirtualScreenTests
{
    /// <summary>Lays a button at the same spot of a 1280×720 layout as the menus do: from the screen's halves.</summary>
    private sealed class CentredButton : Behaviour
    {
        public int Clicks;
        public (int W, int H) Seen;

        protected internal override void OnGui()
        {
            Seen = (Gui.ScreenWidth, Gui.ScreenHeight);
            if (Gui.Button(new Rect(Gui.ScreenWidth / 2 - 140, Gui.ScreenHeight / 2 - 40, 280, 80), "Play")) Clicks++;
        }
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720, 1f)]
    [InlineData(1920, 1080, 1280, 720, 1.5f)]
    [InlineData(2560, 1080, 1706, 720, 1.5f)]   // wider than 16:9: more room at the sides
    [InlineData(800, 600, 1280, 960, 0.625f)]   // smaller than the layout: scaled down to fit
    [InlineData(1281, 720, 1281, 720, 1f)]
    public void Controls_sit_on_a_virtual_screen_of_at_least_1280_by_720(int w, int h, int vw, int vh, float scale)
    {
        using var host = UiFixture.Host(w, h, guiVirtualScreen: true);
        CentredButton b = null!;
        host.Build(s => b = s.CreateObject("menu").AddComponent<CentredButton>());
        host.Frame();
        var gui = host.Scene.System<UiSystem>().Gui;
        Assert.Equal((vw, vh), b.Seen);
        Assert.Equal(scale, gui.Scale, 3);

        // The draw list is in window pixels: the button fills the same share of any window.
        var drawn = host.Scene.System<UiSystem>().DrawList.Commands.First(c => c.Kind == UiDrawKind.FilledRect).Rect;
        Assert.Equal((vw / 2 - 140) * scale, drawn.X, 1);
        Assert.Equal(280 * scale, drawn.Width, 1);
        var text = host.Scene.System<UiSystem>().DrawList.Commands.First(c => c.Kind == UiDrawKind.Text);
        Assert.True(drawn.Contains(text.Rect.Center));

        // A click at the window pixel of the drawn button reaches it.
        host.Input.MouseMove(drawn.Center);
        host.Input.MouseButton(MouseButton.Left, true);
        host.Frame();
        host.Input.MouseButton(MouseButton.Left, false);
        host.Frame();
        Assert.Equal(1, b.Clicks);
        Assert.Equal(drawn, gui.ToScreen(gui.Controls.Single().Rect));
    }
}

public class GuiFocusTests
{
    /// <summary>A 2-by-2 grid (the top-right one optionally disabled) and a wide button below.</summary>
    private sealed class Grid : Behaviour
    {
        public readonly List<string> Clicks = new();
        public bool DisableTopRight;

        protected internal override void OnGui()
        {
            Click(new Rect(100, 100, 200, 60), "top left");
            Gui.Enabled = !DisableTopRight;
            Click(new Rect(320, 100, 200, 60), "top right");
            Gui.Enabled = true;
            Click(new Rect(100, 180, 200, 60), "bottom left");
            Click(new Rect(320, 180, 200, 60), "bottom right");
            Click(new Rect(100, 300, 420, 60), "wide");
        }

        private void Click(Rect r, string label)
        {
            if (Gui.Button(r, label)) Clicks.Add(label);
        }
    }

    private static (HeadlessHost host, Grid grid, Gui gui) Setup(bool cursorShown = true, bool disableTopRight = false)
    {
        var host = UiFixture.Host();
        host.Engine.CursorVisible = cursorShown;
        Grid g = null!;
        host.Build(s =>
        {
            g = s.CreateObject("menu").AddComponent<Grid>();
            g.DisableTopRight = disableTopRight;
        });
        host.Frame();
        return (host, g, host.Scene.System<UiSystem>().Gui);
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.KeyDown(key);
        host.Frame();
        host.Input.KeyUp(key);
        host.Frame();
    }

    private static void Pad(HeadlessHost host, GamepadButton b)
    {
        host.Input.GamepadButton(b, true);
        host.Frame();
        host.Input.GamepadButton(b, false);
        host.Frame();
    }

    private static string? FocusedLabel(Gui gui) => gui.FocusVisible ? gui.Focused?.Text : null;

    [Fact]
    public void Arrows_move_a_visible_focus_to_the_neighbour_and_enter_presses_it()
    {
        var (host, grid, gui) = Setup();
        using (host)
        {
            Assert.Null(FocusedLabel(gui));
            Press(host, Key.Down); // the first press only shows the focus, on the first button drawn
            Assert.Equal("top left", FocusedLabel(gui));
            var steps = new (Key Key, string Expected)[]
            {
                (Key.Right, "top right"), (Key.Right, "top right"), (Key.Down, "bottom right"),
                (Key.Down, "wide"), (Key.Up, "bottom left"), (Key.Left, "bottom left"),
            };
            foreach (var (key, expected) in steps)
            {
                Press(host, key);
                Assert.Equal(expected, FocusedLabel(gui));
            }
            Assert.Empty(grid.Clicks);
            Press(host, Key.Enter);
            Assert.Equal(new[] { "bottom left" }, grid.Clicks);

            // The focused button draws its ring: one more filled rectangle than buttons.
            var rects = host.Scene.System<UiSystem>().DrawList.Commands.Count(c => c.Kind == UiDrawKind.FilledRect);
            Assert.Equal(6, rects);
        }
    }

    [Fact]
    public void The_pad_works_the_same_way_and_disabled_buttons_are_skipped()
    {
        var (host, grid, gui) = Setup(disableTopRight: true);
        using (host)
        {
            Pad(host, GamepadButton.DpadRight);
            Assert.Equal("top left", FocusedLabel(gui));
            Pad(host, GamepadButton.DpadRight); // the disabled neighbour is passed over for the nearest enabled one
            Assert.Equal("bottom right", FocusedLabel(gui));
            Pad(host, GamepadButton.A);
            Assert.Equal(new[] { "bottom right" }, grid.Clicks);
        }
    }

    [Fact]
    public void Enter_never_fires_an_unseen_button_and_keys_do_nothing_while_the_cursor_is_captured()
    {
        var (host, grid, gui) = Setup(cursorShown: false);
        using (host)
        {
            Press(host, Key.Down);
            Press(host, Key.Enter);
            Assert.Null(FocusedLabel(gui));
            Assert.Empty(grid.Clicks);

            host.Engine.CursorVisible = true;
            Press(host, Key.Enter); // shows the focus first
            Assert.Equal("top left", FocusedLabel(gui));
            Assert.Empty(grid.Clicks);

            host.Input.MouseMoveBy(new Vector2(5, 5)); // the mouse takes over: the ring goes
            host.Frame();
            Assert.Null(FocusedLabel(gui));
            Press(host, Key.Enter);
            Assert.Empty(grid.Clicks);
        }
    }
}

public class GuiAndShortcutTests
{
    private sealed class MenuButton : Behaviour
    {
        public int Clicks;

        protected internal override void OnGui()
        {
            if (Gui.Button(new Rect(100, 100, 200, 80), "Resume")) Clicks++;
        }
    }

    [Fact]
    public void A_left_click_on_a_gui_button_neither_presses_a_shortcut_control_nor_reads_as_fire1()
    {
        using var host = UiFixture.Host();
        host.Engine.CursorVisible = true;
        EventRecorder fire = null!;
        MenuButton menu = null!;
        host.Build(s =>
        {
            var c = UiFixture.Canvas(s);
            var img = UiBuild.Image(c.Transform, "fire", new Vector2(1, 0), new Vector2(-100, 100), new Vector2(100, 100), Color.Red);
            img.UiRect!.Shortcut = "Fire1";
            fire = img.Object.AddComponent<EventRecorder>();
            menu = s.CreateObject("menu").AddComponent<MenuButton>();
        });
        host.Frame();
        // Held on the menu button, the left button drives no "Fire1" either (guns that read it directly).
        host.Input.MouseMove(new Vector2(150, 130));
        host.Input.MouseButton(MouseButton.Left, true);
        for (var i = 0; i < 3; i++)
        {
            host.Frame();
            Assert.False(host.Engine.Input.GetButton("Fire1"));
        }
        host.Input.MouseButton(MouseButton.Left, false);
        host.Frame();
        Assert.Equal(1, menu.Clicks);
        Assert.Empty(fire.Events);

        host.Input.MouseMove(new Vector2(500, 400)); // off the menu the left button is the fire button's again
        host.Input.MouseButton(MouseButton.Left, true);
        host.Frame();
        Assert.True(host.Engine.Input.GetButton("Fire1"));
        host.Input.MouseButton(MouseButton.Left, false);
        host.Frame();
        Assert.Contains(fire.Events, e => e.StartsWith("click:", StringComparison.Ordinal));
    }
}

public class FocusNavigationTests
{
    private static string? Pick(Rect from, Vector2 dir, params (string Name, Rect Rect)[] candidates)
    {
        string? best = null;
        var bestScore = float.MaxValue;
        foreach (var (name, rect) in candidates)
        {
            var s = FocusNavigation.Score(from, rect, dir);
            if (s < bestScore) { bestScore = s; best = name; }
        }
        return best;
    }

    [Fact]
    public void The_next_row_or_column_wins_overlapping_rows_count_and_level_neighbours_come_first()
    {
        var down = Vector2.UnitY;
        var right = Vector2.UnitX;
        // A tight list: rows 65 apart, 80 high.
        Assert.Equal("second", Pick(new Rect(0, 0, 280, 80), down, ("second", new Rect(0, 65, 280, 80)), ("third", new Rect(0, 130, 280, 80))));
        // Beside, level with it, beats a wide button below that reaches further right.
        Assert.Equal("beside", Pick(new Rect(180, 455, 280, 80), right, ("beside", new Rect(490, 455, 280, 80)), ("wide below", new Rect(430, 560, 400, 80))));
        // The next row, a little off to the side, beats a far row straight below.
        Assert.Equal("near", Pick(new Rect(390, 206, 240, 64), down, ("near", new Rect(500, 330, 280, 80)), ("far", new Rect(290, 535, 400, 70))));
        // Nothing that starts on this side of the middle counts.
        Assert.Null(Pick(new Rect(100, 100, 200, 60), right, ("under", new Rect(100, 300, 420, 60))));
    }
}
