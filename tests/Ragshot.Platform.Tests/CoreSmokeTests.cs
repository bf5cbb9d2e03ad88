/*
 * Checks that the engine counts one frame for each frame the host runs.
 */
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Platform.Tests;

public class CoreSmokeTests
{
    [Fact]
    public void Host_runs_frames()
    {
        using var host = new HeadlessHost();
        host.RunFrames(3);
        Assert.Equal(3, host.Engine.Time.FrameCount);
    }
}
