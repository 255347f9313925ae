namespace Fringe.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Fringe benchmarks");
        return 0;
    }
}
