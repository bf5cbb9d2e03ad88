/*
 * Covers replay clips from recording to playback, and the refusal of bad files. The first test
 * records a live scene, notes the poses its replay shows, saves the clip and plays it in a second
 * host, comparing body by body and frame by frame. The second writes an intact or damaged file and
 * runs the program on it, checking exit code and error text. Both keep their files below one
 * temporary folder, which Dispose removes after the test.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Play;

/// <summary>A clip saved from the instant replay plays back the same poses; a damaged clip file is refused.</summary>
public sealed class ReplayClipTests : IDisposable
{
    private static string Range => SceneCatalogue.Soldier.ShootingRange;
    private readonly string _dir = Directory.CreateTempSubdirectory("ragshot-clip-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The fixed step and seed make live and played runs advance alike, which the frame-for-frame
    /// comparison relies on. The two hosts get separate data folders, so the second one sees the
    /// clip through its path alone.
    /// </summary>
    private HeadlessHost Open(string data, string scene)
    {
        var host = new HeadlessHost(GameBuild.CreateBuildList(), dt: 0.02f, seed: 3, dataDir: Path.Combine(_dir, data));
        host.LoadScene(scene);
        return host;
    }

    /// <summary>
    /// Counts parentless, active crates, so a crate that was removed or switched off is left out.
    /// </summary>
    private static int Crates(HeadlessHost host) => host.Scene.Roots.Count(o => o.Name == "crate" && o.Transform.Parent == null && o.ActiveInHierarchy);

    /// <summary>
    /// Keeps the order of the recorder's tracks. The comparison pairs bodies by index, so both
    /// replays must list them in the same order.
    /// </summary>
    private static List<(Vector3 Position, Quaternion Rotation)> Shown(InstantReplay replay) =>
        replay.Recorder.Tracks.Where(t => !t.Body!.Object.IsDestroyed).Select(t => (t.Body!.Transform.Position, t.Body.Transform.Rotation)).ToList();

    [Fact]
    public void A_saved_clip_plays_back_the_poses_the_replay_showed_spawned_things_included()
    {
        using var live = Open("live", Range);
        live.RunFrames(10);
        // One of the range's own crates is gone before the recording: the clip must not show it standing.
        live.Scene.Destroy(live.Scene.Find("crate")!);
        // Three soldiers and a crate from the spawn menu: they fall and tumble where the crosshair points.
        live.Tap(SpawnMenu.OpenButton);
        foreach (var label in new[] { "Soldier", "Soldier", "Zombie", "Crate" }) live.Click(label);
        live.Tap(SpawnMenu.OpenButton);
        live.RunSeconds(2f);
        live.Tap(InstantReplay.ReplayButton);
        var replay = live.Scene.FindComponent<InstantReplay>()!;
        Assert.True(replay.IsOpen);
        var shown = new List<(double At, List<(Vector3 Position, Quaternion Rotation)> Poses)>();
        for (var f = 0; f < 40; f++)
        {
            // The pose is noted before the frame is stepped, so entry 0 is what the replay shows
            // on opening.
            shown.Add((replay.Position, Shown(replay)));
            live.Frame();
        }
        Assert.Equal("Save clip  [C]", replay.SaveClipLabel);
        live.Tap(InstantReplay.SaveClipButton);
        var saved = Path.Combine(live.DataDir, ReplayClip.FolderName, ReplayClip.FileName(1));
        Assert.Equal(saved, replay.LastClipPath);
        Assert.Equal("Clip saved to " + saved, replay.Notice);
        // The same replay again is not saved twice; the next one is numbered on, from the panel's button.
        live.Click(replay.SaveClipLabel);
        Assert.Equal("Clip already saved to " + saved, replay.Notice);
        // Closing, playing five frames and reopening makes a different replay, which may be saved
        // again and takes number 2.
        live.Tap(InstantReplay.ReplayButton);
        live.RunFrames(5);
        live.Tap(InstantReplay.ReplayButton);
        live.Click(replay.SaveClipLabel);
        Assert.Equal(Path.Combine(live.DataDir, ReplayClip.FolderName, ReplayClip.FileName(2)), replay.LastClipPath);
        // Two files after three save requests: the repeated one wrote nothing.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(saved)!).Length);

        // The clip names its scene, and that scene has to be loaded before PlayClip can match
        // recorded bodies to objects in it.
        using var played = Open("played", ReplayClip.Load(saved).Scene);
        var clipReplay = played.Scene.FindComponent<InstantReplay>()!;
        clipReplay.PlayClip(ReplayClip.Load(saved));
        played.Frame();
        Assert.True(clipReplay.IsOpen);
        Assert.Equal(0, clipReplay.ClipMissing);
        Assert.Equal(shown[0].Poses.Count, clipReplay.Recorder.Tracks.Count);
        Assert.True(clipReplay.Recorder.Tracks.Count > 4 * 10, $"{clipReplay.Recorder.Tracks.Count} bodies: the spawned ones were not all spawned again");
        // The world is frozen during the clip, yet the clip's position goes on with each frame, so
        // playback does not depend on scaled time.
        Assert.Equal(0f, played.Engine.Time.TimeScale);
        // The crate destroyed before the recording has to be missing in the played scene too.
        Assert.Equal(Crates(live), Crates(played));
        Assert.StartsWith("CLIP \u00d71", clipReplay.Label);
        // Frame for frame from the same point of the clip: every body where the replay showed it.
        played.RunUntil(() => clipReplay.Position >= shown[0].At - 1e-6, 5, "the clip should reach the replay's first frame");
        const int first = 0;
        var moved = 0;
        for (var f = first; f < shown.Count; f++)
        {
            // Both hosts step 0.02 s, so once aligned their positions stay equal frame after
            // frame.
            Assert.Equal(shown[f].At, clipReplay.Position, 5);
            var now = Shown(clipReplay);
            for (var i = 0; i < now.Count; i++)
            {
                Assert.True(Vector3.Distance(shown[f].Poses[i].Position, now[i].Position) < 1e-3f, $"body {i} at {shown[f].At:0.00} s is {Vector3.Distance(shown[f].Poses[i].Position, now[i].Position)} m off");
                // A quaternion and its negative are the same rotation, hence the absolute value.
                // The limit allows about half a degree.
                Assert.True(MathF.Abs(Quaternion.Dot(shown[f].Poses[i].Rotation, now[i].Rotation)) > 1 - 1e-5f);
                // Counts bodies that left their first pose, since a clip that stood still
                // throughout would prove little.
                if (Vector3.Distance(shown[first].Poses[i].Position, now[i].Position) > 0.05f) moved++;
            }
            played.Frame();
        }
        Assert.True(moved > 0, "nothing moved in the clip");
        // Escape leaves for the main menu.
        played.Tap(Key.Escape);
        Assert.Equal(BuildIndex.MainMenu, played.Scene.BuildIndex);
        Assert.Equal(1f, played.Engine.Time.TimeScale);
        Assert.Empty(live.Log.Errors);
        Assert.Empty(played.Log.Errors);
    }

    /// <summary>A small clip of one body over three samples, in a scene with an instant replay.</summary>
    private static ReplayClip Small(string scene = "Scene02rangesoldiercrates", int root = 0, float x = 1) => new()
    {
        Scene = scene,
        View = new ClipView(new Vector3(0, 1, 5), 30, 10, 6),
        Times = [0, 0.02, 0.04],
        Roots = [new ClipRoot("crate", "", 0)],
        Bodies = [new ClipBody { Root = root, Path = [], First = 0, Positions = [new(x, 1, 5), new(x, 0.9f, 5), new(x, 0.8f, 5)], Rotations = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity] }],
    };

    /// <summary>
    /// Overwrites four bytes in place and returns the same array, so calls can be nested. The
    /// passed array is changed, which is harmless here because each case serialises its own clip.
    /// </summary>
    private static byte[] With(byte[] bytes, int offset, int value)
    {
        BitConverter.GetBytes(value).CopyTo(bytes, offset);
        return bytes;
    }

    /// <summary>
    /// Holds the damage, the exit code and a piece of the error output. The names must match the
    /// cases of the test's switch, because an unknown one falls through to the intact bytes. The
    /// 2187 MB come from 4096 bodies x 20000 samples x 28 bytes (seven floats a pose), divided by
    /// 1048576.
    /// </summary>
    public static TheoryData<string, int, string> Files => new()
    {
        { "intact", 0, "playing the clip" },
        { "cut in the scene name", 2, "scene is cut short" },
        { "cut in the poses", 2, "bodies[0].poses 3 claims more than the file holds" },
        { "empty", 2, "is not a Ragshot clip" },
        { "bad magic", 2, "is not a Ragshot clip" },
        { "newer version", 2, "is a clip of version 2; this build reads 1" },
        { "huge sample count", 2, "sample count 2147483647 is outside 0..20000" },
        { "negative body count", 2, "body count -1 is outside 0..4096" },
        { "more bodies than it holds", 2, "body count 4000 claims more than the file holds" },
        { "poses for gigabytes", 2, "body count 4096 over 20000 samples would take 2187 MB, over the 128 MB a clip may hold" },
        { "root out of range", 2, "bodies[0].root 3 is not one of the 1 roots" },
        { "not a number", 2, "bodies[0].poses[0] is not a finite number" },
        { "unknown scene", 2, "its scene 'Nowhere' is not a scene of this build" },
        { "scene without a replay", 2, "has no instant replay" },
        { "bytes after the end", 2, "has 3 bytes after its last body" },
        { "/dev/zero", 2, "not a regular file" },
        { "sparse 200 MB", 2, "is over 134217728 bytes" },
        { "directory", 2, "not a regular file" },
        { "missing", 2, "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_clip_option_plays_an_intact_clip_headless_and_refuses_a_damaged_one_naming_the_problem(string damage, int exit, string expected)
    {
        var path = Path.Combine(_dir, "clip.ragclip");
        var good = Small().ToBytes();
        switch (damage)
        {
            // A link to an endless device: a reader that went on to the end of the file would
            // never return.
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "sparse 200 MB":
                // Setting the length makes a file of 209715200 bytes, above the 134217728 allowed,
                // without writing any content.
                using (var fs = File.Create(path)) fs.SetLength(200L << 20);
                break;
            case "missing": break;
            default:
                // The patched numbers are the version at byte 8, the sample count at 12 and the
                // body count at 20. The count of 4000 is within the limit of 4096, so it has to be
                // refused by comparing it with the bytes that follow.
                File.WriteAllBytes(path, damage switch
                {
                    "cut in the scene name" => good[..55],
                    "cut in the poses" => good[..^5],
                    "empty" => [],
                    "bad magic" => [(byte)'X', .. good[1..]],
                    "newer version" => With(good, 8, 2),
                    "huge sample count" => With(good, 12, int.MaxValue),
                    "negative body count" => With(good, 20, -1),
                    "more bodies than it holds" => With(good, 20, 4000),
                    "poses for gigabytes" => With(With(good, 12, 20_000), 20, 4096),
                    "root out of range" => Small(root: 3).ToBytes(),
                    "not a number" => Small(x: float.NaN).ToBytes(),
                    "unknown scene" => Small("Nowhere").ToBytes(),
                    "scene without a replay" => Small("wave01").ToBytes(),
                    "bytes after the end" => [.. good, 1, 2, 3],
                    _ => good,
                });
                break;
        }
        var stderr = new StringWriter();
        // Runs the program inside the test process, with the exit code as return value and the
        // error output captured.
        var code = Program.Run(["--headless", "--clip", path, "--frames", "30", "--data-dir", Path.Combine(_dir, "data")], new StringWriter(), stderr);
        var err = stderr.ToString();
        Assert.True(exit == code, err);
        Assert.Contains(expected, err);
        // A .NET stack trace line starts this way, so a refusal has to be a plain message and not
        // an escaped exception.
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("[error]", err);
    }
}
