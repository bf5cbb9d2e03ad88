using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// Binds clip tracks to the bones under one object and blends weighted clip samples into them.
/// Where the clips' weights add up to less than one, the rest is the bone's current pose, so a
/// fade in from nothing starts where the bones are.
/// </summary>
internal sealed class PoseBlender
{
    private readonly SceneObject _owner;
    private readonly List<Transform> _bones = new();
    private readonly Dictionary<string, int> _boneIndex = new();
    private readonly Dictionary<AnimationClip, int[]> _maps = new();
    private Quaternion[] _rot = new Quaternion[16];
    private Vector3[] _pos = new Vector3[16];
    private float[] _rotW = new float[16];
    private float[] _posW = new float[16];
    private readonly List<int> _touched = new();
    private bool[] _isTouched = new bool[16];

    public PoseBlender(SceneObject owner) => _owner = owner;

    public void Rebind()
    {
        _bones.Clear();
        _boneIndex.Clear();
        _maps.Clear();
    }

    /// <summary>The bone with the name (or path) under the owner, or null.</summary>
    public Transform? FindBone(string name)
    {
        var i = BoneIndex(name);
        return i < 0 ? null : _bones[i];
    }

    private int BoneIndex(string name)
    {
        if (_boneIndex.TryGetValue(name, out var i)) return i;
        var t = name.Contains('/') ? _owner.Transform.Find(name) : FindByName(_owner.Transform, name);
        if (t == null)
        {
            _boneIndex[name] = -1;
            return -1;
        }
        i = _bones.Count;
        _bones.Add(t);
        _boneIndex[name] = i;
        if (_rot.Length <= i) Grow(i + 1);
        return i;
    }

    private static Transform? FindByName(Transform root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Object.Name == name) return c;
        }
        foreach (var c in root.Children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    private void Grow(int n)
    {
        var size = Math.Max(n, _rot.Length * 2);
        Array.Resize(ref _rot, size);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _rotW, size);
        Array.Resize(ref _posW, size);
        Array.Resize(ref _isTouched, size);
    }

    private int[] Map(AnimationClip clip)
    {
        if (_maps.TryGetValue(clip, out var map)) return map;
        map = new int[clip.Tracks.Count];
        for (var i = 0; i < map.Length; i++) map[i] = BoneIndex(clip.Tracks[i].Bone);
        _maps[clip] = map;
        return map;
    }

    public void Begin()
    {
        foreach (var i in _touched)
        {
            _rotW[i] = 0;
            _posW[i] = 0;
            _isTouched[i] = false;
        }
        _touched.Clear();
    }

    /// <summary>Adds the clip's pose at <paramref name="time"/> (seconds within the clip) with a weight.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 1e-5f) return;
        var map = Map(clip);
        var tracks = clip.TrackList;
        for (var k = 0; k < map.Length; k++)
        {
            var bi = map[k];
            if (bi < 0) continue;
            var tr = tracks[k];
            if (!_isTouched[bi])
            {
                _isTouched[bi] = true;
                _touched.Add(bi);
                _rot[bi] = default;
                _pos[bi] = default;
            }
            if (tr.HasRotation)
            {
                var q = tr.SampleRotation(time);
                // Keep every sample on the same hemisphere as the first so the sum does not cancel.
                if (_rotW[bi] > 0 && Quaternion.Dot(_rot[bi], q) < 0) q = -q;
                _rot[bi] += q * weight;
                _rotW[bi] += weight;
            }
            if (tr.HasPosition)
            {
                _pos[bi] += tr.SamplePosition(time) * weight;
                _posW[bi] += weight;
            }
        }
    }

    /// <summary>Writes the blended pose into the bones; bones that no clip touched stay as they are.</summary>
    public void Apply()
    {
        foreach (var bi in _touched)
        {
            var bone = _bones[bi];
            if (bone.Object.IsDestroyed) continue;
            var rw = _rotW[bi];
            if (rw > 1e-6f)
            {
                var q = Quaternion.Normalize(_rot[bi]);
                if (MathUtil.IsFinite(q))
                {
                    bone.LocalRotation = rw >= 0.999f ? q : MathUtil.Lerp(bone.LocalRotation, q, rw);
                }
            }
            var pw = _posW[bi];
            if (pw > 1e-6f)
            {
                var p = _pos[bi] / pw;
                if (MathUtil.IsFinite(p))
                {
                    bone.LocalPosition = pw >= 0.999f ? p : Vector3.Lerp(bone.LocalPosition, p, pw);
                }
            }
        }
    }
}
