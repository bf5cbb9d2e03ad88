namespace Ragshot.Platform;

/// <summary>One thing a player can press: a key, a mouse button or a gamepad button.</summary>
public readonly record struct PressInput(Key? Key = null, MouseButton? Mouse = null, GamepadButton? Pad = null)
{
    public bool IsPad => Pad != null;

    public override string ToString() => Key is { } k ? KeyName(k) : Mouse is { } m ? $"Mouse {m}" : Pad is { } p ? $"Pad {p}" : "—";

    private static string KeyName(Key k) => k switch
    {
        >= Platform.Key.Alpha0 and <= Platform.Key.Alpha9 => ((int)(k - Platform.Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };
}

/// <summary>
/// Rebinding of the named buttons and the four walking directions. Each action has a keyboard-and-mouse
/// slot and a gamepad slot; giving it an input another action holds either takes the input away from
/// that one or swaps, so the other gets this action's old input.
/// </summary>
public static class BindingEditor
{
    public const string Forward = "Vertical +", Back = "Vertical -", Right = "Horizontal +", Left = "Horizontal -";
    private static readonly string[] Directions = [Forward, Back, Left, Right];

    /// <summary>Every action a player can rebind, in the order the screen lists them.</summary>
    public static IReadOnlyList<string> Actions(InputBindings b) =>
        [.. First.Where(b.Buttons.ContainsKey), .. b.Buttons.Keys.Where(k => Array.IndexOf(First, k) < 0).Order(StringComparer.Ordinal), .. Directions];

    private static readonly string[] First = ["Fire1", "Fire2", "Reload", "Jump", "Pause"];

    /// <summary>What the action's slot holds now (the keyboard-and-mouse one, or the gamepad one).</summary>
    public static IReadOnlyList<PressInput> Current(InputBindings b, string action, bool pad)
    {
        if (Axis(b, action, out var keys)) return pad ? [] : [.. keys.Select(k => new PressInput(Key: k))];
        if (!b.Buttons.TryGetValue(action, out var bb)) return [];
        if (pad) return [.. bb.Gamepad.Select(g => new PressInput(Pad: g))];
        return [.. bb.Keys.Select(k => new PressInput(Key: k)), .. bb.Mouse.Select(m => new PressInput(Mouse: m))];
    }

    /// <summary>Another action that <paramref name="input"/> already drives, or null.</summary>
    public static string? ConflictWith(InputBindings b, string action, PressInput input)
    {
        foreach (var other in Actions(b))
        {
            if (other != action && Current(b, other, input.IsPad).Contains(input)) return other;
        }
        return null;
    }

    /// <summary>Whether the action can take this input (walking directions take keys only).</summary>
    public static bool Accepts(InputBindings b, string action, PressInput input) =>
        Axis(b, action, out _) ? input.Key != null : b.Buttons.ContainsKey(action);

    /// <summary>
    /// Makes <paramref name="input"/> the action's only input of its kind. An action that held it
    /// loses it, or with <paramref name="swap"/> takes this action's old inputs of that kind.
    /// </summary>
    public static void Assign(InputBindings b, string action, PressInput input, bool swap)
    {
        if (!Accepts(b, action, input)) return;
        var old = Current(b, action, input.IsPad);
        var other = ConflictWith(b, action, input);
        Set(b, action, input.IsPad, [input]);
        if (other == null) return;
        var theirs = Current(b, other, input.IsPad).Where(i => i != input).ToList();
        if (swap) theirs.AddRange(old.Where(i => Accepts(b, other, i)));
        Set(b, other, input.IsPad, theirs);
    }

    /// <summary>Puts one action back as it came.</summary>
    public static void Reset(InputBindings b, string action)
    {
        var d = InputBindings.Defaults();
        foreach (var pad in (bool[])[false, true]) Set(b, action, pad, Current(d, action, pad));
        if (b.Buttons.TryGetValue(action, out var bb) && d.Buttons.TryGetValue(action, out var db)) bb.GamepadTrigger = db.GamepadTrigger;
    }

    public static void ResetAll(InputBindings b)
    {
        foreach (var a in Actions(b)) Reset(b, a);
    }

    private static bool Axis(InputBindings b, string action, out List<Key> keys)
    {
        keys = null!;
        var space = action.LastIndexOf(' ');
        if (space < 0 || Array.IndexOf(Directions, action) < 0 || !b.Axes.TryGetValue(action[..space], out var axis)) return false;
        keys = action[(space + 1)..] == "+" ? axis.Positive : axis.Negative;
        return true;
    }

    private static void Set(InputBindings b, string action, bool pad, IReadOnlyList<PressInput> inputs)
    {
        if (Axis(b, action, out var keys))
        {
            if (pad) return;
            keys.Clear();
            keys.AddRange(inputs.Where(i => i.Key != null).Select(i => i.Key!.Value));
            return;
        }
        if (!b.Buttons.TryGetValue(action, out var bb)) return;
        if (pad)
        {
            bb.Gamepad = [.. inputs.Where(i => i.Pad != null).Select(i => i.Pad!.Value)];
            return;
        }
        bb.Keys = [.. inputs.Where(i => i.Key != null).Select(i => i.Key!.Value)];
        bb.Mouse = [.. inputs.Where(i => i.Mouse != null).Select(i => i.Mouse!.Value)];
    }
}
