/*
 * Builds prefabs by every registered name in a headless scene and runs the frames after it, so
 * that errors logged later than Instantiate count too; an unknown name must throw with that name
 * in its message.
 */
using Ragshot.Game;
using Ragshot.Platform.Testing;
using Xunit;

namespace Ragshot.Game.Tests;

public class PrefabsTests
{
    [Fact]
    public void Every_registered_prefab_builds_with_no_error_logged()
    {
        using var host = new HeadlessHost();
        foreach (var name in Prefabs.Names)
        {
            var made = host.Scene.Instantiate(Prefabs.Get(name), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            Assert.NotNull(made);
        }
        host.RunFrames(5);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void An_unknown_name_is_refused_with_the_name()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Prefabs.Get("no such thing"));
        Assert.Contains("no such thing", e.Message);
    }
}
