namespace Graveblade.Tests.Window;

/// <summary>What the window says over the game by itself: F12's "Screenshot saved" for a
/// moment (and a picture of the game without the bars), and "Replay" in a corner while a
/// recording plays.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowNotesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"graveblade-notes-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public WindowNotesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private Png Capture(string window)
    {
        var shot = In($"window-{Guid.NewGuid():N}.png");
        Tool.Run("import", "-window", window, "png24:" + shot);
        return Png.Read(shot);
    }

    /// <summary>Pixels of this colour in the rectangle.</summary>
    private static int Count(Png png, int left, int top, int width, int height, int rgb) =>
        width * height - png.CountDifferent(left, top, width, height, rgb);

    [WindowFact("xdotool", "import")]
    public void F12_saves_the_game_without_the_bars_and_says_so_for_a_moment()
    {
        var home = In("home");
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        using var game = GameProcess.Start(["--trace", "--scene", "4", "--prefs", In("prefs.json"), "--settings", In("settings.json")], new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_PICTURES_DIR"] = null,
        });
        game.WaitForLine("ready", Patience);
        var window = WindowTests.FindWindow(game.Id);
        // Taller than the picture: 90 rows of bars above it and below.
        Tool.Run("xdotool", "windowsize", "--sync", window, "1280", "900");
        game.WaitForLine("window 1280x900", Patience);

        Tool.Run("xdotool", "key", "--window", window, "F12");
        var path = game.WaitForLine("screenshot ", Patience)["screenshot ".Length..];
        // The notice: white letters on a plate at the top middle, 100 to 140 down the picture.
        Png? during = null;
        for (int attempt = 0; attempt < 20 && (during == null || Count(during, 440, 190, 400, 40, 0xFFFFFF) == 0); attempt++)
            during = Capture(window);
        Thread.Sleep(3500);
        var after = Capture(window);
        X11.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(Patience));

        var png = Png.Read(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.CountDifferent(0, 0, 1280, 1, 0x000000) > 1000, "the picture's top row is a bar");
        Assert.True(png.CountDifferent(0, 719, 1280, 1, 0x000000) > 1000, "the picture's bottom row is a bar");
        Assert.True(Count(during!, 440, 190, 400, 40, 0xFFFFFF) > 100, "no notice after F12");
        Assert.True(Count(after, 440, 190, 400, 40, 0xFFFFFF) < 20, "the notice stayed");
        // The picture itself was taken without the notice.
        Assert.True(Count(png, 440, 100, 400, 40, 0xFFFFFF) < 20, "the notice is in the picture");
    }

    /// <summary>The red mark of "Replay" in the bottom right corner of a 1280 x 720 window.</summary>
    private static int ReplayMarks(Png png) => Count(png, 1100, 680, 180, 40, 0xE84848);

    [WindowFact("xdotool", "import")]
    public void A_replay_says_so_in_the_corner_and_live_play_does_not()
    {
        File.WriteAllText(In("run.txt"), "0 press right\n3000 release right\n");
        using (var replay = GameProcess.Start(["--trace", "--scene", "4", "--input", In("run.txt"), "--prefs", In("prefs.json"), "--settings", In("settings.json")]))
        {
            replay.WaitForLine("ready", Patience);
            var window = WindowTests.FindWindow(replay.Id);
            Png shot = Capture(window);
            for (int attempt = 0; attempt < 20 && ReplayMarks(shot) == 0; attempt++) shot = Capture(window);
            X11.RequestClose(window);
            Assert.Equal(0, replay.WaitForExit(Patience));
            Assert.True(ReplayMarks(shot) > 20, "no Replay mark");
        }
        using (var live = GameProcess.Start(["--trace", "--scene", "4", "--prefs", In("prefs.json"), "--settings", In("settings.json")]))
        {
            live.WaitForLine("ready", Patience);
            var window = WindowTests.FindWindow(live.Id);
            Thread.Sleep(500);
            var shot = Capture(window);
            X11.RequestClose(window);
            Assert.Equal(0, live.WaitForExit(Patience));
            Assert.Equal(0, ReplayMarks(shot));
        }
    }
}
