/*
 * Feeds keys, mouse, pad and touch events into a headless host and checks what the engine's Input
 * reports. Events are sampled by Frame, so a test injects, runs a frame and then reads In; flags
 * for a press, a release or a movement last for that one frame. xUnit makes a new instance of the
 * class for each test case, so each has its own _host, which Dispose closes. The settings tests
 * instead write files into folders of their own and check what bindings SettingsStore makes of
 * them.
 */
using System.Numerics;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Written as Platform.Input because plain Input would mean the enclosing Tests.Input namespace
    /// here.
    /// </summary>
    private Platform.Input In => _host.Engine.Input;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Keys_and_buttons_are_held_pressed_and_released_for_one_frame()
    {
        _host.Input.KeyDown(Key.R);
        _host.Frame();
        Assert.True(In.GetKey(Key.R) && In.GetKeyDown(Key.R) && !In.GetKeyUp(Key.R));
        Assert.True(In.GetButtonDown("Reload"));
        // No new event comes in, so the key stays held but the pressed flag has to drop.
        _host.Frame();
        Assert.True(In.GetKey(Key.R) && !In.GetKeyDown(Key.R));
        Assert.True(In.GetButton("Reload") && !In.GetButtonDown("Reload"));
        _host.Input.KeyUp(Key.R);
        _host.Frame();
        Assert.True(!In.GetKey(Key.R) && In.GetKeyUp(Key.R) && In.GetButtonUp("Reload"));
        _host.Frame();
        Assert.False(In.GetKeyUp(Key.R) || In.GetButtonUp("Reload"));
    }

    [Theory]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.Escape, "Pause")]
    [InlineData(Key.P, "Pause")]
    [InlineData(Key.R, "Reload")]
    public void Desktop_keys_drive_the_named_buttons(Key key, string button)
    {
        _host.Input.KeyDown(key);
        _host.Frame();
        Assert.True(In.GetButtonDown(button));
    }

    [Theory]
    [InlineData(MouseButton.Left, "Fire1")]
    [InlineData(MouseButton.Middle, "Fire2")]
    public void Mouse_buttons_drive_fire(MouseButton mouse, string button)
    {
        _host.Input.MouseButton(mouse, true);
        _host.Frame();
        Assert.True(In.GetButton(button));
    }

    [Fact]
    public void Movement_axes_combine_keys_and_stay_in_range()
    {
        _host.Input.KeyDown(Key.W);
        // W and Up both push Vertical the same way, and the result must be 1 and not 2.
        _host.Input.KeyDown(Key.Up);
        _host.Input.KeyDown(Key.A);
        _host.Frame();
        Assert.Equal(1f, In.GetAxis("Vertical"));
        Assert.Equal(-1f, In.GetAxis("Horizontal"));
        // One key back against two forward still gives 0, so a direction counts once however many
        // of its keys are held.
        _host.Input.KeyDown(Key.S);
        _host.Input.GamepadAxis(GamepadAxis.LeftX, 0.1f); // inside the dead zone
        _host.Frame();
        Assert.Equal(0f, In.GetAxis("Vertical"));
        Assert.Equal(-1f, In.GetAxis("Horizontal"));
    }

    [Fact]
    public void Mouse_look_axes_move_only_while_the_cursor_is_captured()
    {
        // Moved while the cursor is visible. This must be dropped and not saved up for the moment
        // of capture.
        _host.Input.MouseMoveBy(new Vector2(30, -20));
        _host.Frame();
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        _host.Engine.CursorVisible = false;
        // Only this movement counts: 30 * 0.1 / 5 = 0.6. With the earlier one added it would be
        // 1.2.
        _host.Input.MouseMoveBy(new Vector2(30, -20));
        _host.Frame();
        // At the walker's default look speed of 5 a pixel turns 0.1°.
        Assert.Equal(30 * 0.1f / 5, In.GetAxis("Mouse X"), 4);
        Assert.Equal(20 * 0.1f / 5, In.GetAxis("Mouse Y"), 4);   // moving up looks up
        _host.Frame();
        Assert.Equal(0f, In.GetAxis("Mouse X"));      // movement is used up by one frame
        // Changed on the live settings and picked up by the next frame. The same upward movement
        // now gives -0.4 in place of 0.4.
        _host.Engine.Settings.Current.Controls.InvertY = true;
        _host.Input.MouseMoveBy(new Vector2(0, -20));
        _host.Frame();
        Assert.Equal(-20 * 0.1f / 5, In.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void The_primary_pointer_sits_at_the_centre_and_uses_the_right_button_while_captured()
    {
        _host.Input.MouseMove(new Vector2(100, 50));
        _host.Input.MouseButton(MouseButton.Left, true);
        _host.Frame();
        Assert.Equal(new Vector2(100, 50), In.PrimaryPointerPosition);
        Assert.True(In.PrimaryPointerPressed);

        _host.Engine.CursorVisible = false;
        _host.Input.MouseButton(MouseButton.Left, false);
        _host.Frame();
        // The middle of a 1280 x 720 view; the mouse position of (100, 50) no longer matters.
        Assert.Equal(new Vector2(640, 360), In.PrimaryPointerPosition);
        Assert.False(In.PrimaryPointerHeld);
        _host.Input.MouseButton(MouseButton.Right, true);
        _host.Frame();
        Assert.True(In.PrimaryPointerPressed);
        // The mouse keeps one pointer id, whichever button acts as its press.
        Assert.Equal(Platform.Input.MousePointerId, In.Pointers[0].Id);
    }

    [Fact]
    public void Touches_are_followed_by_id_through_their_phases()
    {
        _host.Input.TouchDown(7, new Vector2(10, 10));
        _host.Input.TouchDown(3, new Vector2(50, 50));
        _host.Frame();
        // Touch 7 came down first, yet 3 is listed before it, so the list does not follow the
        // order of arrival.
        Assert.Equal([3, 7], In.AllTouches.Select(t => t.Id));
        Assert.All(In.AllTouches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        _host.Input.TouchMove(7, new Vector2(15, 10));
        _host.Frame();
        // Touch 3 had no event in this frame, so it goes from Began to Stationary by itself.
        Assert.Equal(TouchPhase.Stationary, In.AllTouches.Single(t => t.Id == 3).Phase);
        var moved = In.AllTouches.Single(t => t.Id == 7);
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (moved.Phase, moved.DeltaPosition));

        _host.Input.TouchUp(3);
        _host.Frame();
        // A lifted finger stays in AllTouches for one frame so that its end can be seen, but
        // TouchCount and GetTouch already leave it out.
        Assert.Equal(TouchPhase.Ended, In.AllTouches.Single(t => t.Id == 3).Phase);
        Assert.Equal(1, In.TouchCount);
        Assert.Equal(7, In.GetTouch(0).Id);
        Assert.Contains(In.Pointers, p => p.Id == 3 && p.Released);
    }

    [Fact]
    public void Bindings_in_the_settings_file_are_honoured_and_cleaned()
    {
        Assert.True(File.Exists(Path.Combine(_host.DataDir, SettingsStore.FileName)));
        // A separate folder, because the host has already written a settings file into its own.
        var dir = Directory.CreateDirectory(Path.Combine(_host.DataDir, "other")).FullName;
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), """
            { "controls": { "bindings": {
              "Buttons": { "Jump": { "Keys": ["J"] }, "Fire1": { "Keys": [9999], "Mouse": [7], "GamepadTrigger": 42 }, "Broken": null },
              "Axes": { "Vertical": { "Positive": ["I"], "Negative": null, "DeadZone": -4, "Gamepad": 99 } } } } }
            """);
        var log = new ErrorLog();
        var b = SettingsStore.Open(dir, log).Current.Controls.Bindings;
        // Keys from the file replace the default list: Jump has J and no longer Space.
        Assert.Equal([Key.J], b.Buttons["Jump"].Keys);
        // Values outside the enums are dropped one by one, and the action itself remains with an
        // empty list.
        Assert.Empty(b.Buttons["Fire1"].Keys);
        Assert.Null(b.Buttons["Fire1"].GamepadTrigger);
        Assert.False(b.Buttons.ContainsKey("Broken"));
        Assert.Equal([Key.I], b.Axes["Vertical"].Positive);
        Assert.Null(b.Axes["Vertical"].Gamepad);
        Assert.Contains("Reload", b.Buttons.Keys);   // left out: the default stays
        // Several entries are bad, but the file as a whole gives one warning.
        Assert.Equal(1, log.WarningCount);

        // Sampling with it is safe, gamepad and all.
        _host.Engine.Input.Bindings = b;
        _host.Input.GamepadAxis(GamepadAxis.RightTrigger, 1f);
        _host.Input.KeyDown(Key.I);
        _host.Frame();
        // The file also held a null Negative list and a dead zone of -4, and the axis must still
        // give a full 1 from one key.
        Assert.Equal(1f, In.GetAxis("Vertical"));
        Assert.Equal(0, _host.Log.ErrorCount);
    }

    /// <summary>
    /// The four cases are an empty file, broken JSON, a key name that does not exist, and valid
    /// JSON that holds no object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("""{ "Buttons": { "Jump": { "Keys": ["NoSuchKey"] } } }""")]
    [InlineData("null")]
    public void An_unreadable_old_bindings_file_gives_the_defaults_with_a_warning_and_stays_put(string content)
    {
        // This folder holds just the old bindings file and no settings file, so Open has to fall
        // back on the old one.
        var dir = Directory.CreateDirectory(Path.Combine(_host.DataDir, "old")).FullName;
        File.WriteAllText(Path.Combine(dir, InputBindings.FileName), content);
        var log = new ErrorLog();
        var b = SettingsStore.Open(dir, log).Current.Controls.Bindings;
        Assert.Equal([Key.Space], b.Buttons["Jump"].Keys);
        Assert.Equal(1, log.WarningCount);
        // The player's file is left as it was for them to fix.
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, InputBindings.FileName)));
    }
}
