namespace Cutwater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The window is not built yet.");
        return 0;
    }
}
