namespace Graveblade.Desktop;

/// <summary>
/// What the program does when the game breaks while it runs (an exception escaped a
/// behaviour, or a scene that loads mid-game is broken): one line for the player, and the
/// full details, stack traces included, in <c>error.log</c> beside the preferences in the
/// user's data folder. The log holds the last fault only, so it never grows.
/// </summary>
public static class FaultLog
{
    public const string FileName = "error.log";

    /// <summary>The user's data folder of the game (where the preferences live).</summary>
    public static string DefaultFolder => Path.GetDirectoryName(JsonFilePreferences.DefaultPath())!;

    /// <summary>Writes the details of <paramref name="fault"/>; returns the log's path, or null
    /// when it cannot be written (the one line still goes out).</summary>
    public static string? Write(Exception fault, string? folder = null)
    {
        var path = Path.Combine(folder ?? DefaultFolder, FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, $"graveblade fault at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC\n{fault.Message}\n\n{fault}\n");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What broke, for the player: a content fault or a behaviour's fault says where
    /// itself; anything else is named by its kind.</summary>
    public static string Describe(Exception fault) =>
        fault is BehaviourException or ContentException ? fault.Message : $"the game stopped: {fault.GetType().Name}: {fault.Message}";

    /// <summary>The one line a player reads: what broke, and where the details are.</summary>
    public static string Line(Exception fault, string? logPath) =>
        "graveblade: " + Describe(fault) + (logPath != null ? $" (details in {logPath})" : "");

    /// <summary>Does the fault need the log (a content fault says all there is in its line)?</summary>
    public static bool NeedsDetails(Exception fault) => fault is not ContentException;

    /// <summary>Writes the details when the fault needs them, and gives the player's line.</summary>
    public static string Report(Exception fault, string? folder = null) =>
        Line(fault, NeedsDetails(fault) ? Write(fault, folder) : null);

    /// <summary>Anything the game throws while it runs ends it the same way; only running out
    /// of memory is left to the runtime.</summary>
    public static bool IsGameFault(Exception e) => e is not OutOfMemoryException;
}
