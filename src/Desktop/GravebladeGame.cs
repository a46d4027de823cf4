using Graveblade.Desktop.Display;
using Graveblade.Desktop.Rendering;
using Graveblade.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Graveblade.Desktop;

/// <summary>The game in a MonoGame window: 60 frames a second, one runtime frame per update,
/// drawn through <see cref="SceneRenderer"/> as the letterboxed virtual screen.</summary>
internal sealed class GravebladeGame : Microsoft.Xna.Framework.Game
{
    public const float FrameSeconds = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly Func<IAudioOutput?, GameRuntime> _createRuntime;
    private readonly Task _warming;
    private readonly FrameBudget _budget = new();
    private readonly InputDevices _devices = new();
    private GameRuntime? _runtime;
    private SceneRenderer? _renderer;
    private MonoGameAudioOutput? _audio;
    private int _framesDrawn;
    private int _sceneTraced = -1;
    private bool _resizing;
    private bool _paused;
    private FaultScreen? _fault;

    private bool _screenshotFailed;

    /// <summary>0, or 1 once the game broke and showed its error screen, or the screenshot asked
    /// for could not be written.</summary>
    public int ExitCode => _fault == null && !_screenshotFailed ? 0 : 1;

    public GravebladeGame(HostOptions options, Func<IAudioOutput?, GameRuntime> createRuntime, Task warming)
    {
        _options = options;
        _createRuntime = createRuntime;
        _warming = warming;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Letterbox.VirtualWidth,
            PreferredBackBufferHeight = Letterbox.VirtualHeight,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = "Graveblade";
        Window.AllowUserResizing = true;
    }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        _devices.Attach(Window);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _renderer = new SceneRenderer(GraphicsDevice, PixelFont.LoadBuiltIn());
        _audio = MonoGameAudioOutput.TryOpen(Console.Error);
        // Whatever went wrong while warming up happens again, and is reported, in the build.
        try { _warming.Wait(); }
        catch (AggregateException) { }
        try
        {
            _runtime = _createRuntime(_audio);
        }
        catch (Exception e) when (FaultLog.IsGameFault(e))
        {
            Fail(e);
            return;
        }
        _runtime.QuitAsked += Exit;
        // A player who turns to another window comes back to a paused game.
        Deactivated += (_, _) =>
        {
            _runtime.Input.QueueFocusLost();
            if (_options.Trace) Console.Out.WriteLine("focus lost");
        };
        _renderer.Preload(_runtime.Assets);
    }

    /// <summary>The game broke: one line out, the details to the log, and the window shows
    /// what happened until the player closes it.</summary>
    private void Fail(Exception e)
    {
        var log = e is BehaviourException ? FaultLog.Write(e) : null;
        var line = FaultLog.Line(e, log);
        Console.Error.WriteLine(line);
        _fault = new FaultScreen(e.Message, log);
        _runtime = null;
        // What the player pressed before the screen came up does not close it.
        _devices.TakeAnyPress();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        if (size.Width == _graphics.PreferredBackBufferWidth && size.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        _graphics.PreferredBackBufferWidth = size.Width;
        _graphics.PreferredBackBufferHeight = size.Height;
        _graphics.ApplyChanges();
        _resizing = false;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_devices.TakeFullscreenRequest()) ToggleFullScreen();

        // A minimised game stands still: its clock does not run while nobody can see it.
        bool minimised = Sdl.IsMinimised(Window.Handle);
        if (minimised != _paused)
        {
            _paused = minimised;
            if (_options.Trace && _framesDrawn > 0) Console.Out.WriteLine(minimised ? "paused" : "resumed");
        }
        if (_fault != null)
        {
            if (_fault.Dismissed(_devices.TakeAnyPress())) Exit();
        }
        else if (_runtime != null && !minimised && _budget.TryTake())
        {
            var pp = GraphicsDevice.PresentationParameters;
            _devices.Poll(_runtime.Input, Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight));
            try
            {
                _runtime.RunFrame(FrameSeconds);
            }
            catch (Exception e) when (FaultLog.IsGameFault(e))
            {
                Fail(e);
            }
            TraceScene();
        }
        base.Update(gameTime);
    }

    private void ToggleFullScreen()
    {
        _resizing = true;
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = Letterbox.VirtualWidth;
            _graphics.PreferredBackBufferHeight = Letterbox.VirtualHeight;
        }
        else
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.IsFullScreen = true;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        _graphics.ApplyChanges();
        _resizing = false;
    }

    private (int, int, bool) _sizeTraced;

    private void TraceSize(int width, int height)
    {
        if (!_options.Trace || _sizeTraced == (width, height, _graphics.IsFullScreen)) return;
        _sizeTraced = (width, height, _graphics.IsFullScreen);
        Console.Out.WriteLine($"window {width}x{height}{(_graphics.IsFullScreen ? " fullscreen" : "")}");
    }

    private void TraceScene()
    {
        if (!_options.Trace || _runtime == null || _runtime.CurrentScene == _sceneTraced) return;
        _sceneTraced = _runtime.CurrentScene;
        Console.Out.WriteLine("scene " + _sceneTraced);
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_fault != null && _renderer != null)
        {
            _renderer.DrawFault(_fault, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        else if (_runtime != null && _renderer != null)
        {
            TraceSize(pp.BackBufferWidth, pp.BackBufferHeight);
            _renderer.DrawToWindow(_runtime, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        _budget.Drawn();
        _framesDrawn++;
        if (_options.ScreenshotPath is { } path && _options.Frames is { } last && _framesDrawn == last)
        {
            try
            {
                Screenshot.SaveBackBuffer(GraphicsDevice, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"graveblade: cannot write the screenshot {path}: {e.Message}");
                _screenshotFailed = true;
            }
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_framesDrawn == 1 && _options.Trace)
        {
            Console.Out.WriteLine("ready");
            Console.Out.WriteLine("renderer " + Screenshot.RendererName());
        }
        if (_options.Frames is { } n && _framesDrawn >= n) Exit();
    }

    protected override void UnloadContent()
    {
        _devices.Detach();
        _renderer?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }
}
