using System.Numerics;

namespace Ragshot.Platform;

/// <summary>How a surface is baked.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Obstacles are grown by this much, so an agent's centre keeps this far from them.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Free height an agent needs above the ground.</summary>
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Largest rise between neighbouring cells that an agent walks up.</summary>
    public float StepHeight { get; set; } = 0.4f;
    /// <summary>Grid cell size in world units.</summary>
    public float CellSize { get; set; } = 0.25f;
    /// <summary>The grid grows its cells rather than exceed this count.</summary>
    public int MaxCells { get; set; } = 1_500_000;
}

public enum NavPathStatus
{
    /// <summary>No path (no destination, or no surface under the agent).</summary>
    Invalid,
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial,
}

/// <summary>
/// The scene's navigation surface: a height grid baked from its static colliders (and any extra
/// shapes added by hand), with obstacles grown by the agent radius. Paths are found with A* over
/// the grid and pulled tight to their corners. It also steps the scene's agents each frame.
/// </summary>
public sealed partial class NavSurface : SceneSystem
{
    private readonly List<NavShape> _extra = new();
    private readonly List<NavAgent> _agents = new();

    // Grid
    private float _cell = 0.25f;
    private float _originX, _originZ;
    private int _w, _d;
    private float[] _height = Array.Empty<float>();
    private bool[] _walkable = Array.Empty<bool>();
    /// <summary>Bit per direction: the agent may step from this cell to that neighbour.</summary>
    private byte[] _conn = Array.Empty<byte>();
    private int[] _region = Array.Empty<int>();

    public NavBakeSettings Settings { get; } = new();
    public bool IsBaked { get; private set; }
    /// <summary>Number of walkable cells after the last bake.</summary>
    public int WalkableCells { get; private set; }
    public float CellSize => _cell;
    public IReadOnlyList<NavAgent> Agents => _agents;

    // 0:+x 1:+z 2:-x 3:-z 4:+x+z 5:-x+z 6:-x-z 7:+x-z
    private static readonly int[] Dx = { 1, 0, -1, 0, 1, -1, -1, 1 };
    private static readonly int[] Dz = { 0, 1, 0, -1, 1, 1, -1, -1 };

    // ---- geometry ----

    /// <summary>Adds a static box (world centre, full size, rotation) to bake beside the colliders.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var s = NavShape.Box(center, size * 0.5f, rotation);
        if (s.IsValid) _extra.Add(s);
        IsBaked = false;
    }

    public void AddBox(Vector3 center, Vector3 size) => AddBox(center, size, Quaternion.Identity);

    public void AddSphere(Vector3 center, float radius)
    {
        var s = NavShape.Sphere(center, radius);
        if (s.IsValid) _extra.Add(s);
        IsBaked = false;
    }

    /// <summary>A capsule along the rotation's up axis; height includes the caps.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, Quaternion rotation)
    {
        var s = NavShape.Capsule(center, radius, height, rotation);
        if (s.IsValid) _extra.Add(s);
        IsBaked = false;
    }

    public void ClearExtraShapes()
    {
        _extra.Clear();
        IsBaked = false;
    }

    // ---- cells ----

    private (float x, float z) CellCenter(int x, int z) => (_originX + (x + 0.5f) * _cell, _originZ + (z + 0.5f) * _cell);

    private Vector3 CellPoint(int c) => new(_originX + (c % _w + 0.5f) * _cell, _height[c], _originZ + (c / _w + 0.5f) * _cell);

    private int CellAt(float x, float z)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z)) return -1;
        var cx = (int)MathF.Floor((x - _originX) / _cell);
        var cz = (int)MathF.Floor((z - _originZ) / _cell);
        if (cx < 0 || cz < 0 || cx >= _w || cz >= _d) return -1;
        return cz * _w + cx;
    }

    /// <summary>The walkable cell nearest the point, searched in growing rings; optionally only within a region.</summary>
    private int NearestWalkable(Vector3 p, float maxDistance, int region = -1)
    {
        if (_w == 0 || !MathUtil.IsFinite(p)) return -1;
        // A point off the grid searches from the nearest grid cell; distances still count from the point.
        var fx = Math.Clamp((p.X - _originX) / _cell, -1f, _w);
        var fz = Math.Clamp((p.Z - _originZ) / _cell, -1f, _d);
        var cx = Math.Clamp((int)MathF.Floor(fx), 0, _w - 1);
        var cz = Math.Clamp((int)MathF.Floor(fz), 0, _d - 1);
        var maxRing = (int)Math.Min(MathF.Ceiling(MathF.Min(maxDistance, 1e5f) / _cell) + 1, Math.Max(_w, _d));
        var best = -1;
        var bestD = float.MaxValue;
        for (var r = 0; r <= maxRing; r++)
        {
            // Anything in ring r is at least (r - 1) cells from the start cell; stop when that cannot beat the best.
            if (best >= 0 && (r - 1) * _cell > MathF.Sqrt(bestD)) break;
            var z0 = Math.Max(0, cz - r);
            var z1 = Math.Min(_d - 1, cz + r);
            if (z0 > z1) break;
            for (var z = z0; z <= z1; z++)
            {
                var edge = z == cz - r || z == cz + r;
                if (edge)
                {
                    var x0 = Math.Max(0, cx - r);
                    var x1 = Math.Min(_w - 1, cx + r);
                    for (var x = x0; x <= x1; x++) Consider(x, z);
                }
                else
                {
                    if (cx - r >= 0) Consider(cx - r, z);
                    if (r > 0 && cx + r < _w) Consider(cx + r, z);
                }
            }
            if (cx - r <= 0 && cx + r >= _w - 1 && cz - r <= 0 && cz + r >= _d - 1) break;
        }
        if (best >= 0 && MathF.Sqrt(bestD) > maxDistance + _cell) return -1;
        return best;

        void Consider(int x, int z)
        {
            var c = z * _w + x;
            if (!_walkable[c] || (region >= 0 && _region[c] != region)) return;
            var (px, pz) = CellCenter(x, z);
            var d = (px - p.X) * (px - p.X) + (pz - p.Z) * (pz - p.Z);
            if (d < bestD) { bestD = d; best = c; }
        }
    }

    /// <summary>The nearest point on the surface within <paramref name="maxDistance"/> of p (horizontally).</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        EnsureBaked();
        hit = p;
        var c = CellAt(p.X, p.Z);
        if (c >= 0 && _walkable[c])
        {
            hit = new Vector3(p.X, GroundHeight(p.X, p.Z, c), p.Z);
            return true;
        }
        c = NearestWalkable(p, maxDistance);
        if (c < 0) return false;
        hit = ClampIntoCell(p, c);
        return true;
    }

    /// <summary>True when the point stands on a walkable cell.</summary>
    public bool IsWalkable(Vector3 p)
    {
        EnsureBaked();
        var c = CellAt(p.X, p.Z);
        return c >= 0 && _walkable[c];
    }

    /// <summary>Ground height of the surface at (x, z); the point's own y when off the surface.</summary>
    public float GroundHeight(Vector3 p)
    {
        EnsureBaked();
        var c = CellAt(p.X, p.Z);
        return c >= 0 && _walkable[c] ? GroundHeight(p.X, p.Z, c) : p.Y;
    }

    // Bilinear between the cell and its walkable neighbours so ramps are smooth.
    private float GroundHeight(float x, float z, int c)
    {
        var fx = (x - _originX) / _cell - 0.5f;
        var fz = (z - _originZ) / _cell - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var z0 = (int)MathF.Floor(fz);
        var tx = fx - x0;
        var tz = fz - z0;
        var h = _height[c];
        float H(int xx, int zz)
        {
            if (xx < 0 || zz < 0 || xx >= _w || zz >= _d) return h;
            var o = zz * _w + xx;
            return _walkable[o] && MathF.Abs(_height[o] - h) <= Settings.StepHeight ? _height[o] : h;
        }
        var a = H(x0, z0) + (H(x0 + 1, z0) - H(x0, z0)) * tx;
        var b = H(x0, z0 + 1) + (H(x0 + 1, z0 + 1) - H(x0, z0 + 1)) * tx;
        return a + (b - a) * tz;
    }

    private Vector3 ClampIntoCell(Vector3 p, int c)
    {
        var cx = c % _w;
        var cz = c / _w;
        var minX = _originX + cx * _cell;
        var minZ = _originZ + cz * _cell;
        var e = _cell * 0.05f;
        var x = Math.Clamp(p.X, minX + e, minX + _cell - e);
        var z = Math.Clamp(p.Z, minZ + e, minZ + _cell - e);
        return new Vector3(x, GroundHeight(x, z, c), z);
    }

    /// <summary>Whether an agent walks straight from a to b without leaving the surface.</summary>
    public bool Raycast(Vector3 a, Vector3 b)
    {
        EnsureBaked();
        return LineClear(a, b);
    }

    // Grid walk (every cell the segment crosses), each step along a connection.
    private bool LineClear(Vector3 a, Vector3 b)
    {
        LineChecks++;
        var c = CellAt(a.X, a.Z);
        var end = CellAt(b.X, b.Z);
        if (c < 0 || end < 0 || !_walkable[c] || !_walkable[end]) return false;
        if (c == end) return true;
        var x = c % _w;
        var z = c / _w;
        var ex = end % _w;
        var ez = end / _w;
        var fx = (a.X - _originX) / _cell;
        var fz = (a.Z - _originZ) / _cell;
        var dx = (b.X - a.X) / _cell;
        var dz = (b.Z - a.Z) / _cell;
        var sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tdx = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        var tdz = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        var tmx = sx > 0 ? (x + 1 - fx) * tdx : sx < 0 ? (fx - x) * tdx : float.MaxValue;
        var tmz = sz > 0 ? (z + 1 - fz) * tdz : sz < 0 ? (fz - z) * tdz : float.MaxValue;
        var guard = _w + _d + 4;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            int dir;
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: a diagonal step.
                dir = DirOf(sx, sz);
                tmx += tdx;
                tmz += tdz;
                if ((_conn[z * _w + x] & (1 << dir)) == 0) return false;
                x += sx;
                z += sz;
                continue;
            }
            if (tmx < tmz)
            {
                dir = sx > 0 ? 0 : 2;
                tmx += tdx;
                if ((_conn[z * _w + x] & (1 << dir)) == 0) return false;
                x += sx;
            }
            else
            {
                dir = sz > 0 ? 1 : 3;
                tmz += tdz;
                if ((_conn[z * _w + x] & (1 << dir)) == 0) return false;
                z += sz;
            }
        }
        return x == ex && z == ez;
    }

    private static int DirOf(int sx, int sz) => (sx, sz) switch
    {
        (1, 0) => 0,
        (0, 1) => 1,
        (-1, 0) => 2,
        (0, -1) => 3,
        (1, 1) => 4,
        (-1, 1) => 5,
        (-1, -1) => 6,
        _ => 7,
    };


    /// <summary>Moves a point by a horizontal step, sliding along the surface's edges; returns where it ends.</summary>
    internal Vector3 MoveAlong(Vector3 from, Vector3 delta)
    {
        var to = from + new Vector3(delta.X, 0, delta.Z);
        var c0 = CellAt(from.X, from.Z);
        if (c0 < 0 || !_walkable[c0]) return from;
        if (CanStep(c0, to)) return Grounded(to);
        var tx = new Vector3(to.X, from.Y, from.Z);
        if (CanStep(c0, tx)) return Grounded(tx);
        var tz = new Vector3(from.X, from.Y, to.Z);
        if (CanStep(c0, tz)) return Grounded(tz);
        return from;
    }

    private bool CanStep(int c0, Vector3 to)
    {
        var c1 = CellAt(to.X, to.Z);
        if (c1 < 0 || !_walkable[c1]) return false;
        if (c1 == c0) return true;
        int x0 = c0 % _w, z0 = c0 / _w, x1 = c1 % _w, z1 = c1 / _w;
        var sx = Math.Sign(x1 - x0);
        var sz = Math.Sign(z1 - z0);
        if (Math.Abs(x1 - x0) > 1 || Math.Abs(z1 - z0) > 1)
        {
            return LineClear(CellPoint(c0), to);
        }
        return (_conn[c0] & (1 << DirOf(sx, sz))) != 0;
    }

    private Vector3 Grounded(Vector3 p)
    {
        var c = CellAt(p.X, p.Z);
        return c >= 0 && _walkable[c] ? new Vector3(p.X, GroundHeight(p.X, p.Z, c), p.Z) : p;
    }

    internal int RegionAt(Vector3 p)
    {
        var c = CellAt(p.X, p.Z);
        return c >= 0 && _walkable[c] ? _region[c] : -1;
    }

    /// <summary>Puts a point on the surface: its own cell when walkable, else the nearest cell within reach.</summary>
    internal bool Snap(Vector3 p, float maxDistance, out Vector3 onSurface)
    {
        var c = CellAt(p.X, p.Z);
        if (c >= 0 && _walkable[c])
        {
            onSurface = new Vector3(p.X, GroundHeight(p.X, p.Z, c), p.Z);
            return true;
        }
        c = NearestWalkable(p, maxDistance);
        if (c < 0) { onSurface = p; return false; }
        onSurface = ClampIntoCell(p, c);
        return true;
    }

    private partial void CollectColliders(List<NavShape> into);
}