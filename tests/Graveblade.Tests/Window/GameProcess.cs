using System.Collections.Concurrent;
using System.Diagnostics;

namespace Graveblade.Tests.Window;

/// <summary>The real graveblade program, started as a child process next to the tests (the
/// test project carries it), with its standard output read line by line.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();
    private int _cursor;
    private readonly System.Text.StringBuilder _stderr = new();

    private GameProcess(Process process)
    {
        _process = process;
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "graveblade.dll");

    /// <summary>Starts the program. <paramref name="environment"/> entries with a null value are
    /// removed. Unless the test says otherwise, sound goes to OpenAL's silent "null" device, so
    /// the machine's sound card (or its absence) plays no part, and the user's data folder is a
    /// fresh one of this game's own, so that no test reads or writes the player's preferences
    /// and settings (the window's remembered place among them).</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        if (environment == null || (!environment.ContainsKey("ALSOFT_CONF") && !environment.ContainsKey("ALSOFT_DRIVERS")))
            info.Environment["ALSOFT_DRIVERS"] = "null";
        string? dataHome = null;
        if (environment == null || (!environment.ContainsKey("XDG_DATA_HOME") && !environment.ContainsKey("HOME")))
        {
            dataHome = Path.Combine(Path.GetTempPath(), $"graveblade-data-{Environment.ProcessId}-{Guid.NewGuid():N}");
            info.Environment["XDG_DATA_HOME"] = dataHome;
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        var process = new Process { StartInfo = info };
        var game = new GameProcess(process) { _dataHome = dataHome };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) game._lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game._stderr) game._stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    private string? _dataHome;

    public int Id => _process.Id;

    public string StandardError
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>Waits for an output line that starts with <paramref name="prefix"/>, printed after
    /// the line the previous wait found, and returns it.</summary>
    public string WaitForLine(string prefix, TimeSpan timeout)
    {
        for (; _cursor < _seen.Count; _cursor++)
            if (_seen[_cursor].StartsWith(prefix, StringComparison.Ordinal)) return _seen[_cursor++];
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (!_lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
            {
                if (_process.HasExited && _lines.Count == 0) break;
                continue;
            }
            _seen.Add(line);
            _cursor = _seen.Count;
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
        throw new TimeoutException($"the game never printed \"{prefix}...\"; it printed [{string.Join(" | ", _seen)}], stderr: {StandardError}");
    }

    /// <summary>Waits for the program to end and returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds} s; stderr: {StandardError}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
        _process.Dispose();
        _lines.Dispose();
        if (_dataHome != null && Directory.Exists(_dataHome)) Directory.Delete(_dataHome, recursive: true);
    }
}

/// <summary>Runs a command-line tool (xdotool, import) and returns what it printed.</summary>
public static class Tool
{
    public static string Run(string name, params string[] args) => RunOn(null, name, args);

    /// <summary>Runs it on another display than the tests' own (null: their own).</summary>
    public static string RunOn(string? display, string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null) info.Environment["DISPLAY"] = display;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException($"{name} {string.Join(' ', args)} hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
