/*
 * Builds the menus' styles in one call to Create, which returns them as init-only properties.
 * ButtonStyle and Text make most of them, so buttons differ only in font size and corner radius,
 * and text styles in size, colour and alignment. Create makes new objects on each call, so a
 * caller keeps the result, as the pause and save screens do in their look fields. The static
 * colours also serve menus that build styles of their own.
 */
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The one look of every menu: a GUI skin (buttons with hover, focus and pressed states) and the
/// few extra styles the menus draw with (title, subtitle, hints, small buttons, panels).
/// </summary>
public sealed class MenuLook
{
    public static readonly Color Accent = new(1f, 0.72f, 0.25f);
    public static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    public static readonly Color ButtonFill = new(0.1f, 0.14f, 0.22f, 0.92f);
    public static readonly Color PanelFill = new(0.03f, 0.05f, 0.09f, 0.72f);

    /// <summary>
    /// The style properties are required, so an initializer that leaves one out does not compile; a
    /// new style must also be set in Create.
    /// </summary>
    public required GuiSkin Skin { get; init; }
    public required GuiStyle Title { get; init; }
    public required GuiStyle Subtitle { get; init; }
    public required GuiStyle TitleLeft { get; init; }
    public required GuiStyle SubtitleLeft { get; init; }
    public required GuiStyle Hint { get; init; }
    public required GuiStyle SmallButton { get; init; }
    /// <summary>A row of many short buttons (a menu's tools).</summary>
    public required GuiStyle RowButton { get; init; }
    public required GuiStyle Panel { get; init; }
    /// <summary>A full-screen dim behind a menu opened over play.</summary>
    public required GuiStyle Veil { get; init; }

    public static MenuLook Create()
    {
        // Built first because Panel below is this skin's Box, the same object: a change to one
        // shows in the other.
        var skin = new GuiSkin
        {
            FontSize = 28,
            Button = ButtonStyle(28, 10),
            Label = new GuiStyle { Normal = new GuiStyleState { TextColor = Ink }, WordWrap = true, Padding = 2 },
            Box = new GuiStyle { Normal = new GuiStyleState { Background = PanelFill, TextColor = Ink }, Alignment = TextAnchor.UpperCenter, CornerRadius = 14 },
        };
        return new MenuLook
        {
            Skin = skin,
            Title = Text(60, Ink, TextAnchor.MiddleCenter),
            Subtitle = Text(26, Accent, TextAnchor.MiddleCenter),
            TitleLeft = Text(72, Ink, TextAnchor.MiddleLeft),
            SubtitleLeft = Text(26, Accent, TextAnchor.MiddleLeft),
            Hint = Text(20, new Color(0.85f, 0.88f, 0.92f, 0.8f), TextAnchor.MiddleCenter),
            SmallButton = ButtonStyle(22, 8),
            RowButton = ButtonStyle(20, 8),
            Panel = skin.Box,
            Veil = new GuiStyle { Normal = new GuiStyleState { Background = new Color(0.02f, 0.03f, 0.06f, 0.84f) } },
        };
    }

    /// <summary>
    /// A change here reaches the skin's button, SmallButton and RowButton. The save screen's slot
    /// tiles repeat several of these colours in their own style and do not follow.
    /// </summary>
    private static GuiStyle ButtonStyle(int fontSize, float radius) => new()
    {
        Normal = new GuiStyleState { Background = ButtonFill, TextColor = Ink },
        Hover = new GuiStyleState { Background = new Color(0.2f, 0.3f, 0.46f, 0.96f), TextColor = Color.White },
        Disabled = new GuiStyleState { Background = new Color(0.1f, 0.12f, 0.16f, 0.55f), TextColor = new Color(0.6f, 0.62f, 0.66f, 0.7f) },
        Focused = new GuiStyleState { Background = new Color(0.22f, 0.33f, 0.5f, 0.98f), TextColor = Color.White },
        Active = new GuiStyleState { Background = new Color(0.85f, 0.55f, 0.15f, 1f), TextColor = new Color(0.08f, 0.06f, 0.04f) },
        FocusOutline = Accent,
        FocusOutlineWidth = 4,
        Alignment = TextAnchor.MiddleCenter,
        CornerRadius = radius,
        FontSize = fontSize,
        Padding = 6,
    };

    /// <summary>
    /// Sets the Normal state only, with no background. With zero padding, left-aligned text starts
    /// at the edge of its rectangle, so the caller's x is where the title begins.
    /// </summary>
    private static GuiStyle Text(int size, Color color, TextAnchor alignment) => new()
    {
        Normal = new GuiStyleState { TextColor = color },
        FontSize = size,
        Alignment = alignment,
        Padding = 0,
    };
}
