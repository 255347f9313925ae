/*
 * Finds the triangles near a ray or inside a box without testing the whole list. Build splits the
 * triangles top-down into a binary tree of boxes, reordering _order until each leaf owns a run of
 * slots, then copies the triangle corners and edges into that slot order. Raycast and Overlap walk
 * the tree with a small stack and turn slots back into triangle numbers through _order. Both
 * answer from the last Build and find nothing before it. Build rewrites the shared arrays in
 * place, so it must not run at the same time as a query.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>
/// Bounding volume hierarchy over a triangle list (binned surface-area splits). Triangle numbers
/// reported are positions in the list it was built from (t for indices 3t..3t+2). Rebuilding with
/// the same triangle count reuses every array.
/// </summary>
public sealed class TriangleBvh
{
    private const int Bins = 12;
    /// <summary>
    /// Bounds the fixed-size stacks in Build, Raycast and Overlap, so raising it also raises their
    /// stack use.
    /// </summary>
    private const int MaxDepth = 60;
    /// <summary>
    /// At or below this many triangles Build halves the centroid span instead of filling bins.
    /// </summary>
    private const int SmallNode = 24;

    private struct Node
    {
        public Vector3 Min;
        public int Start;     // first slot of a leaf, or the left child (the right one follows it)
        public Vector3 Max;
        public int Count;     // triangles in a leaf, 0 for an inner node
    }

    private Node[] _nodes = [];
    private int _nodeCount;
    /// <summary>
    /// First corner and the two edges leaving it, indexed by slot and not by triangle number.
    /// </summary>
    private Vector3[] _a = [], _e1 = [], _e2 = [];
    /// <summary>
    /// Maps a slot to its triangle number; Build permutes it, and the queries use it to report
    /// results.
    /// </summary>
    private int[] _order = [];
    // 16-byte elements: one load each in the build's inner loops.
    private Vector4[] _centroid = [], _triMin = [], _triMax = [];
    /// <summary>
    /// The same centroids as _centroid, one array per axis, so the partition loops read a single
    /// float along the chosen axis.
    /// </summary>
    private float[][] _centroidAxis = [[], [], []];

    public int TriangleCount { get; private set; }
    public int NodeCount => _nodeCount;

    /// <summary>Box around every triangle (zero when empty).</summary>
    public Bounds Bounds => _nodeCount == 0 ? default : Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max);

    private static bool _prepared;

    /// <summary>Compiles <see cref="Build"/> now, on a tiny list: its first compile takes the JIT
    /// several milliseconds. For what builds a large hierarchy during play (a head's collision proxy
    /// when cutting starts), called while it loads.</summary>
    public static void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        new TriangleBvh().Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
    }

    // Compiled optimised at once: the first build of a level's proxy would otherwise run unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        // Thrown before any field changes, so the previous hierarchy stays usable.
        if (indices.Length % 3 != 0) throw new ArgumentException($"triangle index count {indices.Length} is not a multiple of 3", nameof(indices));
        int n = indices.Length / 3;
        TriangleCount = n;
        if (_order.Length != n)
        {
            _order = new int[n];
            _centroid = new Vector4[n];
            _centroidAxis = [new float[n], new float[n], new float[n]];
            _triMin = new Vector4[n];
            _triMax = new Vector4[n];
            _a = new Vector3[n];
            _e1 = new Vector3[n];
            _e2 = new Vector3[n];
            // Each leaf holds at least one triangle, so n triangles give at most n leaves and 2n -
            // 1 nodes. The array therefore does not grow during the build, which keeps the ref to
            // the current node valid.
            _nodes = new Node[Math.Max(1, 2 * n)];
        }
        // Cleared before the indices are checked, so if a bad index throws below, queries see an
        // empty tree and not a half-built one.
        _nodeCount = 0;
        if (n == 0) return;
        for (int t = 0; t < n; t++)
        {
            int i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
            // The cast to uint turns a negative index into a huge number, so one comparison covers
            // both ends of the range.
            if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"triangle {t} refers past the {vertices.Length} vertices");
            Vector3 a = vertices[i0], b = vertices[i1], c = vertices[i2];
            _triMin[t] = new Vector4(Vector3.MinNative(a, Vector3.MinNative(b, c)), 0f);
            _triMax[t] = new Vector4(Vector3.MaxNative(a, Vector3.MaxNative(b, c)), 0f);
            Vector3 centroid = (a + b + c) * (1f / 3f);
            _centroid[t] = new Vector4(centroid, 0f);
            _centroidAxis[0][t] = centroid.X;
            _centroidAxis[1][t] = centroid.Y;
            _centroidAxis[2][t] = centroid.Z;
            _order[t] = t;
        }

        // The walk is depth-first: at depth d at most d siblings wait, and two children are added.
        // Nodes at MaxDepth do not split, so the peak is 59 + 2 = 61 entries.
        Span<int> stackNode = stackalloc int[MaxDepth + 2];
        Span<int> stackDepth = stackalloc int[MaxDepth + 2];
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector4> binMin = stackalloc Vector4[Bins], binMax = stackalloc Vector4[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];

        // Locals: the JIT keeps these in registers where it would reload fields.
        int[] order = _order;
        Vector4[] triMin = _triMin, triMax = _triMax, centroids = _centroid;
        _nodes[0] = new Node { Start = 0, Count = n };
        _nodeCount = 1;
        int sp = 0;
        stackNode[sp] = 0; stackDepth[sp++] = 0;
        while (sp > 0)
        {
            sp--;
            int ni = stackNode[sp], depth = stackDepth[sp];
            ref Node node = ref _nodes[ni];
            int start = node.Start, count = node.Count;
            // Inverted boxes, so the first triangle replaces both ends. The centroid box is kept
            // apart from the triangle box: the first picks the split, the second is what queries
            // test.
            Vector4 min4 = new(float.MaxValue), max4 = new(float.MinValue), cmin4 = min4, cmax4 = max4;
            for (int i = start; i < start + count; i++)
            {
                int t = order[i];
                min4 = Vector4.MinNative(min4, triMin[t]);
                max4 = Vector4.MaxNative(max4, triMax[t]);
                cmin4 = Vector4.MinNative(cmin4, centroids[t]);
                cmax4 = Vector4.MaxNative(cmax4, centroids[t]);
            }
            Vector3 min = min4.AsVector3(), max = max4.AsVector3(), cmin = cmin4.AsVector3(), cmax = cmax4.AsVector3();
            node.Min = min;
            node.Max = max;
            // Leaving here makes the node a leaf, since Start and Count still describe its run of
            // slots. Its box is already stored, as leaves need one too.
            if (count <= 3 || depth >= MaxDepth) continue;

            Vector3 ext = cmax - cmin;
            // Picks the axis along which the centroids spread most. Ties go to the later axis:
            // extents (2, 2, 1) choose Y, and three equal ones choose Z.
            int axis = ext.X > ext.Y ? (ext.X > ext.Z ? 0 : 2) : (ext.Y > ext.Z ? 1 : 2);
            float lo = cmin[axis], span = ext[axis];
            // The centroids practically coincide, so no plane separates them. Up to 8 stay
            // together as a leaf; more are cut by count below, for example 20 into 10 and 10, then
            // 5 and 5.
            if (span <= 1e-12f) { if (count <= 8) continue; }

            int mid;
            if (span > 1e-12f && count <= SmallNode)
            {
                // Small nodes: halve the centroid span, which is nearly as good and far cheaper.
                float[] cAxis = _centroidAxis[axis];
                float split = lo + 0.5f * span;
                int l = start, r = start + count - 1;
                // Partitions in place: l stays put after a swap because the triangle brought in
                // from the right end has not been examined yet.
                while (l <= r)
                {
                    int t = order[l];
                    if (cAxis[t] < split) l++;
                    else { order[l] = order[r]; order[r] = t; r--; }
                }
                mid = l - start;
                // Rounding can leave one side empty, for instance when half the span is too small
                // to change lo. Cutting by count then keeps both children non-empty, which matters
                // because a Count of 0 marks an inner node.
                if (mid == 0 || mid == count) mid = count / 2;
            }
            else if (span > 1e-12f)
            {
                // Slightly under Bins / span, so the largest centroid falls in the last bin and
                // not one past it: 12 * 0.99999 = 11.99988 gives bin 11. Math.Min below still
                // catches rounding.
                float scale = Bins / span * 0.99999f;
                float[] cAxis = _centroidAxis[axis];
                binCount.Clear();
                for (int b = 0; b < Bins; b++) { binMin[b] = new Vector4(float.MaxValue); binMax[b] = new Vector4(float.MinValue); }
                for (int i = start; i < start + count; i++)
                {
                    int t = order[i];
                    int b = Math.Min(Bins - 1, (int)((cAxis[t] - lo) * scale));
                    binCount[b]++;
                    binMin[b] = Vector4.MinNative(binMin[b], triMin[t]);
                    binMax[b] = Vector4.MaxNative(binMax[b], triMax[t]);
                }
                Vector4 rmin = new(float.MaxValue), rmax = new(float.MinValue);
                int rc = 0;
                // Sweeps from the right so that rightCount[b] and rightArea[b] describe bins b to
                // the last one. Bin 0 is left out because a split keeps at least that bin on the
                // left.
                for (int b = Bins - 1; b > 0; b--)
                {
                    rc += binCount[b];
                    if (binCount[b] > 0) { rmin = Vector4.MinNative(rmin, binMin[b]); rmax = Vector4.MaxNative(rmax, binMax[b]); }
                    rightCount[b] = rc;
                    rightArea[b] = rc > 0 ? HalfArea(rmin.AsVector3(), rmax.AsVector3()) : 0f;
                }
                Vector4 lmin = new(float.MaxValue), lmax = new(float.MinValue);
                int lc = 0, bestSplit = -1;
                float bestCost = float.MaxValue;
                for (int b = 0; b < Bins - 1; b++)
                {
                    lc += binCount[b];
                    if (binCount[b] > 0) { lmin = Vector4.MinNative(lmin, binMin[b]); lmax = Vector4.MaxNative(lmax, binMax[b]); }
                    if (lc == 0 || rightCount[b + 1] == 0) continue;
                    // Splitting after bin b costs each side's count times its half area. With 10
                    // triangles in half area 2 and 20 in half area 3, that is 20 + 60 = 80; the
                    // lowest cost wins.
                    float cost = lc * HalfArea(lmin.AsVector3(), lmax.AsVector3()) + rightCount[b + 1] * rightArea[b + 1];
                    if (cost < bestCost) { bestCost = cost; bestSplit = b; }
                }
                // One box test costs about one triangle test.
                float nodeArea = HalfArea(min, max);
                bool leafCheaper = nodeArea <= 0f || 1f + bestCost / nodeArea >= count;
                if (bestSplit < 0 || (leafCheaper && count <= 6)) continue;
                // Partition slots by bin.
                int l = start, r = start + count - 1;
                while (l <= r)
                {
                    int t = order[l];
                    // Must match the formula used when the bins were filled, or triangles would
                    // land on a side whose cost did not include them.
                    int b = Math.Min(Bins - 1, (int)((cAxis[t] - lo) * scale));
                    if (b <= bestSplit) l++;
                    else { order[l] = order[r]; order[r] = t; r--; }
                }
                mid = l - start;
                if (mid == 0 || mid == count) mid = count / 2;
            }
            else mid = count / 2;

            // Children sit next to each other, so a node stores only the left index and the
            // queries take the right one as left + 1.
            int left = _nodeCount;
            _nodes[left] = new Node { Start = start, Count = mid };
            _nodes[left + 1] = new Node { Start = start + mid, Count = count - mid };
            _nodeCount += 2;
            // From here Start means a child index and no longer a slot, which is why start and
            // count were copied to locals first.
            node.Start = left;
            node.Count = 0;
            stackNode[sp] = left + 1; stackDepth[sp++] = depth + 1;
            stackNode[sp] = left; stackDepth[sp++] = depth + 1;
        }

        // Runs after the splits, when _order is final, so a leaf's triangles lie side by side in
        // memory during a raycast.
        for (int i = 0; i < n; i++)
        {
            int t = _order[i];
            Vector3 a = vertices[indices[3 * t]];
            _a[i] = a;
            _e1[i] = vertices[indices[3 * t + 1]] - a;
            _e2[i] = vertices[indices[3 * t + 2]] - a;
        }
    }

    private static float HalfArea(Vector3 min, Vector3 max)
    {
        // Half the surface is enough, as costs are only compared or divided by each other. A 1 x 2
        // x 3 box gives 2 + 6 + 3 = 11.
        Vector3 e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>
    /// Nearest triangle along the ray (direction need not be unit; t is in its units) up to
    /// <paramref name="maxT"/>. u and v weigh the triangle's second and third corners.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, bool backfaces, out float t, out int triangle, out float u, out float v)
    {
        // t doubles as the search limit and shrinks with each hit. A hit must lie strictly below
        // maxT, and on a miss t stays maxT and triangle stays -1.
        t = maxT;
        triangle = -1;
        u = v = 0f;
        if (_nodeCount == 0) return false;
        Vector3 inv = new(SafeInv(direction.X), SafeInv(direction.Y), SafeInv(direction.Z));
        Span<int> stack = stackalloc int[MaxDepth + 4];
        Span<float> stackT = stackalloc float[MaxDepth + 4];
        Node[] nodes = _nodes;
        if (!Slab(ref nodes[0], origin, inv, t, out _)) return false;
        int sp = 0, ni = 0;
        while (true)
        {
            ref Node node = ref nodes[ni];
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int i = node.Start; i < end; i++)
                {
                    // The strict comparison keeps the first triangle found when two lie at the
                    // same distance.
                    if (Geometry.RayTriangle(origin, direction, _a[i], _e1[i], _e2[i], backfaces, out float ht, out float hu, out float hv) && ht < t)
                    {
                        t = ht; u = hu; v = hv; triangle = _order[i];
                    }
                }
            }
            else
            {
                int l = node.Start, r = l + 1;
                bool hl = Slab(ref nodes[l], origin, inv, t, out float tl);
                bool hr = Slab(ref nodes[r], origin, inv, t, out float tr);
                if (hl && hr)
                {
                    // Visits the nearer child first, since a hit there can rule out the farther
                    // one, which waits on the stack with its entry distance.
                    if (tr < tl) { (l, r) = (r, l); (tl, tr) = (tr, tl); }
                    stack[sp] = r; stackT[sp++] = tr;
                    ni = l;
                    continue;
                }
                if (hl) { ni = l; continue; }
                if (hr) { ni = r; continue; }
            }
            // Pop the next node still nearer than the best hit.
            while (true)
            {
                if (sp == 0) return triangle >= 0;
                sp--;
                // t may have shrunk since the push: a box entered at 5 is dropped once a hit at 3
                // is known.
                if (stackT[sp] <= t) { ni = stack[sp]; break; }
            }
        }
    }

    /// <summary>Adds every triangle whose box overlaps [min, max] to <paramref name="results"/>.</summary>
    public void Overlap(Vector3 min, Vector3 max, List<int> results)
    {
        // Appends without clearing results. Boxes are tested per node, so an overlapping leaf adds
        // its whole run, including triangles whose own box lies outside; treat the output as
        // candidates. Boxes that only touch count as overlapping.
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[stack[--sp]];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z)
                continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) results.Add(_order[i]);
            }
            else
            {
                stack[sp++] = node.Start;
                stack[sp++] = node.Start + 1;
            }
        }
    }

    /// <summary>
    /// A huge finite value replaces infinity for axes the ray runs along. An origin exactly on a
    /// box face then gives 0 * 1e20 = 0, where infinity would give NaN.
    /// </summary>
    private static float SafeInv(float d) => MathF.Abs(d) < 1e-20f ? MathF.CopySign(1e20f, d) : 1f / d;

    private static bool Slab(ref Node n, Vector3 o, Vector3 inv, float maxT, out float tNear)
    {
        // Intersects the ray's intervals on the three axes. For a box from x = 2 to 4, origin 0
        // and direction 2, x gives 1 to 2. The start is clamped to 0, so an origin inside the box
        // enters at 0.
        Vector3 t1 = (n.Min - o) * inv, t2 = (n.Max - o) * inv;
        Vector3 lo = Vector3.MinNative(t1, t2), hi = Vector3.MaxNative(t1, t2);
        tNear = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tFar = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return tNear <= tFar;
    }
}
