namespace Fringe.Engine.Graphics;

/// <summary>Queue first; opaque queues front to back, blended ones back to front; then issue order.</summary>
internal static class DrawItemOrder
{
    /// <summary>Cached so sorting allocates nothing.</summary>
    public static readonly Comparison<DrawItem> Comparison = Compare;

    public static int Compare(DrawItem a, DrawItem b)
    {
        int qa = a.Queue, qb = b.Queue;
        if (qa != qb) return qa.CompareTo(qb);
        int d = qa >= RenderQueue.FirstBlended ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    }
}
