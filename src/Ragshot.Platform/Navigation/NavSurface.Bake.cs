using System.Numerics;

namespace Ragshot.Platform;

// The baker: shapes → solid spans per column → ground heights → obstacles grown by the agent
// radius → connections between cells → connected regions.
public sealed partial class NavSurface
{
    // Keeps a runaway shape (a huge ground plane) from making an enormous grid.
    private const float GridLimit = 2000f;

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
        if (!SizeGrid(shapes))
        {
            ClearGrid();
            return;
        }
        var raw = FindGround(shapes, height);
        var dist = BorderDistance(raw, step);
        GrowObstacles(raw, dist, radius);
        Connect(step);
        FloodRegions();
        AllocateSearch(_w * _d);
    }

    private void ClearGrid()
    {
        _w = _d = 0;
        _height = Array.Empty<float>();
        _walkable = Array.Empty<bool>();
        _conn = Array.Empty<byte>();
        _region = Array.Empty<int>();
    }

    /// <summary>Places the grid over the shapes' bounds, coarsening cells past the cap; false when nothing lies within reach.</summary>
    private bool SizeGrid(List<NavShape> shapes)
    {
        if (shapes.Count == 0) return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in shapes)
        {
            var (a, b) = s.BoundsXz();
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        min = Vector2.Max(min, new Vector2(-GridLimit));
        max = Vector2.Min(max, new Vector2(GridLimit));
        if (!(max.X > min.X) || !(max.Y > min.Y)) return false;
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
        return true;
    }

    /// <summary>Ground per column: the top of the lowest solid with room for an agent above it. True where there is ground.</summary>
    private bool[] FindGround(List<NavShape> shapes, float height)
    {
        var n = _w * _d;
        var spans = new ColumnSpans(n);
        foreach (var s in shapes) AddSpans(s, spans);

        _height = new float[n];
        var raw = new bool[n];
        // One column's spans sorted by their bottom: a handful at most, so an insertion sort into
        // plain arrays (a list of tuples is compiled at run time and runs unoptimised while a cold
        // level bakes, which cost a wave's load more than the rest of its build).
        var lo = new float[8];
        var hi = new float[8];
        for (var c = 0; c < n; c++)
        {
            if (spans.Head[c] < 0) continue;
            var count = 0;
            for (var i = spans.Head[c]; i >= 0; i = spans.Next[i])
            {
                if (count == lo.Length)
                {
                    Array.Resize(ref lo, count * 2);
                    Array.Resize(ref hi, count * 2);
                }
                var (l, h) = (spans.Lo[i], spans.Hi[i]);
                var j = count++;
                for (; j > 0 && lo[j - 1].CompareTo(l) > 0; j--)
                {
                    lo[j] = lo[j - 1];
                    hi[j] = hi[j - 1];
                }
                lo[j] = l;
                hi[j] = h;
            }
            if (LowestStandable(lo, hi, count, height, out var ground))
            {
                _height[c] = ground;
                raw[c] = true;
            }
        }
        return raw;
    }

    // Solid spans per column, as linked lists in flat arrays.
    private sealed class ColumnSpans
    {
        public readonly int[] Head;
        public float[] Lo;
        public float[] Hi;
        public int[] Next;
        private int _count;

        public ColumnSpans(int cells)
        {
            Head = new int[cells];
            Array.Fill(Head, -1);
            // About one span a column (the floor) to start with.
            var capacity = Math.Max(16, cells);
            Lo = new float[capacity];
            Hi = new float[capacity];
            Next = new int[capacity];
        }

        public void Add(int cell, float lo, float hi)
        {
            if (_count == Lo.Length)
            {
                Array.Resize(ref Lo, _count * 2);
                Array.Resize(ref Hi, _count * 2);
                Array.Resize(ref Next, _count * 2);
            }
            Lo[_count] = lo;
            Hi[_count] = hi;
            Next[_count] = Head[cell];
            Head[cell] = _count++;
        }
    }

    private void AddSpans(NavShape s, ColumnSpans spans)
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
                if (s.VerticalSpan(cx, cz, out var l, out var h)) spans.Add(z * _w + x, l, h);
            }
        }
    }

    /// <summary>Merges touching spans (sorted by their bottom) and finds the first top with a free gap of the height above it.</summary>
    private static bool LowestStandable(float[] lo, float[] hi, int count, float height, out float ground)
    {
        var curHi = hi[0];
        for (var i = 1; i <= count; i++)
        {
            if (i < count && lo[i] <= curHi + 0.01f)
            {
                curHi = MathF.Max(curHi, hi[i]);
                continue;
            }
            var gap = i < count ? lo[i] - curHi : float.MaxValue;
            if (gap >= height)
            {
                ground = curHi;
                return true;
            }
            if (i < count) curHi = hi[i];
        }
        ground = 0;
        return false;
    }

    /// <summary>
    /// Distance in cells to the nearest border cell: not walkable, or the top of an edge an agent
    /// cannot step (the cell below such an edge is open floor right against the face, so it is no
    /// border itself).
    /// </summary>
    private float[] BorderDistance(bool[] raw, float step)
    {
        var dist = new float[_w * _d];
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
        return dist;
    }

    // Grow obstacles by the radius (plus half a cell, since a border cell's centre is inside its cell).
    private void GrowObstacles(bool[] raw, float[] dist, float radius)
    {
        var need = radius + _cell * 0.5f;
        _walkable = new bool[raw.Length];
        for (var c = 0; c < raw.Length; c++)
        {
            _walkable[c] = raw[c] && dist[c] * _cell >= need - 1e-4f;
            if (_walkable[c]) WalkableCells++;
        }
    }

    /// <summary>A bit per direction for every walkable cell: whether an agent may step to that neighbour.</summary>
    private void Connect(float step)
    {
        _conn = new byte[_w * _d];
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
    }

    // Regions: which cells reach which.
    private void FloodRegions()
    {
        var n = _w * _d;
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
}
