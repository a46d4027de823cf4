using Graveblade.Desktop.Headless;
using Graveblade.Platform;

namespace Graveblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions host;
        LaunchOptions options;
        try
        {
            host = HostOptions.Parse(args);
            options = CommandLine.Parse(host.Rest.ToArray());
        }
        catch (Exception e) when (e is FormatException or CommandLineException)
        {
            Console.Error.WriteLine("graveblade: " + e.Message);
            return 2;
        }

        if (options.Headless) return HeadlessRunner.Run(options);
        try
        {
            return DesktopHost.Run(host, audio => GameSetup.CreateRuntime(options, audio));
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("graveblade: " + e.Message);
            return 1;
        }
    }
}
