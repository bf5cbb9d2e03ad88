/*
 * Checks how BindingEditor names conflicts, assigns or swaps inputs and restores defaults. Each
 * test takes a fresh InputBindings.Defaults(), which the editor changes in place, and reads the
 * outcome from its Buttons and Axes maps or through Current. Walking directions are edited like
 * buttons, though their keys live in an axis.
 */
using Ragshot.Platform;

namespace Ragshot.Platform.Tests.Input;

public sealed class BindingEditorTests
{
    [Fact]
    public void A_free_key_replaces_the_actions_keys_and_leaves_its_gamepad_button()
    {
        var b = InputBindings.Defaults();
        Assert.Null(BindingEditor.ConflictWith(b, "Jump", new PressInput(Key: Key.G)));
        BindingEditor.Assign(b, "Jump", new PressInput(Key: Key.G), swap: false);
        Assert.Equal([Key.G], b.Buttons["Jump"].Keys);
        Assert.Equal([GamepadButton.A], b.Buttons["Jump"].Gamepad);
    }

    /// <summary>
    /// A swap hands over all the old keys: Right loses D, keeps its arrow and gains both W and Up
    /// from Forward.
    /// </summary>
    [Theory]
    // action, new input, swap → what the other action holds afterwards
    [InlineData("Jump", Key.R, true, "Reload", "Space")]     // the swap gives Reload the old Space
    [InlineData("Jump", Key.R, false, "Reload", "")]         // taken away: Reload has no key left
    [InlineData(BindingEditor.Forward, Key.D, true, BindingEditor.Right, "Right W Up")]
    [InlineData("Reload", Key.W, false, BindingEditor.Forward, "Up")] // the arrow still walks
    public void A_conflict_is_named_and_either_taken_or_swapped(string action, Key key, bool swap, string other, string expected)
    {
        var b = InputBindings.Defaults();
        var input = new PressInput(Key: key);
        // Asked before Assign, because assigning settles the conflict.
        Assert.Equal(other, BindingEditor.ConflictWith(b, action, input));
        BindingEditor.Assign(b, action, input, swap);
        // The new input replaces the whole list, so Forward ends with D alone.
        Assert.Equal([input], BindingEditor.Current(b, action, pad: false));
        Assert.Equal(expected, string.Join(" ", BindingEditor.Current(b, other, pad: false)));
    }

    [Fact]
    public void Gamepad_buttons_and_mouse_buttons_rebind_and_swap_in_their_own_slot()
    {
        var b = InputBindings.Defaults();
        BindingEditor.Assign(b, "Reload", new PressInput(Pad: GamepadButton.A), swap: true);
        Assert.Equal([GamepadButton.A], b.Buttons["Reload"].Gamepad);
        // X was Reload's default button, and the swap passes it to Jump.
        Assert.Equal([GamepadButton.X], b.Buttons["Jump"].Gamepad);
        Assert.Equal([Key.R], b.Buttons["Reload"].Keys);          // the keyboard slot is untouched
        BindingEditor.Assign(b, "Fire2", new PressInput(Mouse: MouseButton.Left), swap: true);
        Assert.Equal([MouseButton.Middle], b.Buttons["Fire1"].Mouse);
        // Walking takes keys only.
        BindingEditor.Assign(b, BindingEditor.Forward, new PressInput(Mouse: MouseButton.Right), swap: false);
        // The mouse input was ignored without an exception, and both default keys remain.
        Assert.Equal([Key.W, Key.Up], b.Axes["Vertical"].Positive);
    }

    [Fact]
    public void Reset_puts_one_action_or_all_back_as_they_came()
    {
        var b = InputBindings.Defaults();
        BindingEditor.Assign(b, "Jump", new PressInput(Key: Key.R), swap: true);
        BindingEditor.Assign(b, "Fire1", new PressInput(Pad: GamepadButton.B), swap: false);
        BindingEditor.Assign(b, BindingEditor.Left, new PressInput(Key: Key.J), swap: false);
        BindingEditor.Reset(b, "Jump");
        Assert.Equal([Key.Space], b.Buttons["Jump"].Keys);
        // Resetting Jump does not look for conflicts, so Space now sits on both actions.
        Assert.Equal([Key.Space], b.Buttons["Reload"].Keys);     // only the one action goes back
        BindingEditor.ResetAll(b);
        // Compared with a second set, since b has been edited in place.
        var d = InputBindings.Defaults();
        foreach (var a in BindingEditor.Actions(b))
        {
            foreach (var pad in (bool[])[false, true])
                Assert.Equal(BindingEditor.Current(d, a, pad), BindingEditor.Current(b, a, pad));
        }
        // Read directly from the binding, after Fire1 was given another pad button above.
        Assert.Equal(GamepadAxis.RightTrigger, b.Buttons["Fire1"].GamepadTrigger);
    }
}
