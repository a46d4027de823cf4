using System.Diagnostics;
using System.Text.Json;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>The graveblade program itself, run headless as a child process the way a level
/// designer or a script runs it.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    private readonly FixtureContent _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "graveblade.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // Headless needs neither a display nor a sound device.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("graveblade did not finish within a minute");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Ten_frames_of_the_start_menu_write_the_dump_and_exit_0()
    {
        var dump = Path.Combine(_scratch.Root, "out.json");
        var (code, output, errors) = Run("--headless", "--scene", "0", "--frames", "10", "--dump", dump);

        Assert.True(code == 0, errors);
        Assert.Equal("", output);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(10, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(0, doc.RootElement.GetProperty("scene").GetInt32());
        Assert.NotEmpty(doc.RootElement.GetProperty("objects").EnumerateArray());
    }

    [Fact]
    public void A_bad_option_is_one_line_and_exit_2()
    {
        var (code, _, errors) = Run("--headless", "--scene", "level1");
        Assert.Equal(2, code);
        Assert.Equal("graveblade: --scene needs a build index from 0 to 17, not \"level1\"", errors.TrimEnd('\n'));
    }

    [Fact]
    public void A_broken_scene_file_is_its_faults_and_exit_1_without_a_stack_trace()
    {
        var file = _scratch.Write("try.json", FixtureContent.SceneOf("""
            { "id": "hero", "name": "Player", "components": [ { "type": "Contrl" }, { "type": "RigidBody", "Kind": "Floaty" } ] }
            """));
        var (code, _, errors) = Run("--headless", "--scene-file", file, "--frames", "5");

        Assert.Equal(1, code);
        Assert.StartsWith("graveblade: 2 scene file faults:", errors);
        Assert.Contains("unknown component kind \"Contrl\" (did you mean \"Control\"?)", errors);
        Assert.Contains("RigidBody.Kind: expected one of Dynamic, Kinematic, Static", errors);
        Assert.DoesNotContain("   at ", errors);
    }
}
