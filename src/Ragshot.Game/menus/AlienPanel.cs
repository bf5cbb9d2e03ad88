/*
 * Builds the alien scenes' pause menu in code and returns the component that runs it. Build makes
 * a canvas and two behaviours on objects of their own, then fills a backdrop with scene buttons, a
 * row of tools and the outside links. Button makes the ordinary buttons, and Tagged wraps it for
 * the four that the panel switches itself. Those four hang from the canvas root, so the ShowWhile
 * on the backdrop, which follows panel.IsOpen, does not govern them. Nothing is kept here between
 * calls: the panel receives its buttons, HUD and camera through its fields.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The alien scenes' retained panel: the four tagged buttons of <see cref="alienmenuinsidescene"/>
/// and the seven scene buttons of <see cref="menuinside_UI_alien"/>, shown over the frozen scene.
/// </summary>
public static class AlienPanel
{
    public const string CanvasName = "alien panel";

    /// <summary>
    /// Each call creates a new canvas and panel without looking for an earlier one. The rig has to
    /// have its HUD and camera ready, as both are read here.
    /// </summary>
    public static alienmenuinsidescene Build(Scene s, SandboxRig rig)
    {
        var canvas = Canvas.Create(s, CanvasName, 1280, 720);
        canvas.SortOrder = 10;
        var root = canvas.Transform;
        // Made before any button, because the click handlers bind to these two instances; the
        // panel's own fields are filled in only at the end.
        var panel = s.CreateObject("alienmenuinsidescene").AddComponent<alienmenuinsidescene>();
        var scenes = s.CreateObject("menuinside_UI_alien").AddComponent<menuinside_UI_alien>();

        // Backdrop, title and the scene buttons: shown while the panel is.
        var body = UiBuild.Image(root, "panel body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1180, 600), MenuLook.PanelFill, 16);
        UiBuild.Text(body.Transform, "title", "Alien", 56, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(800, 70), TextAnchor.MiddleCenter, MenuLook.Ink).Localized();
        UiBuild.Text(body.Transform, "subtitle", "Paused. Pick a scene, or carry on", 24, new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(800, 34),
            TextAnchor.MiddleCenter, MenuLook.Accent).Localized();
        (string Label, Action Load)[] places =
        [
            ("Watch TV", scenes.watchtv), ("Cooking", scenes.kitchen), ("Nightmare", scenes.bedroom),
            ("At space", scenes.space), ("In the park", scenes.park), ("Shooting Range", scenes.range),
        ];
        for (var i = 0; i < places.Length; i++)
        {
            // Declared inside the loop, so each click handler captures its own load and not the
            // last one.
            var (label, load) = places[i];
            // Three columns 300 apart and rows 95 apart: i = 4 is column 1, row 1, at (0, -115). A
            // seventh place would land at (-300, -210), on top of the ragdoll button below.
            var at = new Vector2(-300 + (i % 3) * 300, -20 - (i / 3) * 95);
            // Closed first: the next scene must not start frozen and muted.
            Button(body.Transform, label, at, new Vector2(280, 80), () => { panel.menu_off(); load(); });
        }
        Button(body.Transform, "Select Another Ragdoll", new Vector2(-150, -210), new Vector2(400, 70), () => { panel.menu_off(); scenes.selectragdoll(); });
        Button(body.Transform, "Main menu", new Vector2(180, -210), new Vector2(200, 70), () => { panel.menu_off(); MenuActions.ToMainMenu(s.Engine); });
        Button(body.Transform, "Quit", new Vector2(400, -210), new Vector2(200, 70), () => MenuActions.Quit(s.Engine));
        // The tools, between the four tagged buttons and the places.
        var toolWidth = SceneTools.ButtonWidth(SceneTools.MaxRowWidth);
        // The left edge of a row centred on the panel. It moves right by each width plus a gap,
        // while the controls take their centre, hence the added half widths.
        var toolX = -SceneTools.RowWidth(toolWidth) / 2;
        UiBuild.Text(body.Transform, "tools", SceneTools.Heading, 24, new Vector2(0.5f, 0.5f), new Vector2(toolX + SceneTools.HeadingWidth / 2, 62),
            new Vector2(SceneTools.HeadingWidth, SceneTools.RowHeight), TextAnchor.MiddleCenter, MenuLook.Accent).Localized();
        toolX += SceneTools.HeadingWidth + SceneTools.Gap;
        foreach (var tool in SceneTools.All)
        {
            Button(body.Transform, tool.Label, new Vector2(toolX + toolWidth / 2, 62), new Vector2(toolWidth, SceneTools.RowHeight),
                () => SceneTools.Use(s, tool, panel.resumegame), fontSize: 20);
            toolX += toolWidth + SceneTools.Gap;
        }
        var links = LinkButtons.Counter(s);
        // Rate us is left out of this row because it has its own tagged button, which shares the
        // same counter.
        LinkButtons.Build(s, body.Transform, new Vector2(0.5f, 0), new Vector2(0, 36), counter: links, leaveOut: [OutsidePage.RateUs]);
        body.Object.AddComponent<ShowWhile>().condition = () => panel.IsOpen;

        // The four tagged buttons, on the canvas itself: the panel shows and hides them.
        panel.resume = Tagged(root, "Resume", Tags.Resume, new Vector2(-390, 140), panel.resumegame);
        panel.restart = Tagged(root, "Restart", Tags.Restart, new Vector2(-130, 140), panel.restartlevel);
        panel.mainmenu = Tagged(root, "Ragdolls", Tags.GoToMainMenu, new Vector2(130, 140), panel.startmenu);
        panel.rateusbutton = Tagged(root, "Rate us", Tags.RateUs, new Vector2(390, 140),
            LinkButtons.IsConfigured(s, OutsidePage.RateUs) ? LinkButtons.Action(links, OutsidePage.RateUs) : null);
        panel.gui = rig.Hud;
        panel.maincamera = rig.Rig.Camera;
        var keys = canvas.Object.AddComponent<ButtonKeys>();
        // Inactive buttons must be included, since Tagged has just switched its four off. Collect
        // only after the last button is built, or later ones are missed.
        keys.buttons.AddRange(root.Object.GetComponentsInChildren<UiButton>(includeInactive: true));
        keys.ring = ButtonKeys.Ring(root);
        return panel;
    }

    private static UiButton Button(Transform parent, string label, Vector2 at, Vector2 size, Action? onClick, int fontSize = 26)
    {
        var b = UiBuild.Button(parent, label, label, new Vector2(0.5f, 0.5f), at, size, onClick, MenuLook.ButtonFill, fontSize).Localized();
        b.HighlightedColor = new Color(1.5f, 1.6f, 1.9f);
        b.PressedColor = new Color(2.2f, 1.6f, 0.7f);
        return b;
    }

    /// <summary>
    /// A null onClick is allowed and leaves the button visible but not clickable once the panel
    /// shows it.
    /// </summary>
    private static UiButton Tagged(Transform root, string label, string tag, Vector2 at, Action? onClick)
    {
        var b = Button(root, label, at, new Vector2(240, 64), onClick);
        b.Object.Tag = tag;
        b.Object.SetActive(false);
        // Rate us opens the store page where the build has one; otherwise it is shown dimmed.
        if (onClick == null) b.Interactable = false;
        return b;
    }
}
