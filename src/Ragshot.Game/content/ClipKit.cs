using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The clip names the creatures answer to.</summary>
public static class ClipNames
{
    public const string Idle01 = "idle01";
    public const string Idle02 = "idle02";
    public const string Walk = "walk";
    public const string Run = "run";
    public const string Attack01 = "attack01";
    public const string Attack02 = "attack02";
    public const string Attack03 = "attack03";
    public const string Damage = "damage";
    public const string DamageAway = "damage away";
    public const string Dead = "dead";
    public const string DeadAway = "dead away";
    public const string DropDown = "drop down";
    public const string SitUp = "sit up";

    public static readonly IReadOnlyList<string> All = new[]
    {
        Idle01, Idle02, Walk, Run, Attack01, Attack02, Attack03, Damage, DamageAway, Dead, DeadAway, DropDown, SitUp,
    };
}

/// <summary>One pose: per bone, a rotation offset (Euler degrees) from rest and a position offset.</summary>
internal sealed class Pose
{
    public readonly Dictionary<string, Vector3> Rot = new();
    public readonly Dictionary<string, Vector3> Move = new();

    public Pose R(string bone, float x, float y = 0, float z = 0)
    {
        Rot[bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Left/right pair: x and y as given for both; the sideways roll z mirrored for the right.</summary>
    public Pose Pair(string bone, float x, float yLeft, float zLeft)
    {
        Rot[bone + "_l"] = new Vector3(x, yLeft, zLeft);
        Rot[bone + "_r"] = new Vector3(x, -yLeft, -zLeft);
        return this;
    }

    /// <summary>Adds a position offset (offsets on the same bone add up, so a stance's drop stays).</summary>
    public Pose M(string bone, float x, float y, float z)
    {
        Move[bone] = Move.GetValueOrDefault(bone) + new Vector3(x, y, z);
        return this;
    }
}

/// <summary>Writes clips against a skeleton's rest pose: cycles from functions of the phase, one-shots from key poses.</summary>
internal sealed class ClipKit
{
    private readonly SkeletonDef _sk;

    public ClipKit(SkeletonDef skeleton) => _sk = skeleton;

    /// <summary>A looping clip sampled from a pose function of the phase 0..1.</summary>
    public AnimationClip Cycle(string name, float length, Func<float, Pose> pose, Vector3 rootVelocity, int samples = 24, ClipWrap wrap = ClipWrap.Loop)
    {
        var frames = new List<(float t, Pose p)>();
        for (var i = 0; i <= samples; i++)
        {
            var phase = i / (float)samples;
            // The last key repeats the first exactly so the loop has no seam.
            frames.Add((phase * length, pose(i == samples ? 0 : phase)));
        }
        var clip = Write(name, length, wrap, frames);
        if (rootVelocity != Vector3.Zero) clip.RootVelocity(rootVelocity);
        return clip;
    }

    /// <summary>A clip through key poses at times, eased in and out between them.</summary>
    public AnimationClip Keys(string name, ClipWrap wrap, params (float t, Pose p)[] keys) => Keys(name, wrap, Vector3.Zero, keys);

    public AnimationClip Keys(string name, ClipWrap wrap, Vector3 rootTravel, params (float t, Pose p)[] keys)
    {
        var length = keys[^1].t;
        var frames = new List<(float t, Pose p)>();
        for (var k = 0; k < keys.Length - 1; k++)
        {
            var (t0, p0) = keys[k];
            var (t1, p1) = keys[k + 1];
            const int sub = 4;
            for (var s = 0; s < sub; s++)
            {
                var f = s / (float)sub;
                var e = f * f * (3 - 2 * f);
                frames.Add((t0 + (t1 - t0) * f, Mix(p0, p1, e)));
            }
        }
        frames.Add(keys[^1]);
        var clip = Write(name, length, wrap, frames);
        if (rootTravel != Vector3.Zero)
        {
            // Travel eased over the clip (a stagger back, a lunge forward).
            for (var i = 0; i <= 8; i++)
            {
                var f = i / 8f;
                clip.RootKey(f * length, rootTravel * (f * f * (3 - 2 * f)));
            }
        }
        return clip;
    }

    private static Pose Mix(Pose a, Pose b, float f)
    {
        var p = new Pose();
        foreach (var bone in a.Rot.Keys.Union(b.Rot.Keys))
        {
            p.Rot[bone] = Vector3.Lerp(a.Rot.GetValueOrDefault(bone), b.Rot.GetValueOrDefault(bone), f);
        }
        foreach (var bone in a.Move.Keys.Union(b.Move.Keys))
        {
            p.Move[bone] = Vector3.Lerp(a.Move.GetValueOrDefault(bone), b.Move.GetValueOrDefault(bone), f);
        }
        return p;
    }

    // Every bone any frame mentions gets a key in every frame (rest where a frame leaves it out).
    private AnimationClip Write(string name, float length, ClipWrap wrap, List<(float t, Pose p)> frames)
    {
        var clip = new AnimationClip(name, length, wrap);
        var rotBones = frames.SelectMany(f => f.p.Rot.Keys).Distinct().ToList();
        var moveBones = frames.SelectMany(f => f.p.Move.Keys).Distinct().ToList();
        foreach (var bone in rotBones)
        {
            var def = _sk.Find(bone);
            if (def == null) continue;
            var track = clip.Bone(bone);
            foreach (var (t, p) in frames)
            {
                var e = p.Rot.GetValueOrDefault(bone);
                track.Rotation(t, def.RestRotation * MathUtil.FromEuler(e));
            }
        }
        foreach (var bone in moveBones)
        {
            var def = _sk.Find(bone);
            if (def == null) continue;
            var track = clip.Bone(bone);
            foreach (var (t, p) in frames) track.Position(t, def.RestPosition + p.Move.GetValueOrDefault(bone));
        }
        return clip;
    }
}
