/*
 * Gives tag lookups one shared spelling; the values mix capitals and lower case ("Player",
 * "head"), so use the constants instead of retyping them.
 */
namespace Ragshot.Game;

/// <summary>Every tag the code looks up, compares or sets.</summary>
public static class Tags
{
    public const string Player = "Player";
    /// <summary>
    /// SpawnMenu takes its aim and its sideways direction from the object with this tag, so a scene
    /// with that menu needs one.
    /// </summary>
    public const string MainCamera = "MainCamera";
    public const string Enemy = "Enemy";
    public const string Head = "head";
    public const string Reset = "Reset";
    public const string Low = "Low";
    public const string Light = "light";
    public const string Guns = "Guns";
    public const string LoseGame = "losegame";
    public const string Blocky = "blocky";
    public const string Canvas = "canvas";
    public const string DeathScream = "deathscream";
    public const string Alarm = "alarm";
    public const string WinSoundSource = "winsoundsource";
    public const string RewardButton = "rewardbutton";
    public const string Music = "music";
    /// <summary>
    /// HideButtons in alienmenuinsidescene finds its four buttons by this tag and the three after
    /// it.
    /// </summary>
    public const string Resume = "resume";
    public const string GoToMainMenu = "gotomainmenu";
    public const string Restart = "restart";
    public const string RateUs = "rateus";

    /// <summary>
    /// Written out by hand: a new constant must be added here too.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        Player, MainCamera, Enemy, Head, Reset, Low, Light, Guns, LoseGame, Blocky, Canvas,
        DeathScream, Alarm, WinSoundSource, RewardButton, Music, Resume, GoToMainMenu, Restart, RateUs,
    ];
}
