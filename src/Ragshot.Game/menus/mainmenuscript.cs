using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The main menu's start modes, each bound to a button. Starting a mode remembers it in the three
/// flags "startover", "continuegame" and "sandboxmode" (exactly one of them 1), so "Play" resumes
/// the mode the player used last.
/// </summary>
public sealed class mainmenuscript : Behaviour
{
    /// <summary>The mode a start remembers for "Play".</summary>
    public enum Mode { StartOver, ContinueGame, Sandbox }

    /// <summary>The first wave level.</summary>
    public void easystart()
    {
        Remember(Prefs, Mode.StartOver);
        Engine.Scenes.LoadScene(BuildIndex.FirstWave);
    }

    /// <summary>The stored level progress (the first wave on a fresh store).</summary>
    public void normalstart()
    {
        Remember(Prefs, Mode.ContinueGame);
        Engine.Scenes.LoadScene(ContinueIndex(Prefs.GetInt(StoredKeys.LevelContinue, BuildIndex.FirstWave)));
    }

    /// <summary>The creature sandbox.</summary>
    public void sandbox()
    {
        Remember(Prefs, Mode.Sandbox);
        Engine.Scenes.LoadScene(BuildIndex.CreatureSandbox);
    }

    /// <summary>The hard arena.</summary>
    public void hardstart() => Engine.Scenes.LoadScene(BuildIndex.HardArena);

    /// <summary>Resumes the remembered mode: start over wins over continue, which wins over the sandbox; none loads nothing.</summary>
    public void onceadplaybutton()
    {
        var startover = Prefs.GetInt(StoredKeys.StartOver, 0);
        var continuegame = Prefs.GetInt(StoredKeys.ContinueGame, 0);
        var sandboxmode = Prefs.GetInt(StoredKeys.SandboxMode, 0);
        if (startover == 1) Engine.Scenes.LoadScene(BuildIndex.FirstWave);
        else if (continuegame == 1) Engine.Scenes.LoadScene(ContinueIndex(Prefs.GetInt(StoredKeys.LevelContinue, 0)));
        else if (sandboxmode == 1) Engine.Scenes.LoadScene(BuildIndex.CreatureSandbox);
    }

    private PrefsStore Prefs => Engine.Prefs;

    /// <summary>Whether "Play" would load anything.</summary>
    public static bool CanPlay(PrefsStore prefs) =>
        prefs.GetInt(StoredKeys.StartOver, 0) == 1 || prefs.GetInt(StoredKeys.ContinueGame, 0) == 1 || prefs.GetInt(StoredKeys.SandboxMode, 0) == 1;

    /// <summary>
    /// The build index a continue loads: the stored one when it is a wave level or the credits
    /// after the last, else the first wave (a stored 0, or a value edited by hand, would load a menu or nothing).
    /// </summary>
    public static int ContinueIndex(int stored) =>
        stored >= BuildIndex.FirstWave && stored <= BuildIndex.FinalCredits ? stored : BuildIndex.FirstWave;

    /// <summary>Stores the mode's flag as 1 and the other two as 0.</summary>
    public static void Remember(PrefsStore prefs, Mode mode)
    {
        prefs.SetInt(StoredKeys.StartOver, mode == Mode.StartOver ? 1 : 0);
        prefs.SetInt(StoredKeys.ContinueGame, mode == Mode.ContinueGame ? 1 : 0);
        prefs.SetInt(StoredKeys.SandboxMode, mode == Mode.Sandbox ? 1 : 0);
    }
}
