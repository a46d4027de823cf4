namespace Graveblade.Desktop.Headless;

/// <summary>
/// Runs the game without window or sound at a fixed 60 frames per second, as fast as the
/// machine allows: boots the start scene, feeds the input script before each frame, stops
/// after <c>--frames</c> frames or when the game quits, then writes the <c>--dump</c>.
/// </summary>
/// <remarks>Exit codes: 0 done; 1 the content is broken (the message lists every fault), the
/// game broke while it ran (the message names scene, object, behaviour and operation; the
/// details go to <see cref="FaultLog"/>) or a file cannot be written; 2 a bad input script
/// line, or a command that cannot be carried out (a click on a button that is not there).</remarks>
public static class HeadlessRunner
{
    public const int Ok = 0;
    public const int ContentFault = 1;
    public const int UsageFault = 2;

    public static int Run(LaunchOptions options) => Run(options, Console.Error);

    /// <param name="logFolder">Where the details of a fault go; the user's data folder when null.</param>
    public static int Run(LaunchOptions options, TextWriter errors, string? logFolder = null)
    {
        try
        {
            var script = options.InputFile != null ? InputScript.Load(options.InputFile) : InputScript.Empty;
            var runtime = GameSetup.CreateRuntime(options, new HeadlessAudioOutput(), errors: errors);
            return Run(runtime, script, options.Frames, options.DumpFile, errors, logFolder);
        }
        catch (BehaviourException e)
        {
            errors.WriteLine(FaultLog.Report(e, logFolder));
            return ContentFault;
        }
        catch (ScriptException e)
        {
            errors.WriteLine("graveblade: " + e.Message);
            return UsageFault;
        }
        catch (ContentException e)
        {
            errors.WriteLine("graveblade: " + e.Message);
            return ContentFault;
        }
    }

    /// <summary>Runs a booted game: the script, the frames, the final dump.</summary>
    public static int Run(GameRuntime runtime, InputScript script, long? frames, string? dumpFile, TextWriter errors, string? logFolder = null)
    {
        try
        {
            long end = frames ?? long.MaxValue;
            while (runtime.Frame < end && !runtime.QuitRequested)
            {
                script.Feed(runtime, runtime.Frame);
                runtime.RunFrame();
            }
            // Commands written for the frame the run stopped at (a last dump) still happen.
            if (!runtime.QuitRequested) script.Feed(runtime, runtime.Frame);
            if (dumpFile != null) StateDump.WriteFile(runtime, dumpFile);
            return Ok;
        }
        catch (ScriptException e)
        {
            errors.WriteLine("graveblade: " + e.Message);
            return UsageFault;
        }
        catch (ContentException e)
        {
            errors.WriteLine("graveblade: " + e.Message);
            return ContentFault;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && dumpFile != null)
        {
            errors.WriteLine($"graveblade: cannot write {dumpFile}: {e.Message}");
            return ContentFault;
        }
        catch (Exception e) when (FaultLog.IsGameFault(e))
        {
            errors.WriteLine(FaultLog.Report(e, logFolder));
            return ContentFault;
        }
    }
}
