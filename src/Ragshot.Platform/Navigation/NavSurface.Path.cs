using System.Numerics;

namespace Ragshot.Platform;

public sealed partial class NavSurface
{
    // A* scratch, sized with the grid; a stamp per search saves clearing it.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private int _search;
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int _heapCount;
    private readonly List<int> _cells = new();

    /// <summary>Cells expanded by the last search (for the benchmark and tests).</summary>
    public int LastSearchExpanded { get; private set; }
    /// <summary>Paths planned and cells expanded since the bake (for the benchmark).</summary>
    public long PathsPlanned { get; private set; }
    public long CellsExpanded { get; private set; }
    internal long LineChecks;

    private void AllocateSearch(int n)
    {
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _heap = new int[Math.Min(n, 1 << 16)];
        _heapKey = new float[_heap.Length];
        _search = 0;
    }

    /// <summary>
    /// The corners of a path from start to end over the surface, start and end included. An end
    /// that cannot be reached gives a partial path to the nearest reachable point.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        EnsureBaked();
        PathsPlanned++;
        corners.Clear();
        if (_w == 0 || !MathUtil.IsFinite(start) || !MathUtil.IsFinite(end)) return NavPathStatus.Invalid;
        var s = CellAt(start.X, start.Z);
        if (s < 0 || !_walkable[s])
        {
            s = NearestWalkable(start, 2f);
            if (s < 0) return NavPathStatus.Invalid;
            start = ClampIntoCell(start, s);
        }
        else start = new Vector3(start.X, GroundHeight(start.X, start.Z, s), start.Z);

        var status = NavPathStatus.Complete;
        var e = CellAt(end.X, end.Z);
        if (e < 0 || !_walkable[e] || _region[e] != _region[s])
        {
            e = NearestWalkable(end, float.PositiveInfinity, _region[s]);
            if (e < 0) return NavPathStatus.Invalid;
            end = ClampIntoCell(end, e);
            status = NavPathStatus.Partial;
        }
        else end = new Vector3(end.X, GroundHeight(end.X, end.Z, e), end.Z);

        corners.Add(start);
        if (s == e || LineClear(start, end))
        {
            corners.Add(end);
            return status;
        }
        if (!Search(s, e))
        {
            corners.Clear();
            return NavPathStatus.Invalid;
        }
        // Cells from start to goal, then pulled tight: keep a point only where the straight line breaks.
        // Jump points from the start to the goal: the path runs straight between them.
        _cells.Clear();
        for (var c = e; c != s; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        var turns = _cells;
        var anchor = start;
        var i = 0;
        var guard = turns.Count + 2;
        while (i < turns.Count && guard-- > 0 && !LineClear(anchor, end))
        {
            // Walk forward while the turn points stay in sight of the anchor; the last one seen is a corner.
            var far = i;
            for (var j = i + 1; j < turns.Count; j++)
            {
                if (!LineClear(anchor, CellPoint(turns[j]))) break;
                far = j;
            }
            anchor = CellPoint(turns[far]);
            corners.Add(anchor);
            i = far + 1;
        }
        corners.Add(end);
        return status;
    }

    private bool W(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_d && _walkable[z * _w + x];

    // Jump point search over the walkable cells (diagonal steps only between two open sides): it
    // expands only the cells where an optimal path may turn, which keeps long searches cheap.
    private bool Search(int s, int e)
    {
        _search++;
        if (_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        _heapCount = 0;
        var ex = e % _w;
        var ez = e / _w;
        Touch(s);
        _g[s] = 0;
        _parent[s] = s;
        Push(s, Heuristic(s % _w, s / _w, ex, ez));
        var expanded = 0;
        Span<int> nbx = stackalloc int[8];
        Span<int> nbz = stackalloc int[8];
        while (_heapCount > 0)
        {
            var cur = Pop();
            if (_closed[cur]) continue;
            _closed[cur] = true;
            expanded++;
            if (cur == e)
            {
                LastSearchExpanded = expanded;
                CellsExpanded += expanded;
                return true;
            }
            int cx = cur % _w, cz = cur / _w;
            var n = Neighbours(cur, cx, cz, nbx, nbz);
            var gc = _g[cur];
            for (var i = 0; i < n; i++)
            {
                var jp = Jump(nbx[i], nbz[i], cx, cz, ex, ez);
                if (jp < 0) continue;
                int jx = jp % _w, jz = jp / _w;
                var ng = gc + Octile(cx, cz, jx, jz);
                if (_stamp[jp] == _search)
                {
                    if (_closed[jp] || ng >= _g[jp]) continue;
                }
                else Touch(jp);
                _g[jp] = ng;
                _parent[jp] = cur;
                Push(jp, ng + Heuristic(jx, jz, ex, ez));
            }
        }
        LastSearchExpanded = expanded;
        CellsExpanded += expanded;
        return false;
    }

    private static float Octile(int x0, int z0, int x1, int z1)
    {
        var dx = Math.Abs(x1 - x0);
        var dz = Math.Abs(z1 - z0);
        return dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
    }

    // The directions worth following from a jump point, given where it was reached from.
    private int Neighbours(int cur, int x, int z, Span<int> nx, Span<int> nz)
    {
        var n = 0;
        void Add(int ax, int az, Span<int> bx, Span<int> bz)
        {
            bx[n] = ax;
            bz[n] = az;
            n++;
        }
        var p = _parent[cur];
        if (p == cur)
        {
            for (var k = 0; k < 8; k++)
            {
                if ((_conn[cur] & (1 << k)) != 0) Add(x + Dx[k], z + Dz[k], nx, nz);
            }
            return n;
        }
        var dx = Math.Sign(x - p % _w);
        var dz = Math.Sign(z - p / _w);
        if (dx != 0 && dz != 0)
        {
            var openZ = W(x, z + dz);
            var openX = W(x + dx, z);
            if (openZ) Add(x, z + dz, nx, nz);
            if (openX) Add(x + dx, z, nx, nz);
            if (openZ && openX && W(x + dx, z + dz)) Add(x + dx, z + dz, nx, nz);
        }
        else if (dx != 0)
        {
            var next = W(x + dx, z);
            var up = W(x, z + 1);
            var down = W(x, z - 1);
            if (next)
            {
                Add(x + dx, z, nx, nz);
                if (up && W(x + dx, z + 1)) Add(x + dx, z + 1, nx, nz);
                if (down && W(x + dx, z - 1)) Add(x + dx, z - 1, nx, nz);
            }
            if (up) Add(x, z + 1, nx, nz);
            if (down) Add(x, z - 1, nx, nz);
        }
        else
        {
            var next = W(x, z + dz);
            var right = W(x + 1, z);
            var left = W(x - 1, z);
            if (next)
            {
                Add(x, z + dz, nx, nz);
                if (right && W(x + 1, z + dz)) Add(x + 1, z + dz, nx, nz);
                if (left && W(x - 1, z + dz)) Add(x - 1, z + dz, nx, nz);
            }
            if (right) Add(x + 1, z, nx, nz);
            if (left) Add(x - 1, z, nx, nz);
        }
        return n;
    }

    // Walks from (x, z), entered from (px, pz), in that direction until a cell where the path may
    // have to turn (or the goal); -1 when it runs into a wall first.
    private int Jump(int x, int z, int px, int pz, int ex, int ez)
    {
        var dx = x - px;
        var dz = z - pz;
        while (true)
        {
            if (!W(x, z)) return -1;
            if (x == ex && z == ez) return z * _w + x;
            if (dx != 0 && dz != 0)
            {
                if (Jump(x + dx, z, x, z, ex, ez) >= 0 || Jump(x, z + dz, x, z, ex, ez) >= 0) return z * _w + x;
                if (!W(x + dx, z) || !W(x, z + dz)) return -1;
            }
            else if (dx != 0)
            {
                if ((W(x, z - 1) && !W(x - dx, z - 1)) || (W(x, z + 1) && !W(x - dx, z + 1))) return z * _w + x;
            }
            else
            {
                if ((W(x - 1, z) && !W(x - 1, z - dz)) || (W(x + 1, z) && !W(x + 1, z - dz))) return z * _w + x;
            }
            x += dx;
            z += dz;
        }
    }

    private void Touch(int c)
    {
        _stamp[c] = _search;
        _closed[c] = false;
        _g[c] = float.MaxValue;
    }

    // Octile distance, nudged up a hair so ties go to cells nearer the goal.
    private static float Heuristic(int x, int z, int ex, int ez)
    {
        var dx = Math.Abs(x - ex);
        var dz = Math.Abs(z - ez);
        var h = dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
        return h * 1.0001f;
    }

    private void Push(int c, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heap.Length);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heap[i] = _heap[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heap[i] = c;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var key = _heapKey[_heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var m = r < _heapCount && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= key) break;
            _heap[i] = _heap[m];
            _heapKey[i] = _heapKey[m];
            i = m;
        }
        if (_heapCount > 0)
        {
            _heap[i] = last;
            _heapKey[i] = key;
        }
        return top;
    }
}
