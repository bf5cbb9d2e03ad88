/*
 * Checks the immediate-mode GUI, where controls exist only while OnGui calls them and a click is
 * the true result of Gui.Button. Small behaviours draw fixed buttons, and the tests feed pointer
 * input through a headless host, run frames, then read the labels clicked or the recorded draw
 * commands. OnGui runs several times in a frame, once per pointer event and once to repaint, so
 * the order of calls decides which button gets a press and state such as HotControl must survive
 * between passes.
 */
using System.Numerics;
using static Ragshot.Platform.Tests.UI.UiFixture;

namespace Ragshot.Platform.Tests.UI;

/// <summary>Draws buttons in order every pass and counts what they report.</summary>
internal sealed class GuiButtons : Behaviour
{
    /// <summary>
    /// List order is drawing order, which decides who gets a press where rectangles overlap.
    /// </summary>
    public readonly List<(string Label, Rect Rect)> Buttons = new();
    public readonly List<string> Clicks = new();
    public int Passes;
    public bool Show = true;

    protected internal override void OnGui()
    {
        // Counted before the Show check, so hidden passes count too.
        Passes++;
        if (!Show) return;
        foreach (var (label, rect) in Buttons)
        {
            if (Gui.Button(rect, label)) Clicks.Add(label);
        }
    }
}

public class GuiTests
{
    /// <summary>
    /// Runs one frame before returning, so the buttons have been drawn once before any input and
    /// Passes is no longer zero. The caller must dispose the host.
    /// </summary>
    private static (Platform.Testing.HeadlessHost host, GuiButtons gui) Setup(params (string, Rect)[] buttons)
    {
        var host = Host();
        GuiButtons g = null!;
        host.Build(s =>
        {
            g = s.CreateObject("menu").AddComponent<GuiButtons>();
            g.Buttons.AddRange(buttons);
        });
        host.Frame();
        return (host, g);
    }

    /// <summary>
    /// Press and release get a frame each, with the mouse moved before the button changes so that
    /// each event happens at its own point.
    /// </summary>
    private static void Tap(Platform.Testing.HeadlessHost host, Vector2 down, Vector2 up)
    {
        host.Input.MouseMove(down);
        host.Input.MouseButton(MouseButton.Left, true);
        host.Frame();
        host.Input.MouseMove(up);
        host.Input.MouseButton(MouseButton.Left, false);
        host.Frame();
    }

    /// <summary>
    /// A spans x 100 to 300 and B 200 to 400, so (250, 150) is inside both. Swapping the order
    /// swaps the winner, which shows that order decides and not position.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Where_buttons_overlap_the_press_goes_to_the_one_drawn_first(bool reversed)
    {
        var a = ("A", new Rect(100, 100, 200, 80));
        var b = ("B", new Rect(200, 120, 200, 80));
        var (host, gui) = reversed ? Setup(b, a) : Setup(a, b);
        using (host)
        {
            Tap(host, new Vector2(250, 150), new Vector2(250, 150));
            Assert.Equal(new[] { reversed ? "B" : "A" }, gui.Clicks);
        }
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var (host, gui) = Setup(("A", new Rect(0, 0, 100, 50)), ("B", new Rect(0, 60, 100, 50)));
        using (host)
        {
            // A covers y 0 to 50 and B 60 to 110. The three taps cover each way a pair can
            // mismatch, and none may leave state that spoils the valid tap after them.
            Tap(host, new Vector2(50, 25), new Vector2(50, 85)); // press A, release on B
            Tap(host, new Vector2(50, 85), new Vector2(500, 500)); // press B, release outside
            Tap(host, new Vector2(500, 500), new Vector2(50, 25)); // press outside, release on A
            Assert.Empty(gui.Clicks);

            // The pointer moves between press and release but stays on B, so it still clicks.
            Tap(host, new Vector2(50, 85), new Vector2(60, 90));
            Assert.Equal(new[] { "B" }, gui.Clicks);
        }
    }

    [Fact]
    public void Each_frame_runs_a_pass_per_pointer_event_then_a_repaint()
    {
        var (host, gui) = Setup(("A", new Rect(0, 0, 100, 50)));
        using (host)
        {
            gui.Passes = 0;
            host.Frame();
            Assert.Equal(1, gui.Passes);
            host.Input.MouseButton(MouseButton.Left, true);
            host.Input.TouchDown(4, new Vector2(10, 10));
            host.Frame();
            // The counter runs on from the quiet frame's single pass. This frame adds three: mouse
            // press, touch press and repaint.
            Assert.Equal(1 + 3, gui.Passes);
        }
    }

    /// <summary>
    /// The release arrives while the button isn't drawn, so no Gui.Button call can take it.
    /// HotControl must still return to 0, and the later tap must give exactly one click.
    /// </summary>
    [Fact]
    public void A_button_hidden_before_the_release_does_not_click_later()
    {
        var (host, gui) = Setup(("A", new Rect(0, 0, 100, 50)));
        using (host)
        {
            host.Input.MouseMove(new Vector2(10, 10));
            host.Input.MouseButton(MouseButton.Left, true);
            host.Frame();
            gui.Show = false;
            host.Input.MouseButton(MouseButton.Left, false);
            host.Frame();
            gui.Show = true;
            host.Frame();
            Assert.Equal(0, host.Scene.System<UiSystem>().Gui.HotControl);
            Tap(host, new Vector2(10, 10), new Vector2(10, 10));
            Assert.Equal(new[] { "A" }, gui.Clicks);
        }
    }

    [Fact]
    public void Repaint_records_gui_after_the_retained_ui_and_uses_the_skin()
    {
        using var host = Host();
        var skin = GuiSkin.CreateDefault();
        skin.Button.Normal.Background = Color.Green;
        skin.FontSize = 30;
        host.Build(s =>
        {
            var c = Canvas(s);
            UiBuild.Image(c.Transform, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.Red);
            s.CreateObject("menu").AddComponent<SkinnedMenu>().Skin = skin;
        });
        host.Frame();
        var cmds = host.Scene.System<UiSystem>().DrawList.Commands;
        // The canvas image is the first command, so any later index for the GUI button means it is
        // painted on top.
        Assert.Equal(Color.Red, cmds[0].Color);
        // The skin's green background is used nowhere else in this scene, so colour alone picks
        // out the button.
        var button = cmds.Single(c => c.Kind == UiDrawKind.FilledRect && c.Color == Color.Green);
        Assert.Equal(new Rect(10, 20, 280, 80), button.Rect);
        var text = cmds.Single(c => c.Kind == UiDrawKind.Text);
        Assert.Equal("Кнопка 按钮", text.Text);
        Assert.Equal(30, text.FontSize);
        Assert.True(text.HasClip);
        Assert.True(cmds.ToList().IndexOf(button) > 0);
    }

    private sealed class SkinnedMenu : Behaviour
    {
        public GuiSkin? Skin;

        protected internal override void OnGui()
        {
            // Without a skin the GUI keeps its current one.
            if (Skin != null) Gui.Skin = Skin;
            Assert.Equal(800, Gui.ScreenWidth);
            Gui.Button(new Rect(10, 20, 280, 80), "Кнопка 按钮");
        }
    }
}

public class GuiLookTests
{
    [Fact]
    public void A_held_button_uses_the_active_look_for_a_finger_and_the_hover_look_for_the_mouse()
    {
        using var host = UiFixture.Host();
        var skin = GuiSkin.CreateDefault();
        skin.Button.Normal.Background = Color.Gray;
        skin.Button.Hover.Background = Color.Blue;
        skin.Button.Active.Background = Color.Red;
        host.Build(s => s.CreateObject("m").AddComponent<OneButton>().Skin = skin);
        // Reads the last frame's draw list, so call it after host.Frame(). The scene has one
        // button, whose background is the first filled rectangle.
        Color Drawn() => host.Scene.System<UiSystem>().DrawList.Commands.First(c => c.Kind == UiDrawKind.FilledRect).Color;

        host.Input.MouseMove(new Vector2(700, 500));
        host.Frame();
        Assert.Equal(Color.Gray, Drawn());
        // No mouse button is pressed here; pointing at the button is enough for the hover look.
        host.Input.MouseMove(new Vector2(50, 50));
        host.Frame();
        Assert.Equal(Color.Blue, Drawn());
        // The mouse leaves in the same frame as the finger lands, so the red can't be mixed up
        // with hover. Sliding the still-pressed finger off the button then brings back the normal
        // look.
        host.Input.MouseMove(new Vector2(700, 500));
        host.Input.TouchDown(3, new Vector2(40, 40));
        host.Frame();
        Assert.Equal(Color.Red, Drawn());
        host.Input.TouchMove(3, new Vector2(400, 400));
        host.Frame();
        Assert.Equal(Color.Gray, Drawn());
    }

    private sealed class OneButton : Behaviour
    {
        public GuiSkin? Skin;

        protected internal override void OnGui()
        {
            // Skin is set right after the component is added, before the first frame runs this.
            Gui.Skin = Skin!;
            Gui.Button(new Rect(0, 0, 100, 100), "x");
        }
    }
}
