using System.Net.Sockets;

namespace Graveblade.Tests.Window;

/// <summary>A test that opens the real game window: it runs when an X display answers and the
/// tools it names are installed, and is skipped otherwise (a machine with no display still
/// passes the suite).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        Skip = Display.WhyNot(tools);
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] tools)
    {
        Skip = Display.WhyNot(tools);
    }
}

public static class Display
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyNot(IReadOnlyList<string> tools)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set; ./run-tests starts Xvfb when it is installed)";
        if (!Answers(display)) return $"the display {display} does not answer";
        foreach (var tool in tools)
            if (FindTool(tool) == null) return $"{tool} is not installed";
        return null;
    }

    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Does an X server listen at this display name (":99", "host:0", ":0.0")?</summary>
    private static bool Answers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, out int number)) return false;
        var host = display[..colon];
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return true;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }
}
