namespace StarPath.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("StarPath desktop: not yet implemented");
        return 0;
    }
}
