using Graveblade.Desktop.Display;
using Graveblade.Desktop.Headless;
using Graveblade.Desktop.Rendering;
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
    private readonly WindowStart _start;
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
    private readonly WindowPlay _play;
    private InputFeed? _feed;
    private Ghosts.LevelGhosts? _ghosts;

    private bool _screenshotFailed;

    /// <summary>0, or 1 once the game broke and showed its error screen, or the screenshot asked
    /// for could not be written.</summary>
    public int ExitCode => _fault == null && !_screenshotFailed ? 0 : 1;

    public GravebladeGame(HostOptions options, WindowStart start, WindowPlay? play = null)
    {
        _options = options;
        _play = play ?? new WindowPlay();
        _start = start;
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
        _renderer = new SceneRenderer(GraphicsDevice, Pictures());
        _audio = _start.Audio;
        // A player who turns to another window comes back to a paused game.
        Deactivated += (_, _) =>
        {
            _feed?.FocusLost();
            if (_options.Trace) Console.Out.WriteLine("focus lost");
        };
        _devices.ReloadKey = _play.Watch != null;
        StartRuntime();
    }

    /// <summary>The pictures packed while the window opened; when the content could not be
    /// read, the font alone (the build of the game then says what is wrong).</summary>
    private RendererPictures Pictures()
    {
        try
        {
            return _start.Pictures.GetAwaiter().GetResult();
        }
        catch (Exception e) when (FaultLog.IsGameFault(e))
        {
            return SceneRenderer.Pack(PixelFont.LoadBuiltIn(), null);
        }
    }

    private bool _drawingWarmed;

    /// <summary>Before the window shows (in the update MonoGame runs before its loop, whose first
    /// frame waits out a frame's time anyway), one clear texel is drawn with a frame's settings:
    /// the graphics driver builds its drawing program then, not in the first frame.</summary>
    private void WarmUpDrawing()
    {
        if (_drawingWarmed || _renderer == null) return;
        _drawingWarmed = true;
        _renderer.WarmUp();
        FirstPicture.ShowDriverTheWindowSize(GraphicsDevice);
    }

    private bool _windowRestored;

    /// <summary>Builds the game and joins it to the window, its sound and its devices; on a fault,
    /// the error screen.</summary>
    private void StartRuntime()
    {
        try
        {
            _runtime = _start.TakeRuntime();
        }
        catch (Exception e) when (FaultLog.IsGameFault(e))
        {
            Fail(e);
            return;
        }
        _runtime.QuitAsked += Exit;
        _renderer!.Preload(_runtime.Assets);
        _feed?.Dispose();
        _feed = OpenFeed(_runtime);
        // A new game (a map saved again) starts its ghosts afresh.
        if (_play.Launch is { } launch)
        {
            _ghosts = new Ghosts.LevelGhosts(launch);
            if (_options.Trace) _ghosts.Started += g => Console.Out.WriteLine($"ghost {g.Run.Frames} frames");
        }
        if (!_windowRestored)
        {
            _windowRestored = true;
            RestoreWindow(_runtime.Settings.Current);
        }
        ApplyGameSpeed(_runtime.Settings.Current);
        _runtime.Settings.ScreenRoom = ScreenRoom(GraphicsAdapter.DefaultAdapter.CurrentDisplayMode);
        _runtime.Settings.Changed += ApplyWindowSettings;
        WatchFiles(null);
    }

    /// <summary>The game broke: one line out, the details to the log, and the window shows
    /// what happened until the player closes it, or, while a scene file is watched, until the
    /// file is saved again.</summary>
    private void Fail(Exception e)
    {
        var log = FaultLog.NeedsDetails(e) ? FaultLog.Write(e) : null;
        Console.Error.WriteLine(FaultLog.Line(e, log));
        _fault = new FaultScreen(FaultLog.Describe(e), log, _play.Watch != null ? FaultScreen.WaitingHint : FaultScreen.Hint);
        // A scene that failed to load leaves the game whole (and empty): the next save loads it
        // into the same game. A game that broke in play is let go, its sound with it.
        if (e is not SceneLoadException || _play.Watch == null)
        {
            if (_play.Watch != null && _runtime != null) Silence(_runtime);
            _runtime = null;
        }
        WatchFiles(e as SceneLoadException);
        // What the player pressed before the screen came up does not close it.
        _devices.TakeAnyPress();
    }

    /// <summary>Watches the files the played scene file was last read from.</summary>
    private void WatchFiles(SceneLoadException? failed)
    {
        if (_play.Watch is not { } watch) return;
        var files = failed?.Files is { Count: > 0 } f ? f
            : (_runtime?.Scenes as SceneFileSource)?.FilesOf(watch.BuildIndex) ?? [];
        watch.Watch(files);
    }

    /// <summary>The played scene file was saved (or F5 pressed): it loads again in the same
    /// window, with the same settings; a fault shows on the error screen until the next save.</summary>
    private void Reload()
    {
        if (_runtime == null)
        {
            _fault = null;
            StartRuntime();
        }
        else
        {
            try
            {
                // A level won, lost or paused stood still: the new one runs.
                _runtime.TimeScale = 1f;
                _runtime.LoadSceneNow(_play.Watch!.BuildIndex);
                _fault = null;
                WatchFiles(null);
            }
            catch (Exception e) when (FaultLog.IsGameFault(e))
            {
                Fail(e);
            }
        }
        _sceneTraced = -1;
        if (_options.Trace && _fault == null) Console.Out.WriteLine("reloaded");
    }

    private static void Silence(GameRuntime runtime)
    {
        foreach (var source in runtime.Audio.Sources.ToList()) source.Stop();
    }

    /// <summary>The devices' way into the game: recorded, replaced by a replay, or neither.</summary>
    private InputFeed OpenFeed(GameRuntime runtime)
    {
        TextWriter? record = null;
        if (_play.RecordPath is { } path)
        {
            try
            {
                record = new StreamWriter(path) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"graveblade: cannot record into {path} ({e.Message}); playing without recording");
            }
        }
        var feed = new InputFeed(runtime, record, _play.Replay, _play.RecordPath ?? "");
        feed.WriteHeader(_play.RecordHeader);
        return feed;
    }

    private float _scaleApplied = 1f;

    /// <summary>The window where the player left it: same place, size and fullscreen; on a
    /// first run, the size of the window-size setting.</summary>
    private void RestoreWindow(GameSettings s)
    {
        _scaleApplied = s.WindowScale;
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (s.Window is { } w)
        {
            // Kept on the screen, even when the screen got smaller since.
            int width = Math.Min(w.Width, display.Width), height = Math.Min(w.Height, display.Height);
            Resize(width, height);
            Window.Position = new Point(Math.Clamp(w.X, 0, Math.Max(0, display.Width - width)), Math.Clamp(w.Y, 0, Math.Max(0, display.Height - height)));
        }
        else if (s.WindowScale != 1f) ApplyScale(s.WindowScale);
        if (s.Fullscreen) ToggleFullScreen();
    }

    /// <summary>The real time one game frame takes at a game speed: 1/60 s at 100 %, 1/36 s
    /// at 60 %. Each frame is still 1/60 s of game time, so the game plays the same, slower.</summary>
    public static TimeSpan FrameInterval(float speed) => TimeSpan.FromSeconds(1.0 / (60.0 * Math.Clamp(speed, 0.1f, 1f)));

    private void ApplyGameSpeed(GameSettings s)
    {
        var interval = FrameInterval(s.GameSpeed);
        if (TargetElapsedTime != interval) TargetElapsedTime = interval;
    }

    /// <summary>The settings screen changed the fullscreen, the window size or the game speed.</summary>
    private void ApplyWindowSettings()
    {
        var s = _runtime!.Settings.Current;
        ApplyGameSpeed(s);
        if (s.Fullscreen != _graphics.IsFullScreen) ToggleFullScreen();
        if (s.WindowScale != _scaleApplied)
        {
            _scaleApplied = s.WindowScale;
            if (!_graphics.IsFullScreen) ApplyScale(s.WindowScale);
        }
    }

    /// <summary>The largest window the screen holds, as a fraction of 1280 x 720: the window
    /// sizes the settings offer stop there.</summary>
    public static float ScreenRoom(DisplayMode display) =>
        MathF.Min(display.Width / (float)Letterbox.VirtualWidth, display.Height / (float)Letterbox.VirtualHeight);

    /// <summary>The window at this fraction of 1280 x 720, as far as the screen has room.</summary>
    private void ApplyScale(float scale)
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        int width = (int)MathF.Round(Letterbox.VirtualWidth * scale), height = (int)MathF.Round(Letterbox.VirtualHeight * scale);
        if (width > display.Width || height > display.Height)
        {
            float fit = MathF.Min(display.Width / (float)Letterbox.VirtualWidth, display.Height / (float)Letterbox.VirtualHeight);
            (width, height) = ((int)(Letterbox.VirtualWidth * fit), (int)(Letterbox.VirtualHeight * fit));
        }
        Resize(width, height);
    }

    private void Resize(int width, int height)
    {
        _resizing = true;
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
        _resizing = false;
        _windowed = new Point(width, height);
    }

    /// <summary>The windowed size, kept while fullscreen so that leaving it gives it back.</summary>
    private Point _windowed = new(Letterbox.VirtualWidth, Letterbox.VirtualHeight);

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        if (size.Width == _graphics.PreferredBackBufferWidth && size.Height == _graphics.PreferredBackBufferHeight) return;
        // The window system resized the window, and MonoGame has already given the back buffer
        // the new size; the device manager only learns it. Applying the change as well would
        // centre the window on where it was, undoing a move that came with the resize (a
        // window dragged by its corner, or moved while the resize was still on its way).
        _graphics.PreferredBackBufferWidth = size.Width;
        _graphics.PreferredBackBufferHeight = size.Height;
        _windowed = new Point(size.Width, size.Height);
    }

    protected override void Update(GameTime gameTime)
    {
        WarmUpDrawing();
        if (_devices.TakeFullscreenRequest() && _runtime != null)
        {
            // The key changes the setting; the setting changes the window.
            _runtime.Settings.Current.Fullscreen = !_graphics.IsFullScreen;
            _runtime.Settings.Save();
        }

        // A minimised game stands still: its clock does not run while nobody can see it.
        bool minimised = Sdl.IsMinimised(Window.Handle);
        if (minimised != _paused)
        {
            _paused = minimised;
            if (_options.Trace && _framesDrawn > 0) Console.Out.WriteLine(minimised ? "paused" : "resumed");
        }
        if (_play.Watch is { } watch && (watch.Saved(gameTime.TotalGameTime.TotalSeconds) | _devices.TakeReloadRequest())) Reload();
        if (_fault != null)
        {
            if (_play.Watch != null ? _devices.TakeClosePress() : _fault.Dismissed(_devices.TakeAnyPress())) Exit();
        }
        else if (_runtime != null && !minimised && _budget.TryTake())
        {
            var pp = GraphicsDevice.PresentationParameters;
            // The pointer is read in the game's own screen, which sits above a banner's strip.
            _devices.Poll(_feed!, Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight).Within(_runtime.Ads.PlayArea));
            if (_feed!.BeforeFrame() && _options.Trace) Console.Out.WriteLine("replay ended");
            try
            {
                _runtime.RunFrame(FrameSeconds);
                _ghosts?.AfterFrame(_runtime);
            }
            catch (Exception e) when (FaultLog.IsGameFault(e))
            {
                Fail(e);
            }
            TraceScene();
        }
        base.Update(gameTime);
    }

    /// <summary>F12: the game's picture on screen (the letterbox, without the bars), as a PNG
    /// named by date and time in the player's pictures folder (the game's data folder when
    /// there is none). Returns whether it was written.</summary>
    private bool SaveScreenshot(Letterbox area)
    {
        var path = Screenshot.NewPlayerPath(DateTime.Now);
        try
        {
            Screenshot.SaveBackBuffer(GraphicsDevice, path, area);
            Console.Out.WriteLine("screenshot " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"graveblade: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Until when (in the window's running time) "Screenshot saved" shows.</summary>
    private double _noticeUntil = double.NegativeInfinity;

    private WindowNotes Notes(GameTime time) => new(
        time.TotalGameTime.TotalSeconds < _noticeUntil ? WindowNotes.ScreenshotSaved : null,
        _feed?.Replaying == true);

    /// <summary>Fullscreen on the desktop's own screen mode. The window system's window manager
    /// is what makes a window cover the screen: on an X server with none (a bare virtual
    /// screen), the window keeps its size, at start and in play alike.</summary>
    private void ToggleFullScreen()
    {
        _resizing = true;
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowed.X;
            _graphics.PreferredBackBufferHeight = _windowed.Y;
        }
        else
        {
            KeepPlacement();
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
            // The picture F12 asks for is taken without the window's notes (the notice that it
            // was saved comes after it).
            bool shot = _devices.TakeScreenshotRequest();
            var notes = shot ? default : Notes(gameTime);
            _renderer.DrawToWindow(_runtime, pp.BackBufferWidth, pp.BackBufferHeight, _ghosts?.Shown(_runtime), notes);
            if (shot && SaveScreenshot(Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight)))
                _noticeUntil = gameTime.TotalGameTime.TotalSeconds + WindowNotes.NoticeSeconds;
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
        // The first picture is up: now the sound device opens and the tunes are made.
        if (_framesDrawn == 1) _audio?.Begin();
        if (_options.Frames is { } n && _framesDrawn >= n) Exit();
    }

    /// <summary>Notes where the window is (not while fullscreen: the windowed place is kept).
    /// The place kept is its frame's: a window placed before it shows is placed by its frame
    /// (the window manager puts the title bar where the window was asked to be), so keeping
    /// the window's own place would move it down by its title bar at every start.</summary>
    private void KeepPlacement()
    {
        if (_runtime == null || _graphics.IsFullScreen) return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;
        var (left, top) = Sdl.FrameEdges(Window.Handle);
        _runtime.Settings.Current.Window = new WindowPlacement(Window.Position.X - left, Window.Position.Y - top, size.Width, size.Height);
    }

    protected override void UnloadContent()
    {
        // The window comes back where the player left it.
        KeepPlacement();
        _runtime?.Settings.Write();
        _feed?.Dispose();
        if (_play.DumpPath is { } dump && _runtime != null)
        {
            try
            {
                StateDump.WriteFile(_runtime, dump);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"graveblade: cannot write {dump}: {e.Message}");
            }
        }
        InputDevices.Detach();
        _renderer?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }
}

/// <summary>What the window plays besides the player: a recording to make, a recorded game to
/// replay, a state document to write at the end.</summary>
internal sealed record WindowPlay
{
    public InputScript? Replay { get; init; }
    public string? RecordPath { get; init; }
    public string RecordHeader { get; init; } = "";
    public string? DumpPath { get; init; }

    /// <summary>The played scene file, loaded again whenever it (or a file it was read from) is saved.</summary>
    public SceneFileWatch? Watch { get; init; }

    /// <summary>How the game was started: the ghosts of best runs play in the same content.
    /// Null shows no ghosts.</summary>
    public LaunchOptions? Launch { get; init; }
}
