namespace Ragshot.Platform;

/// <summary>A scene of the build list: its exact name and the recipe that builds its content.</summary>
public sealed record SceneRecipe(string Name, Action<Scene>? Build);

/// <summary>The ordered list of scenes the game can load; a scene's position is its build index.</summary>
public sealed class BuildList
{
    private readonly List<SceneRecipe> _scenes = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<SceneRecipe> Scenes => _scenes;
    public int Count => _scenes.Count;

    public BuildList Add(string name, Action<Scene>? build = null)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is in the build list twice");
        _byName[name] = _scenes.Count;
        _scenes.Add(new SceneRecipe(name, build));
        return this;
    }

    /// <summary>Gives an already listed scene its recipe (content that comes later).</summary>
    public void SetRecipe(string name, Action<Scene> build)
    {
        var i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"scene '{name}' is not in the build list");
        _scenes[i] = _scenes[i] with { Build = build };
    }

    public int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;
    public bool Contains(string name) => _byName.ContainsKey(name);
    public SceneRecipe? this[int index] => index >= 0 && index < _scenes.Count ? _scenes[index] : null;
}

/// <summary>
/// Loads scenes by name or build index in single mode. The switch happens at the end of the
/// current frame, so statements after the request still act on the current scene.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private int _pending = -1;

    internal SceneLoader(Engine engine, BuildList buildList)
    {
        _engine = engine;
        BuildList = buildList;
    }

    public BuildList BuildList { get; }
    public string ActiveSceneName => _engine.Scene.Name;
    public int ActiveBuildIndex => _engine.Scene.BuildIndex;
    public bool IsLoadPending => _pending >= 0;
    public int PendingBuildIndex => _pending;
    public int LoadCount { get; private set; }

    /// <summary>Raised after a new scene is built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before a scene (by build index) replaces the current one.</summary>
    public event Action<int>? SceneLoading;

    public void LoadScene(string name)
    {
        var i = BuildList.IndexOf(name);
        if (i < 0)
        {
            _engine.Log.Error($"scene '{name}' is not in the build list; the current scene goes on");
            return;
        }
        _pending = i;
    }

    public void LoadScene(int buildIndex)
    {
        if (BuildList[buildIndex] == null)
        {
            _engine.Log.Error($"build index {buildIndex} is not in the build list (0..{BuildList.Count - 1}); the current scene goes on");
            return;
        }
        _pending = buildIndex;
    }

    internal bool ApplyPending()
    {
        if (_pending < 0) return false;
        var i = _pending;
        _pending = -1;
        LoadNow(i);
        return true;
    }

    /// <summary>Replaces the current scene at once (start-up and tests).</summary>
    internal void LoadNow(int buildIndex)
    {
        var recipe = BuildList[buildIndex] ?? throw new ArgumentOutOfRangeException(nameof(buildIndex));
        if (SceneLoading is { } loading) _engine.Guard(null, "SceneLoading", buildIndex, loading);
        _engine.ReplaceScene(recipe, buildIndex);
        LoadCount++;
        if (SceneLoaded is { } loaded) _engine.Guard(null, "SceneLoaded", _engine.Scene, loaded);
    }
}
