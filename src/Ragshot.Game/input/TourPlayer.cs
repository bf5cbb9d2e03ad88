using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The attract mode: tours the whole game through its real controls. On a menu it clicks the
/// button whose scene promises most it has not seen; in a scene with a player it lets the built-in
/// player shoot, drag and spawn a while, then opens the scene's menu (or the pause list, or the
/// escape panel) and moves on. It draws from a random stream of its own, so a recording replays.
/// </summary>
public sealed class TourPlayer : IInputSource
{
    private const int FingerId = 9100;
    private const float MenuDwell = 1.2f;
    private const float CreditsDwell = 6f;
    private const float SettleAfterClick = 0.4f;

    private enum StepKind { Press, Release, KeyDown, KeyUp, Wait }

    private readonly record struct Step(StepKind Kind, Vector2 At = default, bool Finger = false, Key Key = Key.None, float Seconds = 0);

    private readonly AutoPlayer _player;
    private readonly IInputSource? _inner;
    private readonly SeededRandom _random;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Dictionary<string, float> _lastVisit = new(StringComparer.Ordinal);
    private float _clock;
    private readonly Queue<Step> _steps = new();
    private readonly HashSet<Key> _keys = new();
    private Scene? _scene;
    private float _time;
    private float _wait;
    private float _nextDecision;
    private float _leaveAt;
    private int _tries;
    private bool _mouseDown, _fingerDown;
    private Vector2 _mouseAt, _fingerAt;

    public TourPlayer(ulong seed, IInputSource? inner = null)
    {
        _inner = inner;
        _player = new AutoPlayer(seed, inner);
        _random = new SeededRandom(seed ^ 0x70_0C_0A_FEUL);
    }

    /// <summary>The player it hands the playable scenes to (its shots, spawns and drags).</summary>
    public AutoPlayer Player => _player;
    public IReadOnlyList<string> ScenesVisited => _order;
    /// <summary>Seconds of play in a sandbox scene before moving on.</summary>
    public float PlaySeconds { get; set; } = 9f;
    /// <summary>Seconds in a wave level before giving up on it (a won wave leaves sooner).</summary>
    public float WaveSeconds { get; set; } = 75f;

    /// <summary>Whether a run that starts on this scene tours (a menu) rather than plays it.</summary>
    public static bool StartsTourOn(string sceneName) =>
        sceneName == GameBuild.MainMenuScene || sceneName == SceneCatalogue.SelectRagdoll || sceneName == SceneCatalogue.StartMenu1
        || sceneName == SceneCatalogue.FinalCredits || SceneCatalogue.Characters.Any(c => c.MenuScene == sceneName);

    public void Sample(RawInput into, Engine engine)
    {
        var scene = engine.Scene;
        if (scene != _scene) Arrive(scene);
        var dt = engine.Time.UnscaledDeltaTime;
        _time += dt;
        _clock += dt;

        var walker = scene.FindComponent<MSFPSControllerFree>();
        var menuShown = MenuShown(scene, engine);
        var playing = walker != null && !menuShown && _steps.Count == 0 && _time < _leaveAt;
        if (playing) _player.Sample(into, engine);
        else
        {
            if (_inner != null) _inner.Sample(into, engine);
            else { into.MouseDelta = Vector2.Zero; into.Scroll = 0; into.Text.Clear(); }
            into.VirtualButtons.Clear();
            into.VirtualAxes.Clear();
            into.MouseButtons[(int)MouseButton.Right] = false;
            Advance(scene, engine, walker != null, menuShown, dt);
        }
        Apply(into);
    }

    private void Arrive(Scene scene)
    {
        // One wave leads into the next by itself: the waves share one stay, so the tour moves on from them too.
        var wave = BuildIndex.IsWaveLevel(scene.BuildIndex);
        var waveLeft = wave && _scene != null && BuildIndex.IsWaveLevel(_scene.BuildIndex) ? _leaveAt - _time : (float?)null;
        _scene = scene;
        var unseen = !MenuScenes.IsPlaceholder(scene.Engine.Scenes.BuildList[scene.BuildIndex]) && _seen.Add(scene.Name);
        if (unseen) _order.Add(scene.Name);
        _lastVisit[scene.Name] = _clock;
        _time = 0;
        _wait = 0;
        _tries = 0;
        _steps.Clear();
        _keys.Clear();
        _mouseDown = false;
        _fingerDown = false;
        _nextDecision = scene.Name == SceneCatalogue.FinalCredits ? CreditsDwell : MenuDwell;
        // A wave is won by outlasting it, which moves on by itself; the rest are played a while.
        _leaveAt = (wave ? WaveSeconds : PlaySeconds) * _random.Range(0.8f, 1.3f);
        // Once the quicker scenes are all seen, a wave not seen before earns a stay of its own: the run
        // goes on into new waves while it wins them.
        if (waveLeft is { } left && !(unseen && !QuickScenesLeft(scene.Engine))) _leaveAt = MathF.Max(left, 0f);
    }

    private void Advance(Scene scene, Engine engine, bool hasPlayer, bool menuShown, float dt)
    {
        if (_wait > 0) { _wait -= dt; return; }
        if (_steps.Count > 0)
        {
            Do(_steps.Dequeue());
            return;
        }
        if (_time < _nextDecision) return;
        _nextDecision = _time + SettleAfterClick;
        if (menuShown)
        {
            if (scene.FindComponent<alienmenuinsidescene>() is { IsOpen: true }) ChooseRetained(scene, engine, AlienButtons(scene));
            else ChooseGui(scene, engine);
            return;
        }
        if (scene.Name == SceneCatalogue.StartMenu1 && !_seen.Contains(SceneCatalogue.TestScene) && Worth(engine, SceneCatalogue.TestScene))
        {
            ChooseRetained(scene, engine, [(MenuScenes.TestRoomButton, SceneCatalogue.TestScene)]);
            return;
        }
        // Nothing shown: open the scene's way out. In the level list's scenes the list is the way to
        // the scenes only it reaches; elsewhere Tab opens the scene's menu and Escape the rest.
        var viaList = scene.FindComponent<Pause>() is { Enabled: true } && SceneCatalogue.LevelList.Append(SceneCatalogue.StartMenu1).Any(s => !_seen.Contains(s));
        var key = _tries % 2 == 0 ? (viaList || !hasPlayer ? Key.Escape : Key.Tab) : (viaList || !hasPlayer ? Key.Tab : Key.Escape);
        _tries++;
        Tap(key);
    }

    /// <summary>A GUI menu with buttons to press, or the alien panel, is on screen and the cursor free.</summary>
    internal static bool MenuShown(Scene scene, Engine engine)
    {
        if (!engine.CursorVisible) return false;
        if (scene.FindComponent<alienmenuinsidescene>() is { IsOpen: true }) return true;
        foreach (var c in scene.System<UiSystem>().Gui.Controls) if (c.Enabled) return true;
        return false;
    }

    private void ChooseGui(Scene scene, Engine engine)
    {
        var gui = scene.System<UiSystem>().Gui;
        GuiControl? best = null;
        var bestScore = float.MinValue;
        foreach (var c in gui.Controls)
        {
            if (!c.Enabled || c.Text == null) continue;
            var target = TargetOf(scene, engine, c.Text);
            if (target == null) continue;
            var score = Promise(engine, scene.Name, target) + _random.Value;
            if (score > bestScore) { bestScore = score; best = c; }
        }
        if (best is not { } pick) return;
        Click(gui.ToScreen(pick.Rect).Center, finger: false);
    }

    private void ChooseRetained(Scene scene, Engine engine, IEnumerable<(string Name, string Target)> buttons)
    {
        UiButton? best = null;
        var bestScore = float.MinValue;
        foreach (var (name, target) in buttons)
        {
            var button = scene.FindComponents<UiButton>().FirstOrDefault(b => b.Object.Name == name && b.Interactable);
            if (button == null) continue;
            var score = Promise(engine, scene.Name, target) + _random.Value;
            if (score > bestScore) { bestScore = score; best = button; }
        }
        if (best?.UiRect is { } rect) Click(rect.ScreenRect.Center, finger: true);
    }

    private static IEnumerable<(string, string)> AlienButtons(Scene scene)
    {
        var a = SceneCatalogue.Alien;
        return
        [
            ("Watch TV", a.WatchTv), ("Cooking", a.Cooking), ("Nightmare", a.Nightmare), ("At space", a.AtSpace),
            ("In the park", a.InThePark), ("Shooting Range", a.ShootingRange), ("Select Another Ragdoll", SceneCatalogue.SelectRagdoll),
            ("Main menu", GameBuild.MainMenuScene),
        ];
    }

    /// <summary>The scene a GUI button of this screen leads to, as a player reads it off its label; null for the rest.</summary>
    internal static string? TargetOf(Scene scene, Engine engine, string label)
    {
        // Labels are read in the player's language.
        bool Is(string english) => label == engine.T(english);
        if (Is("Main menu") || Is(CreditsRoll.MainMenuLabel)) return GameBuild.MainMenuScene;
        if (scene.Name == GameBuild.MainMenuScene)
        {
            if (Is(MainMenuPanel.NewGameLabel)) return GameBuild.WaveScene(BuildIndex.FirstWave);
            var i = mainmenuscript.ContinueIndex(engine.Prefs.GetInt(StoredKeys.LevelContinue, BuildIndex.FirstWave));
            if (label == MainMenuPanel.ContinueText(engine, i)) return engine.Scenes.BuildList[i]?.Name;
            if (Is(MainMenuPanel.HardLabel)) return GameBuild.HardArenaScene;
            if (Is(MainMenuPanel.CreatureSandboxLabel)) return GameBuild.CreatureSandboxScene;
            if (Is(MainMenuPanel.RagdollSandboxLabel)) return SceneCatalogue.SelectRagdoll;
            return null;
        }
        if (scene.FindComponent<Pause>() is { IsOpen: true })
        {
            var n = IndexIn(engine, Pause.Labels, label);
            if (n >= 0) return SceneCatalogue.LevelList[n];
            return Is("More levels") ? SceneCatalogue.StartMenu1 : null;
        }
        foreach (var m in scene.FindComponents<CharacterSceneMenu>())
        {
            if (!m.IsOpen) continue;
            var n = IndexIn(engine, CharacterSceneMenu.Labels, label);
            if (n >= 0) return m.Target(n);
        }
        var g = IndexIn(engine, RagdollGrid.DisplayLabels, label);
        if (g < 0) g = IndexIn(engine, RagdollGrid.PlainLabels, label);
        return g >= 0 ? RagdollGrid.Characters[g].MenuScene : null;
    }

    /// <summary>
    /// How much unseen game lies behind a scene: far more for the scene itself unseen; once all is
    /// seen, the scenes longest unvisited come round again.
    /// </summary>
    private float Promise(Engine engine, string current, string target)
    {
        if (target == current || !Worth(engine, target)) return -1;
        var own = _lastVisit.TryGetValue(target, out var last) ? MathF.Min(100f, (_clock - last) / 6f) : 1000f;
        // Once the quicker scenes are seen, a seen wave is worth the unseen waves it leads into by itself,
        // less for each wave to play first (the continued wave before a new game); coming round again adds nothing.
        if (own < 1000f && WavesBeforeUnseen(engine, target) is { } before && !QuickScenesLeft(engine)) own = 100f / (1 + before);
        return own + Reach(engine, target);
    }

    /// <summary>Whether a scene outside the waves, which a few seconds' play each shows, is still to be seen.</summary>
    private bool QuickScenesLeft(Engine engine) =>
        SceneCatalogue.Characters.SelectMany(c => c.SandboxScenes.Append(c.MenuScene)).Concat(SceneCatalogue.LevelList)
            .Append(SceneCatalogue.StartMenu1).Append(SceneCatalogue.TestScene).Append(GameBuild.HardArenaScene).Append(GameBuild.CreatureSandboxScene)
            .Any(s => !_seen.Contains(s) && Worth(engine, s));

    /// <summary>For a wave: how many seen waves lie from it to the first unseen wave (or the credits); null when none is left.</summary>
    private int? WavesBeforeUnseen(Engine engine, string target)
    {
        var index = engine.Scenes.BuildList.IndexOf(target);
        if (!BuildIndex.IsWaveLevel(index)) return null;
        for (var i = index; i <= BuildIndex.LastWave; i++)
        {
            var name = GameBuild.WaveScene(i);
            if (!Worth(engine, name)) return null;
            if (!_seen.Contains(name)) return i - index;
        }
        return Worth(engine, SceneCatalogue.FinalCredits) && !_seen.Contains(SceneCatalogue.FinalCredits) ? BuildIndex.LastWave - index + 1 : null;
    }

    /// <summary>Whether the scene has anything in it yet (not the placeholder of a scene still to come).</summary>
    private static bool Worth(Engine engine, string scene)
    {
        var list = engine.Scenes.BuildList;
        var i = list.IndexOf(scene);
        return i >= 0 && Built(list[i]);
    }

    private static bool Built(SceneRecipe? r) => r?.Build != null && !MenuScenes.IsPlaceholder(r);

    private float Reach(Engine engine, string target)
    {
        float Unseen(IEnumerable<string> scenes) => scenes.Count(s => !_seen.Contains(s) && Worth(engine, s));
        if (target == SceneCatalogue.SelectRagdoll)
            return Unseen(SceneCatalogue.Characters.SelectMany(c => c.SandboxScenes.Append(c.MenuScene)));
        if (target == GameBuild.MainMenuScene)
            return 0.5f * Unseen(engine.Scenes.BuildList.Scenes.Select(s => s.Name));
        if (target == SceneCatalogue.StartMenu1)
            return Unseen(SceneCatalogue.Characters.Select(c => c.MenuScene).Append(SceneCatalogue.TestScene));
        if (SceneCatalogue.Characters.FirstOrDefault(c => c.MenuScene == target) is { } menuOf)
            return Unseen(menuOf.SandboxScenes);
        var index = engine.Scenes.BuildList.IndexOf(target);
        // While quicker scenes are left, the waves wait: replaying the seen ones first costs minutes for no new scene.
        if (BuildIndex.IsWaveLevel(index))
            return QuickScenesLeft(engine) ? 0 : Unseen(Enumerable.Range(index, BuildIndex.LastWave - index + 1).Select(GameBuild.WaveScene).Append(SceneCatalogue.FinalCredits));
        var reach = SceneCatalogue.LevelList.Contains(target) ? 0.5f * Unseen(SceneCatalogue.LevelList.Append(SceneCatalogue.StartMenu1)) : 0;
        if (InSceneMenus.CharacterOf(target) is { } c) reach += 0.5f * Unseen(c.SandboxScenes);
        return reach;
    }

    private void Click(Vector2 at, bool finger)
    {
        _steps.Enqueue(new Step(StepKind.Press, at, finger));
        _steps.Enqueue(new Step(StepKind.Release, at, finger));
        _steps.Enqueue(new Step(StepKind.Wait, Seconds: SettleAfterClick));
    }

    private void Tap(Key key)
    {
        _steps.Enqueue(new Step(StepKind.KeyDown, Key: key));
        _steps.Enqueue(new Step(StepKind.KeyUp, Key: key));
        _steps.Enqueue(new Step(StepKind.Wait, Seconds: SettleAfterClick));
    }

    private void Do(Step s)
    {
        switch (s.Kind)
        {
            case StepKind.Press when s.Finger: _fingerDown = true; _fingerAt = s.At; break;
            case StepKind.Press: _mouseDown = true; _mouseAt = s.At; break;
            case StepKind.Release when s.Finger: _fingerDown = false; break;
            case StepKind.Release: _mouseDown = false; break;
            case StepKind.KeyDown: _keys.Add(s.Key); break;
            case StepKind.KeyUp: _keys.Remove(s.Key); break;
            case StepKind.Wait: _wait = s.Seconds; break;
        }
    }

    /// <summary>What the tour holds, laid over whatever the device or the player gave this frame.</summary>
    private void Apply(RawInput into)
    {
        if (_mouseDown || _mouseAt != default) into.MousePosition = _mouseAt;
        into.MouseButtons[(int)MouseButton.Left] = _mouseDown;
        if (_fingerDown) into.Touches[FingerId] = _fingerAt;
        else into.Touches.Remove(FingerId);
        foreach (var k in TourKeys) into.KeysDown.Remove(k);
        foreach (var k in _keys) into.KeysDown.Add(k);
    }

    private static int IndexIn(Engine engine, IReadOnlyList<string> labels, string label)
    {
        for (var i = 0; i < labels.Count; i++) if (engine.T(labels[i]) == label) return i;
        return -1;
    }

    private static readonly Key[] TourKeys = [Key.Escape, Key.Tab];
}
