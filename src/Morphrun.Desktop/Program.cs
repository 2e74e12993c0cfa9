namespace Morphrun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Morphrun");
        return 0;
    }
}
