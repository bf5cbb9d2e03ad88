/*
 * Loads each scene of the real build list with 0.3 stored and collects the names of those that
 * have a sound source but end at another master volume, so one failure lists them all.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Services;

public sealed class SceneVolumeTests
{
    [Fact]
    public void Every_scene_with_a_sound_source_applies_the_stored_volume_at_its_start()
    {
        using var host = new HeadlessHost(GameBuild.CreateBuildList());
        host.Engine.Prefs.SetFloat(StoredKeys.Volume, 0.3f);
        var missing = new List<string>();
        var list = host.Engine.Scenes.BuildList;
        for (var i = 0; i < list.Count; i++)
        {
            // Without this reset, the previous scene's 0.3 would pass for this one's.
            host.Engine.MasterVolume = 1;
            host.LoadScene(i);
            host.Frame();
            if (host.Scene.FindComponents<AudioSource>(includeInactive: true).Count == 0) continue;
            if (host.Engine.MasterVolume != 0.3f) missing.Add(list[i]!.Name);
        }
        Assert.Empty(missing);
    }
}
