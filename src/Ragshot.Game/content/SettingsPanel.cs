/*
 * Builds the tabbed settings screen in code and returns handles to its main parts. Build makes the
 * frame, tab buttons and pages, then RowBuilder fills each page with rows made of delegates that
 * read and write the live settings objects. Most changes follow one path: the control calls the
 * row's setter, then engine.Settings.Changed(). The volume, look and walk sliders instead report
 * to the volumesetscript component. The key capture bar has to exist before the bindings page,
 * whose slots start it, and the tab component receives its pages only after they are filled.
 */
using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The settings screen: tabs for display, controls (with rebinding), audio, language and game.
/// The volume, look-speed and walk-speed sliders store what they always stored (the prefs);
/// everything else goes to settings.json and applies at once. Mouse, keyboard and gamepad work it.
/// Built hidden; the menus' Settings button shows it (its <see cref="SettingsPanelHost"/>).
/// </summary>
public sealed class SettingsPanel
{
    /// <summary>
    /// These ranges bound the three sliders made by SpecSlider, which also start at their minimum
    /// until something gives them a stored value.
    /// </summary>
    public const float VolumeMin = 0, VolumeMax = 1;
    public const float LookMin = 1, LookMax = 15;
    public const float MoveMin = 2, MoveMax = 24;
    /// <summary>
    /// Each number is an index into TabNames and the page array, so a new tab needs a constant, a
    /// name at the same position and room in the tab strip.
    /// </summary>
    public const int DisplayTab = 0, ControlsTab = 1, KeysTab = 2, AudioTab = 3, LanguageTab = 4, GameTab = 5;
    /// <summary>
    /// The English name serves three purposes: the translation key, and part of the object names of
    /// both tab and page. Rewording one changes all of them.
    /// </summary>
    private static readonly string[] TabNames = ["Display", "Controls", "Key bindings", "Audio", "Language", "Game"];
    /// <summary>
    /// Two columns fill a page exactly: 540 + 64 of gap + 540 = 1144, the page width used in Build.
    /// </summary>
    private const float RowHeight = 44, RowWidth = 540;

    /// <summary>
    /// The object to show or hide: the screen's own canvas when Build made one, otherwise just the
    /// panel under the caller's parent.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required volumesetscript Script { get; init; }
    public required UiSlider Volume { get; init; }
    public required UiSlider Look { get; init; }
    public required UiSlider Move { get; init; }
    public required UiButton MenuButton { get; init; }
    public required SettingsScreenKeys Keys { get; init; }
    public required KeyCapture Capture { get; init; }
    public required UiButton[] Tabs { get; init; }

    /// <summary>Builds the screen under <paramref name="parent"/> (a canvas of its own when null).</summary>
    public static SettingsPanel Build(Scene s, Transform? parent = null)
    {
        var engine = s.Engine;
        // Stays null when the caller supplies a parent; the choice of root near the end depends on
        // it.
        SceneObject? own = null;
        if (parent == null)
        {
            // Its own canvas, drawn over the immediate-mode menus that open it and keeping their input meanwhile.
            var canvas = Canvas.Create(s, "settings canvas", 1280, 720);
            canvas.SortOrder = 60;
            canvas.AboveGui = true;
            parent = canvas.Transform;
            own = canvas.Object;
            // Dims the menu behind and takes stray clicks.
            UiBuild.Image(parent, "settings dim", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f)).UiRect!.Stretch();
        }
        var panel = UiBuild.Image(parent, "settings panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 680), new Color(0.06f, 0.07f, 0.1f, 1f), 16);
        // The pivot moves to the middle so that a zero offset from the centre anchor really
        // centres the panel.
        panel.UiRect!.Pivot = new Vector2(0.5f, 0.5f);
        var p = panel.Transform;
        // Clear of the first tab, however long the word is in the player's language.
        Text(p, "settings title", "SETTINGS", 34, new Vector2(0, 1), new Vector2(28, -14), new Vector2(212, 48), TextAnchor.MiddleLeft, new Color(1f, 0.8f, 0.25f)).ShrinkToFit = true;

        // Created ahead of the tabs because their click actions capture it. Its pages, tabs and
        // capture fields are filled further down, so ShowTab must not be called before then.
        var keys = panel.Object.AddComponent<SettingsScreenKeys>();
        var tabs = new UiButton[TabNames.Length];
        var pages = new SceneObject[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            // A for loop has one variable shared by every closure. Without this copy each tab
            // would ask for page 6, the value left when the loop ends.
            var index = i;
            // Tabs are 140 wide at steps of 150, so the sixth ends at 250 + 750 + 140 = 1140, just
            // short of the close button at 1144. A seventh would not fit.
            tabs[i] = UiBuild.Button(p, "tab " + TabNames[i], SettingsTexts.T(engine, TabNames[i]), new Vector2(0, 1), new Vector2(250 + i * 150, -16), new Vector2(140, 44),
                () => keys.ShowTab(index), new Color(1f, 1f, 1f, 0.12f), 20);
            // The label already holds translated text, so the English key is passed separately for
            // later lookups.
            tabs[i].GetComponentsInChildren<UiText>()[0].Localized(TabNames[i]);
            tabs[i].GetComponentsInChildren<UiText>()[0].ShrinkToFit = true;
            // The page ends 578 below the panel's top (78 + 500), exactly where the hint line
            // begins.
            var page = UiBuild.Rect(p, "page " + TabNames[i], new Vector2(0, 1), new Vector2(28, -78), new Vector2(1144, 500));
            pages[i] = page.Object;
        }

        var capture = BuildCapture(p);
        var build = new RowBuilder(engine);

        // Display
        var d = pages[DisplayTab].Transform;
        // The rows' delegates hold on to this object for as long as the screen lives. They read it
        // again each time they are called, so they show changes made elsewhere, but they would not
        // notice it being replaced by another object.
        var display = engine.Settings.Current.Display;
        // The two numbers after the label are row and column. The steps follow the enum's values
        // in ascending order.
        build.Choice(d, "window mode", "Window mode", 0, 0, () => display.WindowMode switch
        {
            WindowMode.borderless => "Borderless", WindowMode.fullscreen => "Full screen", _ => "Windowed",
        }, build.Cycle(() => display.WindowMode, v => display.WindowMode = v, Enum.GetValues<WindowMode>()));
        // Width and height travel as one tuple, which compares by value, so the current size is
        // found in the list and both halves change together.
        build.Choice(d, "window size", "Window size", 1, 0, () => $"{display.Width} × {display.Height}",
            build.Cycle(() => (display.Width, display.Height), v => (display.Width, display.Height) = v, SettingsChoices.WindowSizes));
        build.Toggle(d, "vsync", "Vsync", 2, 0, () => display.VSync, v => display.VSync = v);
        // A stored 0 means no cap, so it is shown as a word.
        build.Choice(d, "frame cap", "Frame cap", 3, 0, () => display.FrameCap == 0 ? "Unlimited" : $"{display.FrameCap}",
            build.Cycle(() => display.FrameCap, v => display.FrameCap = v, DisplayOptions.FrameCaps));
        // No stored preset counts as custom. Custom is left out of the steps, since it only
        // results from changing a single option: from there the forward arrow gives Low and the
        // back arrow gives High.
        build.Choice(d, "quality", "Quality", 0, 1, () => (display.Quality ?? QualityPreset.custom) switch
        {
            QualityPreset.low => "Low", QualityPreset.medium => "Medium", QualityPreset.high => "High", _ => "Custom",
        }, build.Cycle(() => display.Quality ?? QualityPreset.custom, display.ApplyPreset, [QualityPreset.low, QualityPreset.medium, QualityPreset.high]));
        // Shown in percent, stored as a fraction, in steps of 5: 73 / 5 = 14.6 rounds to 15,
        // giving 75 % and a stored 0.75. The readout rounds the same way, so it matches what is
        // stored. Changing one part of a preset by hand also makes the quality custom, here and in
        // the rows below.
        build.Slider(d, "render scale", "Render scale", 1, 1, 50, 100, () => display.RenderScale * 100, v => { display.RenderScale = MathF.Round(v / 5) * 5 / 100; display.Quality = QualityPreset.custom; }, v => $"{MathF.Round(v / 5) * 5:0} %");
        build.Toggle(d, "shadows", "Shadows", 2, 1, () => display.Shadows, v => { display.Shadows = v; display.Quality = QualityPreset.custom; });
        build.Toggle(d, "antialiasing", "Antialiasing (next start)", 3, 1, () => display.Antialiasing, v => { display.Antialiasing = v; display.Quality = QualityPreset.custom; });
        build.Slider(d, "particles", "Particles", 4, 1, 25, 100, () => display.Particles * 100, v => { display.Particles = v / 100; display.Quality = QualityPreset.custom; }, v => $"{v:0} %");

        // Controls: the two stored speed sliders first, then look and gamepad options, bindings on the right.
        var c = pages[ControlsTab].Transform;
        var controls = engine.Settings.Current.Controls;
        // These two come back as sliders because their values do not live in the settings object;
        // they are joined to the script after the pages are built.
        var look = build.SpecSlider(c, "look", "Look speed", 0, LookMin, LookMax, v => $"{v:0.0}");
        var move = build.SpecSlider(c, "move", "Walk speed", 1, MoveMin, MoveMax, v => $"{v:0.0}");
        build.Toggle(c, "invert y", "Invert Y", 2, 0, () => controls.InvertY, v => controls.InvertY = v);
        // Rounded to whole degrees when stored, so the value kept equals the one shown.
        build.Slider(c, "field of view", "Field of view", 3, 0, ControlOptions.FovMin, ControlOptions.FovMax, () => controls.FieldOfView, v => controls.FieldOfView = MathF.Round(v), v => $"{v:0}°");
        // There are two choices, so the direction is ignored. Anything but the windows scheme
        // steps to windows, and anything but mobileButton reads as keyboard and mouse. The scheme
        // is asked for each time and not kept in the controls object.
        build.Choice(c, "control scheme", "Control scheme", 4, 0,
            () => ControlSettings.Stored(engine) == ControlScheme.mobileButton ? "Touch layout" : "Keyboard and mouse",
            _ => ControlSettings.Choose(engine, ControlSettings.Stored(engine) == ControlScheme.windows ? ControlScheme.mobileButton : ControlScheme.windows));
        build.Slider(c, "dead zone", "Stick dead zone", 5, 0, 0, 50, () => controls.PadDeadZone * 100, v => controls.PadDeadZone = v / 100, v => $"{v:0} %");
        // 100 % is a stored factor of 1, so the range runs from 0.25 to 3.
        build.Slider(c, "stick speed", "Stick look speed", 6, 0, 25, 300, () => controls.PadLookSpeed * 100, v => controls.PadLookSpeed = v / 100, v => $"{v:0} %");
        build.Toggle(c, "invert stick", "Invert stick Y", 7, 0, () => controls.PadInvertY, v => controls.PadInvertY = v);
        // The bindings have a page to themselves, though they belong to the same controls
        // settings.
        build.Bindings(pages[KeysTab].Transform, capture);

        // Audio
        var a = pages[AudioTab].Transform;
        var audio = engine.Settings.Current.Audio;
        // Stored from 0 to 1 and multiplied by 100 only for the readout, unlike the sliders below,
        // which run in percent and divide when storing.
        var volume = build.SpecSlider(a, "volume", "Volume", 0, VolumeMin, VolumeMax, v => $"{v * 100:0} %");
        build.Slider(a, "effects", "Effects", 1, 0, 0, 100, () => audio.Effects * 100, v => audio.Effects = v / 100, v => $"{v:0} %");
        build.Slider(a, "interface", "Interface", 2, 0, 0, 100, () => audio.Interface * 100, v => audio.Interface = v / 100, v => $"{v:0} %");
        build.Slider(a, "ambience", "Ambience", 3, 0, 0, 100, () => audio.Ambience * 100, v => audio.Ambience = v / 100, v => $"{v:0} %");
        build.Toggle(a, "mute unfocused", "Mute when the window loses focus", 4, 0, () => audio.MuteOnFocusLoss, v => audio.MuteOnFocusLoss = v);

        // Language
        var l = pages[LanguageTab].Transform;
        build.Choice(l, "language", "Language", 0, 0, () => SettingsChoices.LanguageName(engine),
            dir => SettingsChoices.StepLanguage(engine, dir));

        // Game
        var g = pages[GameTab].Transform;
        var game = engine.Settings.Current.Game;
        build.Toggle(g, "frame times", "Show frame times (F3)", 0, 0, () => game.ShowFrameTimes, v => game.ShowFrameTimes = v);
        build.Toggle(g, "controls hint", "Show the controls hint", 1, 0, () => game.ShowControlsHint, v => game.ShowControlsHint = v);
        build.Toggle(g, "pause unfocused", "Pause when the window loses focus", 2, 0, () => game.PauseOnFocusLoss, v => game.PauseOnFocusLoss = v);
        // Analytics, ads and language go through SettingsChoices and not through a plain property,
        // so keep their reading and writing there.
        build.Toggle(g, "analytics", "Analytics", 3, 0, () => SettingsChoices.AnalyticsOn(engine), v => SettingsChoices.SetAnalytics(engine, v));
        build.Choice(g, "ads", "Ads", 4, 0, () => SettingsChoices.AdsName(engine), dir => SettingsChoices.StepAds(engine, dir));

        var script = panel.Object.AddComponent<volumesetscript>();
        // The script's methods take no arguments, so it needs the sliders themselves. They are
        // assigned before the listeners are added, so no change can arrive while a field is still
        // empty.
        script.slidervolume = volume;
        script.slidersensitivity = look;
        script.moveslidersensitivity = move;
        // The new value is dropped here and engine.Settings.Changed() is not called: these three
        // do not belong to settings.json.
        volume.OnValueChanged.AddListener(_ => script.OnVolumeChanged());
        look.OnValueChanged.AddListener(_ => script.slidersensitivityfunc());
        move.OnValueChanged.AddListener(_ => script.moveslidersensitivityfunc());

        var menu = UiBuild.Button(p, "MAINMENUSETVOLUMME", SettingsTexts.T(engine, "Choose a ragdoll"), new Vector2(0.5f, 0), new Vector2(-130, 22), new Vector2(280, 52),
            script.MAINMENUSETVOLUMME, new Color(0.2f, 0.45f, 0.75f, 1f), 22);
        menu.UiRect!.Pivot = new Vector2(0.5f, 0);
        menu.GetComponentsInChildren<UiText>()[0].Localized("Choose a ragdoll");
        // No action yet, because the host that closes the screen is added later. The close button
        // waits for it in the same way.
        var done = UiBuild.Button(p, "settings done", SettingsTexts.T(engine, "Done"), new Vector2(0.5f, 0), new Vector2(160, 22), new Vector2(200, 52), null,
            new Color(1f, 1f, 1f, 0.14f), 22);
        done.UiRect!.Pivot = new Vector2(0.5f, 0);
        done.GetComponentsInChildren<UiText>()[0].Localized("Done");
        var hint = Text(p, "settings hint", "Q / E or the bumpers change tab · arrows or d-pad choose and change · Enter or A presses", 15,
            new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1100, 22), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.5f));
        hint.UiRect!.Pivot = new Vector2(0.5f, 0);

        // Handed over only now that each page has its rows.
        keys.pages = pages;
        keys.tabs = tabs;
        keys.capture = capture;

        // "×" is in every font the game finds; "✕" is not.
        var close = UiBuild.Button(p, "close settings", "×", new Vector2(1, 1), new Vector2(-12, -12), new Vector2(44, 44), null, new Color(1f, 1f, 1f, 0.1f), 30);
        // With a canvas of its own, the dimmed backdrop must go away with the panel, so the whole
        // canvas is switched. Under a caller's parent only the panel is, leaving the rest of that
        // canvas alone.
        var root = own ?? panel.Object;
        var host = root.AddComponent<SettingsPanelHost>();
        // Both ways out use the same Toggle as the host, which sits on the object being hidden.
        close.OnClick.AddListener(host.Toggle);
        done.OnClick.AddListener(host.Toggle);
        // Hidden as the last step, once everything is attached and wired; callers get a finished
        // but invisible screen.
        root.SetActive(false);
        return new SettingsPanel
        {
            Root = root, Script = script, Volume = volume, Look = look, Move = move, MenuButton = menu, Keys = keys, Capture = capture, Tabs = tabs,
        };
    }

    /// <summary>The bar that asks for the new key and, on a conflict, offers a swap.</summary>
    private static KeyCapture BuildCapture(Transform p)
    {
        // The bar lies over the lower part of the pages, 110 above the panel's bottom edge, clear
        // of the hint and the buttons beneath.
        var bar = UiBuild.Image(p, "binding prompt", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(1000, 56), new Color(0.2f, 0.15f, 0.05f, 0.97f), 10);
        bar.UiRect!.Pivot = new Vector2(0.5f, 0);
        var capture = bar.Object.AddComponent<KeyCapture>();
        capture.bar = bar.Object;
        capture.prompt = UiBuild.Text(bar.Transform, "binding prompt text", "", 20, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(600, 48), TextAnchor.MiddleLeft);
        // The three buttons have no action here; they are handed to KeyCapture through its fields.
        // Their offsets step by 120, a width of 110 plus a gap of 10.
        capture.swapButton = UiBuild.Button(bar.Transform, "binding swap", SettingsTexts.T(p.Object.Scene.Engine, "Swap"), new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(110, 42), null, new Color(0.2f, 0.45f, 0.75f, 1f), 20);
        capture.takeButton = UiBuild.Button(bar.Transform, "binding take", SettingsTexts.T(p.Object.Scene.Engine, "Take it"), new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(110, 42), null, new Color(1f, 1f, 1f, 0.16f), 20);
        capture.cancelButton = UiBuild.Button(bar.Transform, "binding cancel", SettingsTexts.T(p.Object.Scene.Engine, "Cancel"), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(110, 42), null, new Color(1f, 1f, 1f, 0.16f), 20);
        foreach (var (button, label) in new[] { (capture.swapButton, "Swap"), (capture.takeButton, "Take it"), (capture.cancelButton, "Cancel") })
            button.GetComponentsInChildren<UiText>()[0].Localized(label);
        // Starts hidden; a binding slot begins a capture through capture.Begin.
        bar.Object.SetActive(false);
        return capture;
    }

    /// <summary>
    /// For fixed wording, where the English text is also the translation key. Text that changes,
    /// such as slider values and action names, calls UiBuild.Text directly.
    /// </summary>
    internal static UiText Text(Transform p, string name, string english, int size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align, Color? color = null) =>
        UiBuild.Text(p, name, english, size, anchor, position, box, align, color).Localized();

    /// <summary>Lays out the rows of one page: two columns of label and control.</summary>
    private sealed class RowBuilder(Engine engine)
    {
        /// <summary>
        /// Returns a step action that looks the current value up at the moment of the click, so it
        /// carries on from changes made elsewhere. The direction is expected to be 1 or -1 and the
        /// list must not be empty, or the remainder would divide by zero.
        /// </summary>
        public Action<int> Cycle<T>(Func<T> get, Action<T> set, T[] values) => dir =>
        {
            // Adding the length before the remainder keeps it positive: with 3 values, stepping
            // back from 0 gives (0 - 1 + 3) % 3 = 2. A value not in the list gives -1, which is
            // replaced so that forward lands on the first entry (-1 + 1 + 3) % 3 = 0 and back on
            // the last.
            var i = Array.IndexOf(values, get());
            set(values[((i < 0 ? (dir > 0 ? -1 : 0) : i) + dir + values.Length) % values.Length]);
        };

        /// <summary>
        /// Makes what all page rows except the bindings share: position, focus highlight and label.
        /// The caller adds the control to the returned transform and fills in the returned row.
        /// </summary>
        private (SettingsRow Row, Transform T) Row(Transform page, string name, string label, int index, int column)
        {
            // Rows are 44 apart but 40 high, leaving a gap of 4. Row 2 of the second column, for
            // example, lies at 604, -88.
            var r = UiBuild.Rect(page, name + " row", new Vector2(0, 1), new Vector2(column * (RowWidth + 64), -index * RowHeight), new Vector2(RowWidth, RowHeight - 4), new Vector2(0, 1));
            var row = r.Object.AddComponent<SettingsRow>();
            var focus = UiBuild.Image(r.Transform, name + " focus", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(1f, 0.8f, 0.25f, 0.2f), 8);
            focus.UiRect!.Stretch();
            // The highlight covers the whole row, so it must let clicks through to the control.
            focus.RaycastTarget = false;
            focus.Object.SetActive(false);
            row.focus = focus;
            Text(r.Transform, name + " label", label, 20, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(250, RowHeight - 4), TextAnchor.MiddleLeft).ShrinkToFit = true;
            return (row, r.Transform);
        }

        /// <summary>A slider whose value lives in settings.json, shown in its own units.</summary>
        public void Slider(Transform page, string name, string label, int index, int column, float min, float max, Func<float> get, Action<float> set, Func<float, string> show)
        {
            var (row, t) = Row(page, name, label, index, column);
            // The slider is created with the current value, and the listener is added afterwards,
            // so building the screen does not write settings back.
            var slider = UiBuild.Slider(t, name + " slider", new Vector2(0, 0.5f), new Vector2(262, 0), new Vector2(190, 24), min, max, get());
            slider.UiRect!.Pivot = new Vector2(0, 0.5f);
            var value = UiBuild.Text(t, name + " value", "", 18, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(80, 36), TextAnchor.MiddleRight, new Color(1f, 1f, 1f, 0.8f));
            slider.Object.AddComponent<SliderReadout>().Bind(slider, value, show);
            // Store first, then announce, so that whatever reacts to the change reads the new
            // value.
            slider.OnValueChanged.AddListener(v => { set(v); engine.Settings.Changed(); });
            row.slider = slider;
            // A slider row has no text to show or step to take; its slider field is what changes
            // it.
            row.show = null;
            row.step = null;
            // A change made elsewhere (a preset, a reset) shows when the page is shown again.
            row.Object.AddComponent<SliderFollow>().Bind(slider, get);
        }

        /// <summary>One of the three stored sliders: the prefs keep their values, as they always did.</summary>
        public UiSlider SpecSlider(Transform page, string name, string label, int index, float min, float max, Func<float, string> show)
        {
            // These are always in the first column. Nothing is saved from here and no SliderFollow
            // is attached: the caller receives the slider and connects it.
            var (row, t) = Row(page, name, label, index, 0);
            var slider = UiBuild.Slider(t, name + " slider", new Vector2(0, 0.5f), new Vector2(262, 0), new Vector2(190, 24), min, max, min);
            slider.UiRect!.Pivot = new Vector2(0, 0.5f);
            var value = UiBuild.Text(t, name + " value", "", 18, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(80, 36), TextAnchor.MiddleRight, new Color(1f, 1f, 1f, 0.8f));
            slider.Object.AddComponent<SliderReadout>().Bind(slider, value, show);
            row.slider = slider;
            return slider;
        }

        /// <summary>A value with ◀ and ▶ either side; clicking the value steps it on.</summary>
        public void Choice(Transform page, string name, string label, int index, int column, Func<string> show, Action<int> step)
        {
            var (row, t) = Row(page, name, label, index, column);
            // Wraps the caller's step so that a change is always announced after it is made. It is
            // kept on the row, and the buttons below go through row.Step, giving all input one
            // route.
            void Step(int dir) { step(dir); engine.Settings.Changed(); }
            row.step = Step;
            // The text is fetched and translated at each call, so the row follows both the value
            // and the language.
            row.show = () => SettingsTexts.T(engine, show());
            var back = UiBuild.Button(t, name + " back", "◀", new Vector2(0, 0.5f), new Vector2(262, 0), new Vector2(36, 34), () => row.Step(-1), new Color(1f, 1f, 1f, 0.12f), 18);
            back.UiRect!.Pivot = new Vector2(0, 0.5f);
            // Created with a blank because the real text comes from row.show. The three parts run
            // 262 to 298, 302 to 492 and 496 to 532, inside the 540 of the row.
            var value = UiBuild.Button(t, name + " value", " ", new Vector2(0, 0.5f), new Vector2(302, 0), new Vector2(190, 34), () => row.Step(1), new Color(1f, 1f, 1f, 0.06f), 18);
            value.UiRect!.Pivot = new Vector2(0, 0.5f);
            row.value = value.GetComponentsInChildren<UiText>()[0];
            row.value.ShrinkToFit = true;
            var next = UiBuild.Button(t, name + " next", "▶", new Vector2(0, 0.5f), new Vector2(496, 0), new Vector2(36, 34), () => row.Step(1), new Color(1f, 1f, 1f, 0.12f), 18);
            next.UiRect!.Pivot = new Vector2(0, 0.5f);
        }

        /// <summary>
        /// A choice of two: either arrow, or a click on the value, flips it.
        /// </summary>
        public void Toggle(Transform page, string name, string label, int index, int column, Func<bool> get, Action<bool> set) =>
            Choice(page, name, label, index, column, () => get() ? "On" : "Off", _ => set(!get()));

        /// <summary>The actions with their keyboard-and-mouse and gamepad slots and a reset each, then reset all.</summary>
        public void Bindings(Transform page, KeyCapture capture)
        {
            var l = page;
            // Both columns get their own headings. The offsets 184 and 340 and the widths 150 and
            // 120 repeat those of the slots below and must change with them.
            for (var col = 0; col < 2; col++)
            {
                var x = col * (RowWidth + 64);
                Text(l, "bindings head action", "Action", 16, new Vector2(0, 1), new Vector2(x + 10, 0), new Vector2(170, 24), TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.55f));
                Text(l, "bindings head keys", "Keyboard / mouse", 16, new Vector2(0, 1), new Vector2(x + 184, 0), new Vector2(150, 24), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.55f));
                Text(l, "bindings head pad", "Gamepad", 16, new Vector2(0, 1), new Vector2(x + 340, 0), new Vector2(120, 24), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.55f));
            }
            var bindings = engine.Settings.Current.Controls.Bindings;
            var rows = new List<SettingsRow>();
            // Works on the list itself, so handing it to capture while the list is empty is fine:
            // rows added later are included. All rows are refreshed because a swap can alter
            // another action's keys as well.
            void RefreshAll() { foreach (var r in rows) r.Refresh(); }
            capture.changed = RefreshAll;
            var actions = BindingEditor.Actions(bindings);
            const float h = 38;
            // Rounds so that the right column is always shorter, leaving space for the reset-all
            // row: 9 actions give 11 / 2 = 5 on the left and 4 on the right, and 10 give 6 and 4.
            // It is at least 1 even with no actions.
            var half = (actions.Count + 2) / 2;
            for (var i = 0; i < actions.Count; i++)
            {
                var action = actions[i];
                // The integer division comes first and yields the column, the remainder the row.
                // With half = 5, action 7 is in column 1, row 2, at 604, -28 - 76 = -104.
                var r = UiBuild.Rect(l, "binding " + action, new Vector2(0, 1), new Vector2(i / half * (RowWidth + 64), -28 - i % half * h), new Vector2(RowWidth, h - 4), new Vector2(0, 1));
                var row = r.Object.AddComponent<SettingsRow>();
                var name = UiBuild.Text(r.Transform, "binding " + action + " name", SettingsTexts.Action(engine, action), 18, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(170, h), TextAnchor.MiddleLeft);
                name.UiRect!.Pivot = new Vector2(0, 0.5f);
                name.ShrinkToFit = true;
                // The key and pad slots differ only in the flag that tells the capture which kind
                // of input to accept.
                var keySlot = Slot(r.Transform, "binding " + action + " keys", 184, 150, () => capture.Begin(action, pad: false));
                var padSlot = Slot(r.Transform, "binding " + action + " pad", 340, 120, () => capture.Begin(action, pad: true));
                var reset = Slot(r.Transform, "binding " + action + " reset", 466, 70, () => { BindingEditor.Reset(bindings, action); engine.Settings.Changed(); RefreshAll(); });
                reset.GetComponentsInChildren<UiText>()[0].Text = SettingsTexts.T(engine, "Reset");
                var keyText = keySlot.GetComponentsInChildren<UiText>()[0];
                var padText = padSlot.GetComponentsInChildren<UiText>()[0];
                row.slots = [keySlot, padSlot, reset];
                // A binding row has two texts to fill, so it sets them itself and returns an empty
                // string.
                row.show = () =>
                {
                    keyText.Text = Shown(engine, BindingEditor.Current(bindings, action, pad: false));
                    var pad = Shown(engine, BindingEditor.Current(bindings, action, pad: true));
                    // A trigger is stored apart from the pad buttons, so it is looked up only when
                    // no button is bound. An action with just the right trigger shows "Pad RT"; if
                    // it also has a button, the button is shown.
                    padText.Text = pad == "—" && bindings.Buttons.TryGetValue(action, out var b) && b.GamepadTrigger is { } trig
                        ? engine.Name(trig == GamepadAxis.RightTrigger ? "Pad RT" : trig == GamepadAxis.LeftTrigger ? "Pad LT" : $"Pad {trig}") : pad;
                    return "";
                };
                rows.Add(row);
            }
            // Placed under the last row of the right column. With 9 actions that column holds 4,
            // so this lies at -32 - 4 × 38 = -184, while the row above ends at -176.
            var all = UiBuild.Rect(l, "binding reset all", new Vector2(0, 1), new Vector2(RowWidth + 64, -32 - (actions.Count - half) * h), new Vector2(RowWidth, h), new Vector2(0, 1));
            var allRow = all.Object.AddComponent<SettingsRow>();
            var allButton = Slot(all.Transform, "reset all bindings", 184, 352, () => { BindingEditor.ResetAll(bindings); engine.Settings.Changed(); RefreshAll(); });
            allButton.GetComponentsInChildren<UiText>()[0].Text = SettingsTexts.T(engine, "Reset all to defaults");
            // Not added to the rows list, because its label does not depend on the bindings. Its
            // slots are still set, as they are for the other rows.
            allRow.slots = [allButton];
        }

        private static UiButton Slot(Transform row, string name, float x, float width, Action click)
        {
            // The blank caption is replaced by the caller or by the row's refresh.
            var b = UiBuild.Button(row, name, " ", new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 30), click, SettingsRow.SlotColor, 16);
            b.UiRect!.Pivot = new Vector2(0, 0.5f);
            // A long pad name ("Pad RightBumper") or a translated word stays on one line inside the slot.
            foreach (var t in b.GetComponentsInChildren<UiText>()) t.ShrinkToFit = true;
            return b;
        }

        /// <summary>
        /// Shows at most two inputs, joined by a slash; further ones stay bound but unseen. The
        /// dash for an empty list is also what the pad text above compares with, so change both
        /// together.
        /// </summary>
        private static string Shown(Engine engine, IReadOnlyList<PressInput> inputs) =>
            inputs.Count == 0 ? "—" : string.Join(" / ", inputs.Take(2).Select(engine.InputName));
    }
}
