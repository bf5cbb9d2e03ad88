/*
 * Runs photo mode in the full shooting range scene. Open loads the scene and lets it settle, then
 * a test taps F10 and compares time scale, HUD, player and camera with what they were before.
 * Photo mode and the pause list share the Pause button and the time scale, so the tests also check
 * which of them reacts.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>Photo mode of a sandbox scene: a frozen world, no HUD, a camera that flies.</summary>
public class PhotoModeTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), width: 1280, height: 720);
        host.LoadScene(SceneCatalogue.Soldier[SceneKind.ShootingRange]);
        host.RunFrames(30);
        return host;
    }

    [Fact]
    public void F10_freezes_hides_the_hud_and_flies_the_camera_then_puts_everything_back()
    {
        using var host = Open();
        // Slow motion comes first so that leaving must restore 0.5; a plain reset to 1 would be
        // caught.
        host.Tap("SlowMotion");
        var player = host.Scene.FindWithTag(Tags.Player)!;
        var camera = host.Scene.FindWithTag(Tags.MainCamera)!.Transform;
        var hud = host.Scene.FindComponent<SpawnMenu>()!.gui;
        var (feet, eye) = (player.Transform.Position, camera.Position);

        host.Tap(Key.F10);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.False(hud.ActiveInHierarchy);
        // W and Space would walk and jump the player; here they must move the camera alone,
        // forward and up.
        host.Hold(Key.W, 30);
        host.Hold(Key.Space, 30);
        Assert.Equal(feet, player.Transform.Position);
        var flown = camera.Position - eye;
        Assert.True(flown.Y > 1.5f && new Vector2(flown.X, flown.Z).Length() > 1.5f, $"the camera flew {flown}");
        host.Tap("Pause"); // Escape: leaves photo mode, opens no pause list
        Assert.False(host.Scene.FindComponent<Pause>()!.IsOpen);

        Assert.False(host.Scene.FindComponent<PhotoMode>()!.IsOpen);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.True(hud.ActiveInHierarchy);
        Assert.InRange(Vector3.Distance(camera.Position, eye), 0, 0.01f);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Photo_mode_waits_for_an_open_menu()
    {
        using var host = Open();
        host.Tap("Pause");
        host.Tap(Key.F10);
        Assert.False(host.Scene.FindComponent<PhotoMode>()!.IsOpen);
        // Closing the list must give back normal speed, so the refused F10 may not have left a
        // freeze of its own.
        host.Tap("Pause");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }
}
