/*
 * Drives Move with held and tapped keys and reads back its position, its counters and the clip
 * that is playing. Fixture builds a humanoid with all its clips, with some removed, or with no
 * clip player, and runs one frame before handing it over. The expected numbers count frames at 60
 * a second, so a change to a speed or to the build-up length shows up as a different distance or
 * frame. Each test must dispose of the host it gets from the tuple.
 */
using System.Numerics;
using Ragshot.Platform;
using Ragshot.Platform.Testing;

namespace Ragshot.Game.Tests.Levels;

public class MoveTests
{
    /// <summary>A humanoid with its clip player (all clips but those named in <paramref name="without"/>), or none.</summary>
    private static (HeadlessHost Host, Move Move, ClipPlayer? Clips) Fixture(bool clips = true, params string[] without)
    {
        var host = new HeadlessHost();
        Move move = null!;
        ClipPlayer? player = null;
        host.Build(s =>
        {
            var set = s.System<CreatureAssets>().For(CreatureKind.Humanoid).Clips;
            var root = s.CreateObject("creature");
            set.Skeleton.Build(root);
            if (clips)
            {
                player = set.AddTo(root.AddComponent<ClipPlayer>());
                // Names in without matter only when clips is true; with no clip player there is
                // nothing to remove.
                foreach (var name in without) player.RemoveClip(name);
            }
            move = root.AddComponent<Move>();
        });
        host.Frame();
        return (host, move, player);
    }

    private static float Z(Move m) => m.Transform.Position.Z;

    [Fact]
    public void Tapping_up_only_walks_and_each_release_resets_the_build_up()
    {
        var (host, move, clips) = Fixture();
        using var _ = host;
        Assert.True(move.hasAniComp);
        // Each hold of 100 frames is short of the 170 needed to run, but two together are not. If
        // a release did not reset the build-up, the second hold would start the run clip.
        for (var i = 0; i < 3; i++)
        {
            host.Hold(Key.Up, 100);
            Assert.True(clips!.IsPlaying(ClipNames.Walk));
            Assert.False(clips.IsPlaying(ClipNames.Run));
            host.Frame();
            Assert.Equal(20f, move.move);
        }
        // 300 frames of walking at 5 units a second.
        Assert.Equal(300 * 5f / 60f, Z(move), 1);
    }

    [Fact]
    public void Held_long_enough_it_runs_and_slides_forty_frames_on_release()
    {
        var (host, move, clips) = Fixture();
        using var _ = host;
        host.Input.KeyDown(Key.Up);
        // The run begins on exactly the 170th held frame: 169 frames still walk and the next one
        // runs.
        host.RunFrames(169);
        Assert.False(clips!.IsPlaying(ClipNames.Run));
        host.Frame();
        Assert.True(clips.IsPlaying(ClipNames.Run));
        host.RunFrames(29);
        var before = Z(move);
        host.Input.KeyUp(Key.Up);
        host.Frame();
        Assert.True(move.stop);
        Assert.Equal(20f, move.move);
        // The first frame after release slides at 20 units a second, which is 20 / 60 or about
        // 0.33 units.
        Assert.Equal(20f / 60f, Z(move) - before, 3);
        // Starts at 1 because the release frame above has already slid. The loop may add 39 more,
        // and its 60 frames leave room to see the slide end.
        var slides = 1;
        for (var i = 0; i < 60; i++)
        {
            var z = Z(move);
            host.Frame();
            if (Z(move) > z) slides++;
        }
        Assert.Equal(40, slides);
        Assert.False(move.stop);
        Assert.Equal(0f, move.delay);
    }

    [Fact]
    public void A_clip_key_whose_clip_is_missing_does_not_block_the_turn_keys()
    {
        var (host, move, clips) = Fixture(clips: true, ClipNames.DamageAway);
        using var _ = host;
        host.Input.KeyDown(Key.V);
        host.Input.KeyDown(Key.Right);
        host.RunFrames(30);
        host.Input.KeyUp(Key.V);
        host.Input.KeyUp(Key.Right);
        // Thirty frames are half a second, and turning at 100 degrees a second gives 50 degrees,
        // though V was held the whole time.
        Assert.Equal(50f, MathUtil.ToEuler(move.Transform.Rotation).Y, 0);
        Assert.False(clips!.IsPlaying(ClipNames.DamageAway));
    }

    [Theory]
    [InlineData(Key.E, "attack03", true)]
    [InlineData(Key.C, "dead away", false)]
    [InlineData(Key.X, "dead", false)]
    [InlineData(Key.D, "idle02", true)]
    public void Letter_keys_play_their_clips_and_go_back_to_idle_where_the_table_says(Key key, string clip, bool backToIdle)
    {
        var (host, _, clips) = Fixture();
        using var __ = host;
        host.Tap(key);
        host.Frame();
        Assert.True(clips!.IsPlaying(clip));
        // Waits for the clip's full length and 0.6 seconds more, so a return to idle has had time
        // to begin. Clips that must not return are checked at the same moment.
        host.RunSeconds(clips.GetClip(clip)!.Length + 0.6f);
        Assert.Equal(backToIdle, clips.IsPlaying(ClipNames.Idle01));
    }

    [Fact]
    public void Without_a_clip_player_it_walks_and_turns_and_ignores_the_letters()
    {
        var (host, move, _) = Fixture(clips: false);
        using var __ = host;
        Assert.False(move.hasAniComp);
        host.Input.KeyDown(Key.V);
        host.Hold(Key.Up, 60);
        Assert.Equal(5f, Z(move), 2);
        host.Hold(Key.Left, 60);
        // DeltaAngle gives the signed turn, so a yaw read as 260 degrees compares as -100, one
        // second of turning left.
        Assert.Equal(-100f, MathUtil.DeltaAngle(0, MathUtil.ToEuler(move.Transform.Rotation).Y), 0);
    }
}
