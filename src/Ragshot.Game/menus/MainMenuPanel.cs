/*
 * Draws the title screen on each GUI pass and turns a press straight into a call: the mode buttons
 * go to the bound script, "Ragdoll sandbox" to ragdollsandbox, and Settings and Quit to the shared
 * menu helpers. OnStart looks up the settings panel once, and what it finds decides whether
 * Settings can be pressed. The "Continue" text is kept between passes and rebuilt when the stored
 * build index or the language changes.
 */
using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The title screen's buttons, each bound to one operation of <see cref="mainmenuscript"/>, plus the
/// ragdoll sandbox, the settings panel and Quit. "Play" is dimmed while no mode has been started yet.
/// </summary>
public sealed class MainMenuPanel : Behaviour
{
    public mainmenuscript script = null!;
    public MenuLook look = null!;
    /// <summary>The settings panel's script, whose menu button this screen's "Ragdoll sandbox" is.</summary>
    public volumesetscript? settings;

    public const string PlayLabel = "Play";
    public const string NewGameLabel = "New game";
    public const string ContinueLabel = "Continue";
    /// <summary>"Continue" on a fresh store: from the first wave.</summary>
    public const string ContinueText4 = "Continue: wave 1";
    public const string HardLabel = "Hard arena";
    public const string CreatureSandboxLabel = "Creature sandbox";
    public const string RagdollSandboxLabel = "Ragdoll sandbox";
    public const string SettingsLabel = "Settings";
    public const string QuitLabel = "Quit";

    private SceneObject? _settings;
    private string _continue = ContinueLabel;
    /// <summary>
    /// Starts at int.MinValue, so the first pass sees a different index and replaces the bare label
    /// with the full text.
    /// </summary>
    private int _continueShown = int.MinValue;
    private SystemLanguage _continueLanguage;

    protected override void OnStart()
    {
        _settings = MenuActions.SettingsPanel(Scene);
        Engine.CursorVisible = true;
    }

    /// <summary>"Continue" with the wave it continues from.</summary>
    public static string ContinueText(Engine engine, int buildIndex) => buildIndex == BuildIndex.FinalCredits
        ? engine.T("Continue: the credits")
        : engine.T("Continue: wave {0}", BuildIndex.WaveNumber(buildIndex));

    /// <summary>Remembers the sandbox mode, then opens the ragdoll selection.</summary>
    public void ragdollsandbox()
    {
        // Stored before either branch, so the mode is in the preferences whether the settings
        // script or the direct scene load takes over.
        mainmenuscript.Remember(Engine.Prefs, mainmenuscript.Mode.Sandbox);
        if (settings != null) settings.MAINMENUSETVOLUMME();
        else Engine.Scenes.LoadScene(SceneCatalogue.SelectRagdoll);
    }

    protected override void OnGui()
    {
        Gui.Skin = look.Skin;
        var sh = Gui.ScreenHeight;
        var x = 90f;
        // At a height of 1080 the first button starts at 350 and the sixth at 350 + 5 * 68 = 690.
        var y = sh / 2 - 190f;
        Gui.Label(new Rect(x, y - 150, 900, 80), Engine.T("RAGSHOT"), look.TitleLeft);
        Gui.Label(new Rect(x + 4, y - 78, 900, 34), Engine.T("Shoot, drag and knock ragdolls about"), look.SubtitleLeft);

        var index = mainmenuscript.ContinueIndex(Engine.Prefs.GetInt(StoredKeys.LevelContinue, BuildIndex.FirstWave));
        // The language is compared too, since the cached text is already translated and would
        // otherwise stay in the old one.
        if (index != _continueShown || Engine.Language != _continueLanguage)
        {
            _continueShown = index;
            _continueLanguage = Engine.Language;
            _continue = ContinueText(Engine, index);
        }
        const float w = 380, h = 58, step = 68;
        // Enabled applies to whatever is drawn next, so it must go back to true after "Play" or
        // the buttons below would be dimmed as well.
        Gui.Enabled = mainmenuscript.CanPlay(Engine.Prefs);
        if (Gui.Button(new Rect(x, y, w, h), Engine.T(PlayLabel))) script.onceadplaybutton();
        Gui.Enabled = true;
        if (Gui.Button(new Rect(x, y + step, w, h), Engine.T(NewGameLabel))) script.easystart();
        if (Gui.Button(new Rect(x, y + step * 2, w, h), _continue)) script.normalstart();
        if (Gui.Button(new Rect(x, y + step * 3, w, h), Engine.T(HardLabel))) script.hardstart();
        if (Gui.Button(new Rect(x, y + step * 4, w, h), Engine.T(CreatureSandboxLabel))) script.sandbox();
        if (Gui.Button(new Rect(x, y + step * 5, w, h), Engine.T(RagdollSandboxLabel))) ragdollsandbox();

        // On a width of 1920 Quit spans 1724 to 1900 and Settings 1532 to 1708, a gap of 16.
        var cx = Gui.ScreenWidth - 196f;
        if (Gui.Button(new Rect(cx, 20, 176, 50), Engine.T(QuitLabel), look.SmallButton)) MenuActions.Quit(Engine);
        // The null-forgiving access in the press below relies on a disabled button reporting no
        // press.
        Gui.Enabled = _settings != null;
        if (Gui.Button(new Rect(cx - 192, 20, 176, 50), Engine.T(SettingsLabel), look.SmallButton)) _settings!.GetComponent<SettingsPanelHost>()!.Toggle();
        Gui.Enabled = true;
        MenuChrome.Hint(Gui, look, "Mouse, or arrow keys / d-pad and Enter / A");
    }
}
