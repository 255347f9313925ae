namespace Fringe.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "physics": PhysicsBench.Run(); return 0;
            default:
                Console.WriteLine("Fringe benchmarks: dotnet run -c Release --project bench/Fringe.Bench -- <physics>");
                return which.Length == 0 ? 0 : 1;
        }
    }
}
