using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Window;

/// <summary>When the game breaks while it runs in a window, the window stays and says so,
/// the details go to the log in the user's data folder, and closing it ends with exit code 1.</summary>
[Collection(WindowCollection.Name)]
public sealed class FaultScreenTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    [WindowFact("xdotool", "import")]
    public void A_fault_in_play_shows_the_error_screen_until_a_key_closes_it()
    {
        // The credits' next level lies after the last scene.
        _content.Scene(17, FixtureContent.SceneOf("""
            { "id": "ad", "name": "Ad", "components": [ { "type": "AdMobInterstitial" } ] },
            { "id": "menu", "name": "Menu" },
            { "id": "ctl", "name": "Controller", "components": [ { "type": "Lvl_Controller", "winmenu": "#menu", "lostmenu": "#menu", "ad": "#ad" } ] },
            { "id": "next", "name": "NextButton", "components": [ { "type": "Button", "Anchor": "Center", "Size": [400, 200], "Label": "Next",
              "OnClick": { "target": "#ctl", "behaviour": "Lvl_Controller", "operation": "NextLevel" } } ] }
            """), "credits");
        _content.FillMissingScenes();
        var data = Path.Combine(_content.Root, "user-data");
        using var game = GameProcess.Start(
            ["--content", _content.Root, "--scene", "17", "--trace", "--prefs", Path.Combine(_content.Root, "prefs.json")],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });
        game.WaitForLine("ready", Patience);
        var window = WindowTests.FindWindow(game.Id);

        Tool.Run("xdotool", "mousemove", "--window", window, "640", "360");
        Thread.Sleep(150);
        Tool.Run("xdotool", "click", "1");
        var deadline = DateTime.UtcNow + Patience;
        while (!game.StandardError.Contains("Lvl_Controller.NextLevel failed") && DateTime.UtcNow < deadline) Thread.Sleep(50);

        var log = Path.Combine(data, "graveblade", FaultLog.FileName);
        Assert.Equal(
            $"graveblade: scenes/17-credits.json: object \"Controller\": Lvl_Controller.NextLevel failed: scene file fault: scenes/18-*.json: no scene has build index 18 (details in {log})",
            game.StandardError.Trim());
        Assert.True(File.Exists(log));

        // The window is still there, showing the error screen: its dark red fills most of it.
        // A loaded machine may take a few frames to draw it: look again until it is there.
        var shot = Path.Combine(_content.Root, "fault.png");
        Png png;
        var drawn = DateTime.UtcNow + Patience;
        do
        {
            Thread.Sleep(200);
            Tool.Run("import", "-window", window, "png24:" + shot);
            png = Png.Read(shot);
        }
        while (png.MostCommon(0, 0, png.Width, png.Height) != 0x281018 && DateTime.UtcNow < drawn);
        Assert.Equal(0x281018, png.MostCommon(0, 0, png.Width, png.Height));
        Assert.True(png.CountDifferent(0, 150, png.Width, 200, 0x281018) > 2000, "the message is written on the screen");

        Tool.Run("xdotool", "key", "--window", window, "space");
        Assert.Equal(1, game.WaitForExit(Patience));
    }
}
