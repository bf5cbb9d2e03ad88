using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The pause panel of the alien's sandbox scenes, made of retained buttons: opening it freezes the
/// scene, mutes it, blurs the view and shows resume, restart, main menu and rate us.
/// </summary>
public sealed class alienmenuinsidescene : Behaviour, ISceneMenu
{
    public UiButton? restart;
    public UiButton? mainmenu;
    public UiButton? resume;
    public UiButton? rateusbutton;
    internal float volume;

    // Declared for the scene; no operation uses them.
    internal bool menu;
    public GuiSkin? customSkin;
    public SceneObject? gui;
    public Camera? maincamera;

    private bool _open;

    void ISceneMenu.Open() => menu_on();
    void ISceneMenu.Close() => resumegame();

    public bool IsOpen => _open;
    /// <summary>The frame the panel last closed, so the key that closed it does not also open the pause list.</summary>
    public long ClosedOnFrame { get; private set; } = -1;

    // A fresh store has no volume yet: full volume, not silence.
    private float StoredVolume() => Engine.Prefs.GetFloat(StoredKeys.Volume, 1f);

    protected override void OnStart() => volume = StoredVolume();

    public void menu_on()
    {
        Engine.MasterVolume = 0;
        var player = FindWithTag(Tags.Player)!;
        player.GetComponentInChildren<MouseLook>()!.Enabled = false;
        player.GetComponentInChildren<BlurEffect>()!.Enabled = true;
        rateusbutton!.Object.SetActive(true);
        restart!.Object.SetActive(true);
        mainmenu!.Object.SetActive(true);
        resume!.Object.SetActive(true);
        Engine.CursorVisible = true;
        Time.TimeScale = 0;
        _open = true;
    }

    public void menu_off()
    {
        Time.TimeScale = 1;
        Engine.MasterVolume = volume;
        FindWithTag(Tags.Player)!.GetComponentInChildren<BlurEffect>()!.Enabled = false;
        HideButtons();
        Engine.CursorVisible = true;
        Closed();
    }

    public void resumegame()
    {
        volume = StoredVolume();
        Engine.MasterVolume = volume;
        Time.TimeScale = 1;
        var player = FindWithTag(Tags.Player)!;
        player.GetComponentInChildren<BlurEffect>()!.Enabled = false;
        HideButtons();
        Engine.CursorVisible = true;
        // Play goes on: the look comes back and the mouse is the look's again.
        player.GetComponentInChildren<MouseLook>()!.Enabled = true;
        if (SceneController.DefaultScheme(Engine) == ControlScheme.windows) Engine.CursorVisible = false;
        Closed();
    }

    public void startmenu()
    {
        Engine.MasterVolume = volume;
        Time.TimeScale = 1;
        Engine.Scenes.LoadScene(SceneCatalogue.SelectRagdoll);
    }

    public void restartlevel()
    {
        Engine.MasterVolume = volume;
        Time.TimeScale = 1;
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneName);
    }

    private void Closed()
    {
        if (_open) ClosedOnFrame = Time.FrameCount;
        _open = false;
    }

    private void HideButtons()
    {
        // Only shown buttons are found by tag: a closed panel finds none and carries on.
        FindWithTag(Tags.Resume)?.SetActive(false);
        FindWithTag(Tags.GoToMainMenu)?.SetActive(false);
        FindWithTag(Tags.Restart)?.SetActive(false);
        FindWithTag(Tags.RateUs)?.SetActive(false);
    }
}

/// <summary>Seven handlers for the alien scenes' retained buttons, each loading one scene.</summary>
public sealed class menuinside_UI_alien : Behaviour
{
    public void watchtv() => Engine.Scenes.LoadScene(SceneCatalogue.Alien.WatchTv);
    public void kitchen() => Engine.Scenes.LoadScene(SceneCatalogue.Alien.Cooking);
    public void bedroom() => Engine.Scenes.LoadScene(SceneCatalogue.Alien.Nightmare);
    public void space() => Engine.Scenes.LoadScene(SceneCatalogue.Alien.AtSpace);
    public void park() => Engine.Scenes.LoadScene(SceneCatalogue.Alien.InThePark);
    public void range() => Engine.Scenes.LoadScene(SceneCatalogue.Alien.ShootingRange);
    public void selectragdoll() => Engine.Scenes.LoadScene(SceneCatalogue.SelectRagdoll);
}
