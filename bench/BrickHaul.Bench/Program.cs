namespace BrickHaul.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Benchmarks: " + string.Join(", ", args));
        return 0;
    }
}
