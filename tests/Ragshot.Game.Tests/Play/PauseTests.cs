/*
 * Checks the pause menu against a small scene that holds a Pause component and the look rig it
 * switches. Build makes that scene, a test then sends input through the host and steps frames, and
 * AssertClosed compares the rig and the engine with the closed state. The time scale and cursor
 * belong to the engine, not to the scene, so the tests read them from the host, also after a list
 * button has loaded another scene.
 */
using System.Numerics;
using Ragshot.Platform;
using static Ragshot.Game.Tests.Kit.PlayFixture;

namespace Ragshot.Game.Tests.Play;

public class PauseTests
{
    /// <summary>
    /// The locals are filled inside the build callback and returned once it has run. Callers step a
    /// frame before they assert.
    /// </summary>
    private static (Pause pause, LookRig rig) Build(Platform.Testing.HeadlessHost host)
    {
        Pause pause = null!;
        LookRig rig = null!;
        host.Build(s =>
        {
            rig = Rig(s);
            pause = s.CreateObject("pause").AddComponent<Pause>();
            pause.weapons = rig.Weapons;
            pause.gui = rig.Gui;
        });
        return (pause, rig);
    }

    /// <summary>
    /// Closed means the whole set at once: time runs, both looks and the crosshair are on, blur is
    /// off, weapons and gui show, the cursor is hidden.
    /// </summary>
    private static void AssertClosed(Platform.Testing.HeadlessHost host, Pause pause, LookRig rig)
    {
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.True(rig.PlayerLook.Enabled);
        Assert.True(rig.CameraLook.Enabled);
        Assert.True(rig.Crosshair.Enabled);
        Assert.False(rig.Blur.Enabled);
        Assert.True(rig.Weapons.ActiveSelf);
        Assert.True(rig.Gui.ActiveSelf);
        Assert.False(host.Engine.CursorVisible);
    }

    [Fact]
    public void A_scene_with_pause_starts_closed_with_the_cursor_hidden()
    {
        using var host = Host();
        // Shown beforehand, so the hidden cursor asserted later has to come from the scene
        // starting, not from a default.
        host.Engine.CursorVisible = true;
        var (pause, rig) = Build(host);
        host.Frame();
        AssertClosed(host, pause, rig);
    }

    [Fact]
    public void Two_presses_open_then_close_the_menu()
    {
        using var host = Host();
        var (pause, rig) = Build(host);
        host.Frame();

        host.Input.ButtonDown("Pause");
        host.Frame();
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.False(rig.PlayerLook.Enabled);
        Assert.False(rig.CameraLook.Enabled);
        Assert.False(rig.Crosshair.Enabled);
        Assert.True(rig.Blur.Enabled);
        Assert.False(rig.Weapons.ActiveSelf);
        Assert.False(rig.Gui.ActiveSelf);
        Assert.True(host.Engine.CursorVisible);

        host.Frame(); // held: no second toggle
        Assert.True(pause.IsOpen);

        host.Input.ButtonUp("Pause");
        host.Frame();
        // The second press uses the Escape key instead of the named button, so both routes must
        // reach the same toggle.
        host.Input.KeyDown(Key.Escape);
        host.Frame();
        AssertClosed(host, pause, rig);
    }

    /// <summary>
    /// On 1280x720 the halves are 640 and 360: button 0 starts at 640 - 140 = 500 and 360 - 150 =
    /// 210. Index 6 sits one width to the right (780) and index 12 one width to the left (220).
    /// </summary>
    [Theory]
    [InlineData(0, 500, 210, 280, 80)]
    [InlineData(1, 500, 275, 280, 80)]
    [InlineData(6, 780, 210, 280, 80)]
    [InlineData(12, 220, 210, 280, 80)]
    [InlineData(17, 220, 525, 280, 80)]
    [InlineData(18, 445, 600, 392, 112)]
    public void The_list_is_laid_out_from_the_screen_halves(int index, float x, float y, float w, float h) =>
        Assert.Equal(new Rect(x, y, w, h), Pause.ButtonRect(index, 1280, 720));

    [Theory]
    [InlineData("Some crates", "Scene02rangesoldiercrates")]
    [InlineData("Alien", "Scene07rangealien")]
    [InlineData("More levels", "_StartMenu1")]
    [InlineData(null, "Scene01_sofasuitman")] // a point inside the first two buttons: the first drawn wins
    public void A_list_button_unfreezes_and_loads_its_scene(string? label, string scene)
    {
        using var host = Host(1280, 720);
        var (pause, _) = Build(host);
        host.Frame();
        host.Tap("Pause");
        Assert.True(host.Engine.CursorVisible);

        // Button 0 covers y 210 to 290 and button 1 starts at 275, so (600, 280) lies in both.
        if (label != null) host.Click(label);
        else host.ClickAt(new Vector2(600, 280));

        Assert.Equal(scene, host.Engine.Scene.Name);
        // The freeze sits on the engine and would carry over into the loaded scene if the button
        // did not lift it.
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(pause.IsOpen);
    }
}
