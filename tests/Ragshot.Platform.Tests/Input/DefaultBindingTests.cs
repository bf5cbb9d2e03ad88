/*
 * Checks that default buttons share no input, by pairing each key and pad button with its action
 * and grouping by input.
 */
namespace Ragshot.Platform.Tests.Input;

public class DefaultBindingTests
{
    [Fact]
    public void No_two_default_buttons_share_a_key_or_a_pad_button_and_none_takes_the_menus_d_pad()
    {
        var buttons = InputBindings.Defaults().Buttons;
        var keys = buttons.SelectMany(b => b.Value.Keys.Select(k => (k.ToString(), b.Key)));
        // The prefix keeps a pad button apart from a key with the same name, such as A.
        var pad = buttons.SelectMany(b => b.Value.Gamepad.Select(g => ("pad " + g, b.Key)));
        var shared = keys.Concat(pad).GroupBy(x => x.Item1).Where(g => g.Count() > 1).Select(g => g.Key + ": " + string.Join(", ", g.Select(x => x.Key)));
        Assert.Empty(shared);
        GamepadButton[] dpad = [GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight];
        Assert.DoesNotContain(buttons, b => b.Value.Gamepad.Any(dpad.Contains));
    }
}
