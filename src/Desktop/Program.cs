namespace Graveblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("graveblade: not built yet");
        return 1;
    }
}
