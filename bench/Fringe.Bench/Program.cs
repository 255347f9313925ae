namespace Fringe.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frame") return FrameBench.Run(args[1..]);
        Console.WriteLine("Fringe benchmarks");
        Console.WriteLine("  frame [frames]   frame time of the built-in showcase scene against an empty frame (offscreen GPU)");
        return 0;
    }
}
