namespace Varnel.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The game window is not assembled yet.");
        return 1;
    }
}
