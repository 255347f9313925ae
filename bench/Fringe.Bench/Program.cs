namespace Fringe.Bench;

/// <summary>Runs one benchmark by name: dotnet run -c Release --project bench/Fringe.Bench -- NAME [args].</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "physics": PhysicsBench.Run(); return 0;
            case "frame": return FrameBench.Run(args[1..]);
            default:
                Console.WriteLine("Fringe benchmarks: dotnet run -c Release --project bench/Fringe.Bench -- NAME");
                Console.WriteLine("  physics          ray casts against a 20,000-triangle mesh collider, BVH against brute force");
                Console.WriteLine("  frame [frames]   frame time of the built-in showcase scene against an empty frame (offscreen GPU)");
                return which.Length == 0 ? 0 : 1;
        }
    }
}
