/*
 * Holds the routines that are waiting and advances those whose wait is over; the wait's kind
 * decides which of the two passes may step a routine.
 */
namespace Fringe.Engine.Core;

/// <summary>Steps every running coroutine of a world in its two passes: per frame and end of frame.</summary>
internal sealed class CoroutineScheduler(World world)
{
    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    public void Start(Coroutine c)
    {
        // The first step runs at once, so a routine that ends without waiting is not listed.
        if (c.Advance(world)) _running.Add(c);
    }

    public void FramePass() => Pass(endOfFrame: false);

    public void EndOfFramePass() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        // Routines started during the pass land past this count and wait for a later pass.
        // Finished ones are removed only after the loop, which keeps the indices valid.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = _running[i];
            if (c.IsDone) continue;
            bool ready;
            try
            {
                ready = endOfFrame
                    ? c.Kind == Coroutine.WaitKind.EndOfFrame && c.WaitFrame < world.Time.FrameCount
                    : c.Kind != Coroutine.WaitKind.EndOfFrame && c.ReadyInFramePass(world);
            }
            catch (Exception e)
            {
                c.Stop();
                world.ReportException(e, $"coroutine condition on '{c.Owner.GameObject.Name}'");
                continue;
            }
            if (ready) c.Advance(world);
        }
        _running.RemoveAll(static c => c.IsDone);
    }
}
