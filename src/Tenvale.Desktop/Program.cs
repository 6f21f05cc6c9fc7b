namespace Tenvale.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("Tenvale: the window is not built yet.");
        return 0;
    }
}
