using Graveblade.Platform;

namespace Graveblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions host;
        try
        {
            host = HostOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("graveblade: " + e.Message);
            return 2;
        }

        if (host.Rest.Contains("--headless"))
        {
            Console.Error.WriteLine("graveblade: the headless runner is not part of this build yet");
            return 2;
        }
        return DesktopHost.Run(host, audio => new GameRuntime(new RuntimeOptions { AudioOutput = audio }));
    }
}
