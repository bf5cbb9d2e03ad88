using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>One entry of a sandbox menu's tools: its label, whether the scene has it, and what pressing it does.</summary>
public sealed record SceneTool(string Label, Func<Scene, bool> Has, Action<Scene> Use);

/// <summary>
/// The tools a sandbox scene's menu offers besides its scenes: each closes the menu, then does what
/// its key does in play. A new tool is one more row of <see cref="All"/>.
/// </summary>
public static class SceneTools
{
    public const string Heading = "TOOLS";

    public static readonly IReadOnlyList<SceneTool> All =
    [
        Of<TimeTools>("Slow motion", t => t.CycleSlow()),
        Of<TimeTools>("Freeze", t => t.ToggleFreeze()),
        Of<InstantReplay>("Instant replay", r => r.Open()),
        Of<SpawnMenu>("Spawn", m => m.Open()),
        Of<PhotoMode>("Photo mode", p => p.Open()),
        Of<SaveLoadMenu>(SaveLoadMenu.SaveEntry, m => m.Open(saving: true)),
        Of<SaveLoadMenu>(SaveLoadMenu.LoadEntry, m => m.Open(saving: false)),
    ];

    /// <summary>A tool that is a component of the scene; absent, its entry is dimmed.</summary>
    public static SceneTool Of<T>(string label, Action<T> use) where T : class =>
        new(label, s => s.FindComponent<T>() != null, s =>
        {
            if (s.FindComponent<T>() is { } tool) use(tool);
        });

    /// <summary>Whether the scene has any of the tools, so its menu shows the row.</summary>
    public static bool AnyIn(Scene scene)
    {
        foreach (var tool in All) if (tool.Has(scene)) return true;
        return false;
    }

    /// <summary>Closes the menu first, so the tool starts from the scene as it runs, not as the menu froze it.</summary>
    public static void Use(Scene scene, SceneTool tool, Action closeMenu)
    {
        closeMenu();
        tool.Use(scene);
    }

    public const float RowHeight = 46, Gap = 12, HeadingWidth = 96;
    /// <summary>Wider, the row would run past the menu's other buttons into the scene's read-outs.</summary>
    public const float MaxRowWidth = 1100;

    /// <summary>Each tool button's width in a row that may be <paramref name="span"/> wide.</summary>
    public static float ButtonWidth(float span, float heading = HeadingWidth) => MathF.Min(170, (span - heading - All.Count * Gap) / All.Count);

    /// <summary>The row's whole width with buttons of <paramref name="width"/>.</summary>
    public static float RowWidth(float width, float heading = HeadingWidth) => heading + All.Count * (width + Gap);

    /// <summary>The heading and one button per tool in a row centred at <paramref name="y"/>; true when one was pressed.</summary>
    public static bool Row(Gui gui, MenuLook look, Scene scene, float y, Action closeMenu)
    {
        // The heading takes what its word needs in the player's language ("WERKZEUGE" is wider than "TOOLS").
        var heading = gui.Engine.T(Heading);
        var headingWidth = MathF.Max(HeadingWidth, gui.Engine.Service<UiSettings>().TextMeasurer.MeasureWidth(heading, look.Subtitle.FontSize) + 8);
        var width = ButtonWidth(MathF.Min(gui.ScreenWidth - 80, MaxRowWidth), headingWidth);
        var x = gui.ScreenWidth / 2 - RowWidth(width, headingWidth) / 2;
        gui.Label(new Rect(x, y, headingWidth, RowHeight), heading, look.Subtitle);
        x += headingWidth + Gap;
        var enabled = gui.Enabled;
        foreach (var tool in All)
        {
            gui.Enabled = enabled && tool.Has(scene);
            var pressed = gui.Button(new Rect(x, y, width, RowHeight), gui.Engine.T(tool.Label), look.RowButton);
            gui.Enabled = enabled;
            if (pressed)
            {
                Use(scene, tool, closeMenu);
                return true;
            }
            x += width + Gap;
        }
        return false;
    }
}
