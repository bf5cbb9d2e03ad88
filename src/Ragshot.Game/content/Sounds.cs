using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The names of the game's sounds; also the file names of the exported WAVs.</summary>
public static class SoundNames
{
    public const string RifleShot = "rifle_shot";
    public const string AutomaticShot = "automatic_shot";
    public const string Reload = "reload";
    public const string WoodKnock = "wood_knock";
    public const string BigCrateThud = "big_crate_thud";
    public const string MetalHit = "metal_hit";
    public const string GlassSoftCrash = "glass_soft_crash";
    public const string GlassHardCrash = "glass_hard_crash";
    public const string RobotVoice = "robot_voice";
    /// <summary>Made to loop.</summary>
    public const string Alarm = "alarm";
    public const string WinJingle = "win_jingle";
    public const string DeathScream = "death_scream";
    public const string BreakingBlock = "breaking_block";
    public const string UiClick = "ui_click";

    public static readonly string[] All =
        [RifleShot, AutomaticShot, Reload, WoodKnock, BigCrateThud, MetalHit, GlassSoftCrash, GlassHardCrash, RobotVoice, Alarm, WinJingle, DeathScream, BreakingBlock, UiClick];
}

/// <summary>
/// Marks an engine whose sounds are silent stand-ins of the same names: the start-up warm-up
/// builds a scene only to compile its code, and must not wait for the real synthesis.
/// </summary>
public sealed class SilentSounds : EngineService;

/// <summary>
/// Every sound of the game, synthesised once per engine on first use
/// (<c>engine.Service&lt;Sounds&gt;().Get(SoundNames.RifleShot)</c>). Clips are immutable and shared.
/// </summary>
public sealed class Sounds : EngineService
{
    private readonly Dictionary<string, SoundClip> _byName = new(StringComparer.Ordinal);
    private IReadOnlyList<SoundClip> _all = [];

    public IReadOnlyList<SoundClip> All => _all;

    public SoundClip RifleShot => Get(SoundNames.RifleShot);
    public SoundClip AutomaticShot => Get(SoundNames.AutomaticShot);
    public SoundClip Reload => Get(SoundNames.Reload);
    public SoundClip WoodKnock => Get(SoundNames.WoodKnock);
    public SoundClip BigCrateThud => Get(SoundNames.BigCrateThud);
    public SoundClip MetalHit => Get(SoundNames.MetalHit);
    public SoundClip GlassSoftCrash => Get(SoundNames.GlassSoftCrash);
    public SoundClip GlassHardCrash => Get(SoundNames.GlassHardCrash);
    public SoundClip RobotVoice => Get(SoundNames.RobotVoice);
    public SoundClip Alarm => Get(SoundNames.Alarm);
    public SoundClip WinJingle => Get(SoundNames.WinJingle);
    public SoundClip DeathScream => Get(SoundNames.DeathScream);
    public SoundClip BreakingBlock => Get(SoundNames.BreakingBlock);
    public SoundClip UiClick => Get(SoundNames.UiClick);

    /// <summary>The clip of that name; an unknown name throws, naming the known ones.</summary>
    public SoundClip Get(string name) =>
        _byName.TryGetValue(name, out var clip)
            ? clip
            : throw new KeyNotFoundException($"no sound named '{name}' (known: {string.Join(", ", _byName.Keys)})");

    public bool TryGet(string name, out SoundClip clip) => _byName.TryGetValue(name, out clip!);

    // Built once per process: the clips are immutable and the same for every seed, so engines
    // running side by side (tests) can share them instead of each paying for the synthesis.
    private static readonly Lazy<IReadOnlyList<SoundClip>> Shared = new(BuildAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Synthesises the shared clips now (a start-up thread), so the first engine to ask does not wait.</summary>
    public static void Prepare() => _ = Shared.Value;

    protected override void OnAttach()
    {
        _all = Engine.TryGetService<SilentSounds>() != null
            ? Array.ConvertAll(SoundNames.All, name => new SoundClip(name, new float[1], Synth.Rate))
            : Shared.Value;
        foreach (var clip in _all) _byName[clip.Name] = clip;
    }

    /// <summary>Synthesises every sound (the same samples on every run).</summary>
    public static IReadOnlyList<SoundClip> BuildAll()
    {
        Func<SoundClip>[] recipes =
        [
            SoundRecipes.RifleShot,
            SoundRecipes.AutomaticShot,
            SoundRecipes.Reload,
            SoundRecipes.WoodKnock,
            SoundRecipes.BigCrateThud,
            SoundRecipes.MetalHit,
            SoundRecipes.GlassSoftCrash,
            SoundRecipes.GlassHardCrash,
            SoundRecipes.RobotVoice,
            SoundRecipes.Alarm,
            SoundRecipes.WinJingle,
            SoundRecipes.DeathScream,
            SoundRecipes.BreakingBlock,
            SoundRecipes.UiClick,
        ];
        // Side by side: each recipe has its own seed and touches nothing shared, so the clips come
        // out as they would one after another, in a fraction of the time on the start path.
        var clips = new SoundClip[recipes.Length];
        Parallel.For(0, recipes.Length, i => clips[i] = recipes[i]());
        return clips;
    }

    /// <summary>Writes every sound into <paramref name="dir"/> as NAME.wav (16-bit PCM); returns the paths.</summary>
    public static IReadOnlyList<string> ExportAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        foreach (var clip in BuildAll())
        {
            var path = Path.Combine(dir, clip.Name + ".wav");
            WavFile.Write(path, clip);
            paths.Add(path);
        }
        return paths;
    }
}
