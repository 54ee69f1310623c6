namespace Gloopa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Gloopa: the window is not built yet");
        return 0;
    }
}
