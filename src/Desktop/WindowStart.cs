using Graveblade.Desktop.Rendering;

namespace Graveblade.Desktop;

/// <summary>What is made on other threads while the window opens, so that once its graphics
/// device is there the window's own thread only hands pictures to the device and draws: the
/// renderer's pictures packed into atlas pages, and the game booted into its start scene with
/// its sound output (whose device opens once the first frame is shown).</summary>
internal sealed class WindowStart
{
    private readonly Func<IAudioOutput?, GameRuntime> _createRuntime;
    private readonly MonoGameAudioOutput _audio;
    private Task<GameRuntime>? _runtime;

    private WindowStart(Func<IAudioOutput?, GameRuntime> createRuntime, MonoGameAudioOutput audio, Task<RendererPictures> pictures)
    {
        _createRuntime = createRuntime;
        _audio = audio;
        Pictures = pictures;
        _runtime = Task.Run(() => createRuntime(audio));
    }

    /// <summary>The font, and every sprite of the content when it could be read.</summary>
    public Task<RendererPictures> Pictures { get; }

    /// <summary>The sound output (not begun: the window begins it after its first frame).</summary>
    public MonoGameAudioOutput Audio => _audio;

    /// <summary>Starts reading the content (the pictures) and building the game, at once.
    /// Called once a window is to open.</summary>
    /// <param name="assets">The content's assets (read once per process, shared with the game).</param>
    public static WindowStart Begin(Func<IAudioOutput?, GameRuntime> createRuntime, Func<AssetStore>? assets)
    {
        var audio = new MonoGameAudioOutput(Console.Error);
        var pictures = Task.Run(() => SceneRenderer.Pack(PixelFont.LoadBuiltIn(), assets?.Invoke()));
        return new WindowStart(createRuntime, audio, pictures);
    }

    /// <summary>The game built while the window opened, once: it throws what its build threw.
    /// Later games (a map saved again after a fault) are built on the spot.</summary>
    public GameRuntime TakeRuntime()
    {
        var built = _runtime;
        if (built == null) return _createRuntime(_audio);
        _runtime = null;
        return built.GetAwaiter().GetResult();
    }
}
