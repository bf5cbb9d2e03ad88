using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>What both loss triggers switch off on the player's rig.</summary>
internal static class LevelLoss
{
    /// <summary>The player's and the camera's mouse looks and the camera's crosshair go off.</summary>
    public static void StopLooking(Scene scene, SceneObject camera)
    {
        var player = scene.FindWithTag(Tags.Player)!;
        player.GetComponent<MouseLook>()!.Enabled = false;
        camera.GetComponent<MouseLook>()!.Enabled = false;
        camera.GetComponent<CrosshairOverlay>()!.Enabled = false;
    }
}
