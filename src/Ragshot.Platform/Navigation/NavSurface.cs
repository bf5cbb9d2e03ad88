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

    /// <summary>Bakes again the next time a path or position is asked for.</summary>
    public void MarkDirty() => IsBaked = false;

    internal void EnsureBaked()
    {
        if (!IsBaked) Bake();
    }

    /// <summary>The radius obstacles were grown by in the last bake.</summary>
    public float BakedRadius { get; private set; }

    // The grid is grown for the widest agent on it (at least the settings' radius), so a broad
    // creature keeps clear of walls too; a wider agent turning up later bakes again.
    private float NeededRadius()
    {
        var r = Clean(Settings.AgentRadius, 0.5f, 0f, 50f);
        foreach (var a in _agents)
        {
            if (a.IsActiveAndEnabled && a.Radius > r) r = MathF.Min(a.Radius, 50f);
        }
        return r;
    }

    /// <summary>Bakes the grid from the scene's static colliders and the extra shapes.</summary>
    public void Bake()
    {
        var shapes = new List<NavShape>(_extra);
        CollectColliders(shapes);
        BakeShapes(shapes);
    }

    internal void BakeShapes(List<NavShape> shapes)
    {
        IsBaked = true;
        WalkableCells = 0;
        var radius = NeededRadius();
        BakedRadius = radius;
        // Paths planned on the old grid may cross cells that are closed now.
        foreach (var a in _agents) a.SurfaceRebaked();
        var height = Clean(Settings.AgentHeight, 1.8f, 0.05f, 100f);
        var step = Clean(Settings.StepHeight, 0.4f, 0f, 100f);
        _cell = Clean(Settings.CellSize, 0.25f, 0.02f, 10f);
        if (shapes.Count == 0)
        {
            _w = _d = 0;
            _height = Array.Empty<float>();
            _walkable = Array.Empty<bool>();
            _conn = Array.Empty<byte>();
            _region = Array.Empty<int>();
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in shapes)
        {
            var (a, b) = s.BoundsXz();
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        // Keep a runaway shape (a huge ground plane) from making an enormous grid.
        const float limit = 2000f;
        min = Vector2.Max(min, new Vector2(-limit));
        max = Vector2.Min(max, new Vector2(limit));
        if (!(max.X > min.X) || !(max.Y > min.Y))
        {
            // Everything lies outside the area a grid may cover.
            shapes = new List<NavShape>();
            BakeShapes(shapes);
            return;
        }
        var maxCells = Math.Max(1024, Settings.MaxCells);
        while (true)
        {
            _w = (int)MathF.Ceiling((max.X - min.X) / _cell) + 2;
            _d = (int)MathF.Ceiling((max.Y - min.Y) / _cell) + 2;
            if ((long)_w * _d <= maxCells) break;
            _cell *= 1.25f;
        }
        _originX = min.X - _cell;
        _originZ = min.Y - _cell;
        var n = _w * _d;

        // Solid spans per column, as linked lists in flat arrays.
        var head = new int[n];
        Array.Fill(head, -1);
        var lo = new List<float>();
        var hi = new List<float>();
        var next = new List<int>();
        foreach (var s in shapes)
        {
            var (a, b) = s.BoundsXz();
            var x0 = Math.Max(0, (int)MathF.Floor((a.X - _originX) / _cell));
            var x1 = Math.Min(_w - 1, (int)MathF.Floor((b.X - _originX) / _cell));
            var z0 = Math.Max(0, (int)MathF.Floor((a.Y - _originZ) / _cell));
            var z1 = Math.Min(_d - 1, (int)MathF.Floor((b.Y - _originZ) / _cell));
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var (cx, cz) = CellCenter(x, z);
                    if (!s.VerticalSpan(cx, cz, out var l, out var h)) continue;
                    var c = z * _w + x;
                    lo.Add(l);
                    hi.Add(h);
                    next.Add(head[c]);
                    head[c] = lo.Count - 1;
                }
            }
        }

        // Ground per column: the top of the lowest solid with room for an agent above it.
        _height = new float[n];
        var raw = new bool[n];
        var spans = new List<(float lo, float hi)>();
        for (var c = 0; c < n; c++)
        {
            if (head[c] < 0) continue;
            spans.Clear();
            for (var i = head[c]; i >= 0; i = next[i]) spans.Add((lo[i], hi[i]));
            spans.Sort((p, q) => p.lo.CompareTo(q.lo));
            var curLo = spans[0].lo;
            var curHi = spans[0].hi;
            var found = false;
            for (var i = 1; i <= spans.Count && !found; i++)
            {
                if (i < spans.Count && spans[i].lo <= curHi + 0.01f)
                {
                    curHi = MathF.Max(curHi, spans[i].hi);
                    continue;
                }
                var gap = i < spans.Count ? spans[i].lo - curHi : float.MaxValue;
                if (gap >= height)
                {
                    _height[c] = curHi;
                    raw[c] = true;
                    found = true;
                }
                else if (i < spans.Count)
                {
                    curLo = spans[i].lo;
                    curHi = spans[i].hi;
                }
            }
            _ = curLo;
        }

        // Border cells: not walkable, or the top of an edge an agent cannot step (the cell below
        // such an edge is open floor right against the face, so it is no border itself).
        var dist = new float[n];
        const float far = float.MaxValue / 4;
        for (var z = 0; z < _d; z++)
        {
            for (var x = 0; x < _w; x++)
            {
                var c = z * _w + x;
                var border = !raw[c];
                for (var k = 0; k < 4 && !border; k++)
                {
                    var nx = x + Dx[k];
                    var nz = z + Dz[k];
                    if (nx < 0 || nz < 0 || nx >= _w || nz >= _d) { border = true; break; }
                    var o = nz * _w + nx;
                    if (!raw[o] || _height[c] - _height[o] > step) border = true;
                }
                dist[c] = border ? 0 : far;
            }
        }
        ChamferDistance(dist);

        // Grow obstacles by the radius (plus half a cell, since a border cell's centre is inside its cell).
        var need = radius + _cell * 0.5f;
        _walkable = new bool[n];
        for (var c = 0; c < n; c++)
        {
            _walkable[c] = raw[c] && dist[c] * _cell >= need - 1e-4f;
            if (_walkable[c]) WalkableCells++;
        }

        _conn = new byte[n];
        for (var z = 0; z < _d; z++)
        {
            for (var x = 0; x < _w; x++)
            {
                var c = z * _w + x;
                if (!_walkable[c]) continue;
                byte bits = 0;
                for (var k = 0; k < 4; k++)
                {
                    if (StepOk(x, z, x + Dx[k], z + Dz[k], step)) bits |= (byte)(1 << k);
                }
                for (var k = 4; k < 8; k++)
                {
                    var ox = x + Dx[k];
                    var oz = z + Dz[k];
                    // Diagonal steps need both sides open (no cutting corners); walkable cells never
                    // border a rise, so open neighbours are always within a step of each other.
                    if (StepOk(x, z, ox, z, step) && StepOk(x, z, x, oz, step)
                        && StepOk(ox, z, ox, oz, step) && StepOk(x, oz, ox, oz, step))
                    {
                        bits |= (byte)(1 << k);
                    }
                }
                _conn[c] = bits;
            }
        }

        // Regions: which cells reach which.
        _region = new int[n];
        Array.Fill(_region, -1);
        var stack = new Stack<int>();
        var region = 0;
        for (var c = 0; c < n; c++)
        {
            if (!_walkable[c] || _region[c] >= 0) continue;
            _region[c] = region;
            stack.Push(c);
            while (stack.Count > 0)
            {
                var cur = stack.Pop();
                int cx = cur % _w, cz = cur / _w;
                for (var k = 0; k < 4; k++)
                {
                    if ((_conn[cur] & (1 << k)) == 0) continue;
                    var o = (cz + Dz[k]) * _w + cx + Dx[k];
                    if (_region[o] >= 0) continue;
                    _region[o] = region;
                    stack.Push(o);
                }
            }
            region++;
        }
        AllocateSearch(n);
    }

    private bool StepOk(int x, int z, int ox, int oz, float step)
    {
        if (ox < 0 || oz < 0 || ox >= _w || oz >= _d) return false;
        var a = z * _w + x;
        var b = oz * _w + ox;
        return _walkable[a] && _walkable[b] && MathF.Abs(_height[a] - _height[b]) <= step;
    }

    private void ChamferDistance(float[] dist)
    {
        const float diag = 1.41421356f;
        for (var z = 0; z < _d; z++)
        {
            for (var x = 0; x < _w; x++)
            {
                var c = z * _w + x;
                var v = dist[c];
                if (v == 0) continue;
                if (x > 0) v = MathF.Min(v, dist[c - 1] + 1);
                if (z > 0)
                {
                    v = MathF.Min(v, dist[c - _w] + 1);
                    if (x > 0) v = MathF.Min(v, dist[c - _w - 1] + diag);
                    if (x < _w - 1) v = MathF.Min(v, dist[c - _w + 1] + diag);
                }
                dist[c] = v;
            }
        }
        for (var z = _d - 1; z >= 0; z--)
        {
            for (var x = _w - 1; x >= 0; x--)
            {
                var c = z * _w + x;
                var v = dist[c];
                if (v == 0) continue;
                if (x < _w - 1) v = MathF.Min(v, dist[c + 1] + 1);
                if (z < _d - 1)
                {
                    v = MathF.Min(v, dist[c + _w] + 1);
                    if (x < _w - 1) v = MathF.Min(v, dist[c + _w + 1] + diag);
                    if (x > 0) v = MathF.Min(v, dist[c + _w - 1] + diag);
                }
                dist[c] = v;
            }
        }
    }

    private static float Clean(float v, float fallback, float min, float max) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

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

    // ---- agents ----

    internal void Add(NavAgent a) => _agents.Add(a);
    internal void Remove(NavAgent a) => _agents.Remove(a);

    protected internal override void OnPreUpdate(float dt)
    {
        if (_agents.Count == 0) return;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        if (IsBaked && NeededRadius() > BakedRadius + 1e-3f) IsBaked = false;
        EnsureBaked();
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            Engine.Guard(a, "navigate", (a, dt), static s => s.a.Steer(s.dt));
        }
        Separate(dt);
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled) continue;
            Engine.Guard(a, "navigate", (a, dt), static s => s.a.Finish(s.dt));
        }
    }

    // Agents keep apart: overlapping pairs are pushed out along the line between them.
    private void Separate(float dt)
    {
        if (dt <= 0) return;
        var n = _agents.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.IsActiveAndEnabled || !a.OnSurface) continue;
            for (var j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                if (!b.IsActiveAndEnabled || !b.OnSurface) continue;
                var d = new Vector2(b.SimPosition.X - a.SimPosition.X, b.SimPosition.Z - a.SimPosition.Z);
                var min = a.Radius + b.Radius;
                var len2 = d.LengthSquared();
                if (len2 >= min * min || MathF.Abs(b.SimPosition.Y - a.SimPosition.Y) > MathF.Max(a.Height, b.Height)) continue;
                var len = MathF.Sqrt(len2);
                // Two agents on the same spot part along a fixed, index-based direction.
                var dir = len > 1e-4f ? d / len : new Vector2(MathF.Cos(i * 2.39996f + j), MathF.Sin(i * 2.39996f + j));
                var push = (min - len) * 0.5f;
                a.PushBy(new Vector3(-dir.X * push, 0, -dir.Y * push));
                b.PushBy(new Vector3(dir.X * push, 0, dir.Y * push));
            }
        }
    }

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
