using System.Diagnostics;
using Graveblade.Desktop;
using Graveblade.Desktop.Headless;

namespace Graveblade.Tests.Window;

/// <summary>The game speed assist in the window: a recorded run played at 60 % takes its
/// frames at 36 a second of real time, and ends in the very state the headless run ends in.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameSpeedWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"graveblade-speed-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public GameSpeedWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private const int Frames = 150;

    private string Script(string dump) => $"0 press right\n40 press jump\n48 release jump\n90 press attack\n100 release attack\n{Frames} dump {In(dump)}\n";

    [WindowFact]
    public void A_run_at_60_percent_ends_where_it_ends_headless_and_takes_its_frames_slower_in_real_time()
    {
        File.WriteAllText(In("settings.json"), """{ "gameSpeed": 0.6 }""");
        File.WriteAllText(In("window.txt"), Script("window.json"));
        File.WriteAllText(In("headless.txt"), Script("headless.json"));

        TimeSpan took;
        using (var game = GameProcess.Start(["--trace", "--seed", "9", "--scene", "4", "--input", In("window.txt"), "--replay-dumps",
            "--settings", In("settings.json"), "--prefs", In("prefs.json")]))
        {
            game.WaitForLine("ready", Patience);
            var clock = Stopwatch.StartNew();
            game.WaitForLine("replay ended", Patience);
            took = clock.Elapsed;
            X11.RequestClose(WindowTests.FindWindow(game.Id));
            Assert.Equal(0, game.WaitForExit(Patience));
        }

        var errors = new StringWriter();
        int code = HeadlessRunner.Run(CommandLine.Parse(["--headless", "--seed", "9", "--scene", "4", "--input", In("headless.txt"), "--frames", $"{Frames}"]), errors);
        Assert.True(code == 0, errors.ToString());
        Assert.Equal(File.ReadAllText(In("headless.json")), File.ReadAllText(In("window.json")));

        // At 100 % the frames take 2.5 s; at 60 % no less than 4.2 s (a busy machine only adds).
        double paced = Frames / (60.0 * 0.6);
        Assert.True(took.TotalSeconds >= 0.95 * paced, $"{Frames} frames at 60 % took {took.TotalSeconds:0.00} s, under the {paced:0.00} s of their pace");
    }
}
