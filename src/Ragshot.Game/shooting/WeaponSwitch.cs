using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Picks which of the player's weapons that share a trigger is out: the number keys or the mouse wheel select one,
/// the others are put away with their read-outs. A weapon put away keeps its cartridges.
/// </summary>
public sealed class WeaponSwitch : Behaviour
{
    /// <summary>The virtual buttons that select weapon 1, 2, ...</summary>
    public static readonly IReadOnlyList<string> Buttons = ["Weapon1", "Weapon2", "Weapon3", "Weapon4"];

    public SceneObject[] weapons = [];
    /// <summary>What shows with each weapon (its ammunition text); may hold nulls.</summary>
    public SceneObject?[] readouts = [];
    public int current;

    protected override void OnStart() => Select(current);

    protected override void OnUpdate()
    {
        var n = Math.Min(weapons.Length, Buttons.Count);
        for (var i = 0; i < n; i++)
        {
            if (i != current && Input.GetButtonDown(Buttons[i])) { Select(i); return; }
        }
        // The wheel steps through them too, as in most desktop shooters.
        var scroll = Input.Scroll;
        if (scroll != 0 && weapons.Length > 1) Select((current + (scroll < 0 ? 1 : weapons.Length - 1)) % weapons.Length);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= weapons.Length) return;
        current = index;
        for (var i = 0; i < weapons.Length; i++)
        {
            var on = i == index;
            if (weapons[i].ActiveSelf != on) weapons[i].SetActive(on);
            if (i < readouts.Length && readouts[i] is { } r && r.ActiveSelf != on) r.SetActive(on);
        }
    }

    /// <summary>Binds the number keys to the selection buttons, keeping a player's own bindings.</summary>
    public static void EnsureBindings(Engine engine)
    {
        var buttons = engine.Input.Bindings.Buttons;
        Key[] keys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4];
        for (var i = 0; i < Buttons.Count; i++) buttons.TryAdd(Buttons[i], new ButtonBinding { Keys = { keys[i] } });
    }
}
