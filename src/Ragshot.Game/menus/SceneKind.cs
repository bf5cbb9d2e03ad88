namespace Ragshot.Game;

/// <summary>The six kinds of sandbox scene, in the order every character menu shows them.</summary>
public enum SceneKind
{
    Cooking,
    ShootingRange,
    AtSpace,
    InThePark,
    WatchTv,
    Nightmare,
}
