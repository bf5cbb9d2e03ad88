using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// The hard arena (build index 1): the castle courtyard at night with the player in the middle
/// and creatures coming from all four sides for as long as it lasts. No clock: a run ends when
/// one reaches the player, and the count shows its kills against the best run.
/// </summary>
public static class HardArena
{
    public static readonly Vector3 PlayerStart = new(0, 0, -3f);

    private const string Z = Creatures.Zombie, S = Creatures.Skeleton, M = Creatures.Monster, A = Creatures.Alien,
        C = Creatures.Crawler, B = Creatures.BigTroll;

    public static readonly WaveRow Row = new(BuildIndex.HardArena, ArenaKind.CastleCourtyard, LightingPreset.CastleNight, PlayerStart, 0f,
    [
        // The quick ones come from ahead and the sides; from behind only the shambling dead.
        new(Gates.North, B, 10f), new(Gates.NorthEast, A, 6f), new(Gates.NorthWest, C, 9f),
        new(Gates.West, M, 7f), new(Gates.East, S, 6f),
        new(Gates.South, Z, 7f),
    ])
    {
        Cap = 20, HealthMultiplier = 1.5f,
    };

    public static void Build(Scene s)
    {
        var player = LevelBuilder.Arena(s, Row);
        var rig = player.Rig;
        var kills = UiBuild.Text(rig.Gui.Transform, "arena kills", "", 40, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(640, 56),
            TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.4f));
        UiBuild.Text(rig.Gui.Transform, "arena line", "HARD ARENA  ·  THEY KEEP COMING", 22, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(640, 30),
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f)).Localized();
        var gameOver = LevelHud.Banner(rig.Canvas.Transform, "gameoverimage", "GAME OVER", "they got you: try again", new Color(0.9f, 0.15f, 0.1f));
        var scream = LevelHud.Source(s, Tags.DeathScream, s.Engine.Service<Sounds>().DeathScream, loop: false, on: false, volume: 1f);

        var volume = rig.Player.AddComponent<BoxCollider>();
        volume.Size = LevelHud.LossVolume * 2;
        volume.IsTrigger = true;
        var run = rig.Player.AddComponent<ArenaRun>();
        run.killstext = kills;
        run.gameoverimage = gameOver;
        run.scream = scream;
        run.maincamera = rig.Camera;
    }
}
