namespace Fringe.Engine.Core;

/// <summary>
/// Measures managed allocation of a repeated piece of work on this thread. The runtime itself may
/// allocate now and then while it recompiles hot code, so a steady state is judged by the quietest of
/// several windows: real per-frame garbage shows up in every one of them.
/// </summary>
public static class AllocationProbe
{
    public static long SteadyStateBytes(Action step, int stepsPerWindow, int windows = 4)
    {
        long best = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < stepsPerWindow; i++) step();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            if (best == 0) break;
        }
        return best;
    }
}
