namespace StarPath.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("StarPath server: not yet implemented");
        return 0;
    }
}
