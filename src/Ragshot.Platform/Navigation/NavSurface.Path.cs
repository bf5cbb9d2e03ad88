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
            e = NearestWalkable(end, 1e5f, _region[s]);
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
        _cells.Clear();
        for (var c = e; c != s; c = _parent[c]) _cells.Add(c);
        _cells.Add(s);
        _cells.Reverse();
        var turns = Turns(_cells);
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

    // The cells where the path changes direction (plus the last one).
    private List<int> Turns(List<int> cells)
    {
        var turns = new List<int>();
        for (var i = 1; i < cells.Count - 1; i++)
        {
            var a = cells[i - 1];
            var b = cells[i];
            var c = cells[i + 1];
            if (b - a != c - b) turns.Add(b);
        }
        turns.Add(cells[^1]);
        return turns;
    }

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
        const float diag = 1.41421356f;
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
            var bits = _conn[cur];
            int cx = cur % _w, cz = cur / _w;
            var gc = _g[cur];
            for (var k = 0; k < 8; k++)
            {
                if ((bits & (1 << k)) == 0) continue;
                var nx = cx + Dx[k];
                var nz = cz + Dz[k];
                var o = nz * _w + nx;
                var ng = gc + (k < 4 ? 1f : diag);
                if (_stamp[o] == _search)
                {
                    if (_closed[o] || ng >= _g[o]) continue;
                }
                else Touch(o);
                _g[o] = ng;
                _parent[o] = cur;
                Push(o, ng + Heuristic(nx, nz, ex, ez));
            }
        }
        LastSearchExpanded = expanded;
        CellsExpanded += expanded;
        return false;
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
