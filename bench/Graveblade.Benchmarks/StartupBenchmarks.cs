using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Graveblade.Benchmarks;

/// <summary>Time from starting the program to its first frame on screen: the game (start menu,
/// all of its assets loaded) against a bare MonoGame window started the same way
/// (<c>--empty-game</c>). Each run is a fresh process; the clock stops when the program
/// reports that its first frame was presented. Needs a display.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class StartupBenchmarks
{
    private Process? _process;

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "graveblade.dll");

    [GlobalSetup]
    public void CheckDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the start-up benchmarks need a display (run them under Xvfb)");
        if (!File.Exists(ProgramPath)) throw new FileNotFoundException("graveblade.dll is not next to the benchmarks", ProgramPath);
    }

    [Benchmark(Baseline = true)]
    public void EmptyMonoGameWindow() => StartUntilFirstFrame("--empty-game");

    [Benchmark]
    public void Graveblade() => StartUntilFirstFrame();

    private void StartUntilFirstFrame(params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in extra) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--trace");
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add("1");
        // Sound goes nowhere, so that a machine without a sound card measures the same work.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        _process = Process.Start(info)!;
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginErrorReadLine();
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) != null)
            if (line == "ready") return;
        throw new InvalidOperationException("the program ended without showing a frame");
    }

    [IterationCleanup]
    public void WaitForExit()
    {
        if (_process == null) return;
        _process.StandardOutput.ReadToEnd();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }
}
