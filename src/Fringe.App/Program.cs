namespace Fringe.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Fringe");
        return 0;
    }
}
