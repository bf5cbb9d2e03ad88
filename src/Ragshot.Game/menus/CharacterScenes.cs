namespace Ragshot.Game;

/// <summary>One ragdoll character: its menu class, its menu scene and its six sandbox scenes.</summary>
public sealed record CharacterScenes(
    string Character,
    string MenuClass,
    string MenuScene,
    string Cooking,
    string ShootingRange,
    string AtSpace,
    string InThePark,
    string WatchTv,
    string Nightmare)
{
    public string this[SceneKind kind] => kind switch
    {
        SceneKind.Cooking => Cooking,
        SceneKind.ShootingRange => ShootingRange,
        SceneKind.AtSpace => AtSpace,
        SceneKind.InThePark => InThePark,
        SceneKind.WatchTv => WatchTv,
        SceneKind.Nightmare => Nightmare,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The six sandbox scenes in menu order.</summary>
    public IEnumerable<string> SandboxScenes => SceneCatalogue.Kinds.Select(k => this[k]);
}
