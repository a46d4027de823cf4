using Microsoft.Xna.Framework;

namespace Graveblade.Desktop;

/// <summary>A bare MonoGame window that only clears itself: what a first frame costs with
/// nothing of ours in it, for the start-up benchmark to compare against. Its first frame fills
/// the window as the game's does (the same one picture presented while the window is hidden),
/// so both are timed to a whole first frame.</summary>
internal sealed class EmptyGame : Microsoft.Xna.Framework.Game
{
    private readonly HostOptions _options;
    private int _frames;
    private bool _sized;

    public EmptyGame(HostOptions options)
    {
        _options = options;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        Window.Title = "Graveblade";
    }

    protected override void Update(GameTime gameTime)
    {
        if (!_sized)
        {
            _sized = true;
            Display.FirstPicture.ShowDriverTheWindowSize(GraphicsDevice);
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (++_frames == 1 && _options.Trace) Console.Out.WriteLine("ready");
        if (_options.Frames is { } n && _frames >= n) Exit();
    }
}
