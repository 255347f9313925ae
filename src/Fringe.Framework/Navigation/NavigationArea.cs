using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Framework.Navigation;

/// <summary>
/// The walkable floor of a scene as a grid on the ground plane: a rectangle in x and z split into
/// square cells, with blocked boxes (counters, walls, chairs) marked when the scene adds them.
/// Walkers ask it for a path of corner points between two positions; the path keeps a walker's
/// radius off every blocked cell and cuts corners wherever the straight line is clear.
/// </summary>
public sealed class NavigationArea : Behaviour
{
    /// <summary>Lower corner of the area (x, z), metres.</summary>
    public Vector2 min = new(-5f, -5f);

    /// <summary>Upper corner of the area (x, z), metres.</summary>
    public Vector2 max = new(5f, 5f);

    /// <summary>Edge of one cell, metres.</summary>
    public float cellSize = 0.2f;

    /// <summary>Clearance kept from blocked cells, metres.</summary>
    public float walkerRadius = 0.2f;

    private readonly List<(Vector3 Center, Vector2 HalfSize, float Yaw)> _boxes = new();
    private bool[] _blocked = [];
    private int _nx, _nz;
    private bool _dirty = true;

    // Search state, kept between searches so a path costs no garbage once the arrays exist.
    private float[] _cost = [];
    private int[] _from = [];
    private int[] _heap = [];
    private int[] _stamp = [];
    private int _search;

    public int Columns { get { Rebuild(); return _nx; } }
    public int Rows { get { Rebuild(); return _nz; } }

    /// <summary>Blocks a box on the floor: centre, half size in its own x and z, turn about y in degrees.</summary>
    public void AddObstacle(Vector3 center, Vector2 halfSize, float yawDegrees = 0f)
    {
        _boxes.Add((center, halfSize, yawDegrees));
        _dirty = true;
    }

    public void ClearObstacles()
    {
        _boxes.Clear();
        _dirty = true;
    }

    public bool IsWalkable(Vector3 p)
    {
        Rebuild();
        return Cell(p, out int i, out int k) && !_blocked[k * _nx + i];
    }

    /// <summary>
    /// Fills <paramref name="path"/> with corner points from <paramref name="from"/> to
    /// <paramref name="to"/> (the last point is <paramref name="to"/> itself). Ends outside the grid or
    /// on blocked cells are walked to straight; false when no way round exists (the path is then
    /// the straight line).
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        Rebuild();
        if (!Cell(from, out int si, out int sk) || !Cell(to, out int ti, out int tk))
        {
            path.Add(to);
            return true;
        }
        int start = Nearest(si, sk), goal = Nearest(ti, tk);
        if (start < 0 || goal < 0 || start == goal || LineClear(from, to))
        {
            path.Add(to);
            return true;
        }
        if (!Search(start, goal))
        {
            path.Add(to);
            return false;
        }
        // Walk back from the goal, then keep only the corners the straight line needs.
        List<Vector3> cells = _cells;
        cells.Clear();
        for (int c = goal; c != start; c = _from[c]) cells.Add(Center(c, to.Y));
        cells.Reverse();
        Vector3 anchor = from;
        for (int j = 0; j < cells.Count - 1; j++)
        {
            if (LineClear(anchor, cells[j + 1])) continue;
            path.Add(cells[j]);
            anchor = cells[j];
        }
        path.Add(to);
        return true;
    }

    /// <summary>True when a walker can go straight from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public bool LineClear(Vector3 a, Vector3 b)
    {
        Rebuild();
        float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (cellSize * 0.5f)));
        for (int s = 0; s <= steps; s++)
        {
            Vector3 p = Vector3.Lerp(a, b, (float)s / steps);
            if (Cell(p, out int i, out int k) && _blocked[k * _nx + i])
            {
                // Leaving or reaching a blocked end is allowed: only the stretch between must be free.
                if (s == 0 || s == steps) continue;
                return false;
            }
        }
        return true;
    }

    // The cells of the last path found, kept so a search allocates nothing once warm.
    private readonly List<Vector3> _cells = new();

    private bool Search(int start, int goal)
    {
        int n = _nx * _nz;
        if (_cost.Length != n)
        {
            _cost = new float[n];
            _from = new int[n];
            _stamp = new int[n];
            _heap = new int[n * 8];
        }
        _search++;
        int heapCount = 0;
        _cost[start] = 0f;
        _stamp[start] = _search;
        _from[start] = -1;
        Push(start, ref heapCount, goal);
        Span<(int di, int dk, float c)> steps =
        [
            (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
            (1, 1, 1.4142f), (1, -1, 1.4142f), (-1, 1, 1.4142f), (-1, -1, 1.4142f),
        ];
        while (heapCount > 0)
        {
            int cur = Pop(ref heapCount, goal);
            if (cur == goal) return true;
            int ci = cur % _nx, ck = cur / _nx;
            foreach (var (di, dk, c) in steps)
            {
                int ni = ci + di, nk = ck + dk;
                if (ni < 0 || nk < 0 || ni >= _nx || nk >= _nz) continue;
                int next = nk * _nx + ni;
                if (_blocked[next]) continue;
                // No squeezing diagonally between two blocked cells.
                if (di != 0 && dk != 0 && (_blocked[ck * _nx + ni] || _blocked[nk * _nx + ci])) continue;
                float cost = _cost[cur] + c;
                if (_stamp[next] == _search && cost >= _cost[next]) continue;
                _stamp[next] = _search;
                _cost[next] = cost;
                _from[next] = cur;
                if (heapCount < _heap.Length) Push(next, ref heapCount, goal);
            }
        }
        return false;
    }

    private float Priority(int c, int goal)
    {
        int dx = Math.Abs(c % _nx - goal % _nx), dz = Math.Abs(c / _nx - goal / _nx);
        return _cost[c] + Math.Max(dx, dz) + 0.4142f * Math.Min(dx, dz);
    }

    private void Push(int c, ref int count, int goal)
    {
        int i = count++;
        _heap[i] = c;
        float p = Priority(c, goal);
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (Priority(_heap[parent], goal) <= p) break;
            (_heap[i], _heap[parent]) = (_heap[parent], _heap[i]);
            i = parent;
        }
    }

    private int Pop(ref int count, int goal)
    {
        int top = _heap[0];
        _heap[0] = _heap[--count];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < count && Priority(_heap[l], goal) < Priority(_heap[m], goal)) m = l;
            if (r < count && Priority(_heap[r], goal) < Priority(_heap[m], goal)) m = r;
            if (m == i) break;
            (_heap[i], _heap[m]) = (_heap[m], _heap[i]);
            i = m;
        }
        return top;
    }

    // The free cell nearest to a (possibly blocked) cell, searching outwards ring by ring.
    private int Nearest(int i, int k)
    {
        if (!_blocked[k * _nx + i]) return k * _nx + i;
        for (int r = 1; r < Math.Max(_nx, _nz); r++)
            for (int dk = -r; dk <= r; dk++)
                for (int di = -r; di <= r; di++)
                {
                    if (Math.Max(Math.Abs(di), Math.Abs(dk)) != r) continue;
                    int ni = i + di, nk = k + dk;
                    if (ni < 0 || nk < 0 || ni >= _nx || nk >= _nz || _blocked[nk * _nx + ni]) continue;
                    return nk * _nx + ni;
                }
        return -1;
    }

    private bool Cell(Vector3 p, out int i, out int k)
    {
        i = (int)MathF.Floor((p.X - min.X) / cellSize);
        k = (int)MathF.Floor((p.Z - min.Y) / cellSize);
        return i >= 0 && k >= 0 && i < _nx && k < _nz;
    }

    private Vector3 Center(int c, float y) => new(min.X + (c % _nx + 0.5f) * cellSize, y, min.Y + (c / _nx + 0.5f) * cellSize);

    private void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        cellSize = MathF.Max(cellSize, 0.02f);
        _nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        _nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        _blocked = new bool[_nx * _nz];
        foreach (var (center, half, yaw) in _boxes)
        {
            float a = -yaw * MathF.PI / 180f;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            Vector2 grow = half + new Vector2(walkerRadius);
            for (int k = 0; k < _nz; k++)
                for (int i = 0; i < _nx; i++)
                {
                    Vector3 c = Center(k * _nx + i, 0f);
                    float dx = c.X - center.X, dz = c.Z - center.Z;
                    // Into the box's own frame (turned by yaw about y).
                    float lx = dx * cos + dz * sin, lz = -dx * sin + dz * cos;
                    if (MathF.Abs(lx) <= grow.X && MathF.Abs(lz) <= grow.Y) _blocked[k * _nx + i] = true;
                }
        }
    }
}
