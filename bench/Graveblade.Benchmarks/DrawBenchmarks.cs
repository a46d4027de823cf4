using System.Numerics;
using BenchmarkDotNet.Attributes;
using Graveblade.Desktop.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Graveblade.Benchmarks;

/// <summary>Cost of drawing one frame of a busy scene: 1,000 sprites in three sorting layers, a tiled ground, a backdrop and an interface of texts, buttons and a
/// health bar, through the real renderer on the real graphics device (needs a display).</summary>
/// <remarks>"Submit" is what the game's draw call costs the game thread; "SubmitAndFinish"
/// also waits for the GL renderer to finish the pixels (it reads one back), which is what a
/// software renderer such as llvmpipe really spends.</remarks>
[MemoryDiagnoser]
public class DrawBenchmarks : IDisposable
{
    private DeviceGame _game = null!;
    private SceneRenderer _renderer = null!;
    private GameRuntime _runtime = null!;
    private readonly int[] _pixel = new int[1];

    [Params(1000)]
    public int Sprites;

    /// <summary>All on screen at once, or along a level five screens wide (the camera sees a fifth).</summary>
    [Params(false, true)]
    public bool AcrossLevel;

    [GlobalSetup]
    public void Setup()
    {
        _game = DeviceGame.Open();
        _renderer = new SceneRenderer(_game.GraphicsDevice, PixelFont.LoadBuiltIn());
        _runtime = BusyScene.Build(Sprites, seed: 7, levelWidth: AcrossLevel ? 130f : 26f);
        _renderer.Preload(_runtime.Assets);
        _renderer.DrawToWindow(_runtime, 1280, 720);
        Console.WriteLine($"// GL renderer: {_game.RendererName}; sprites drawn per frame: {_renderer.SpritesDrawn}");
    }

    [Benchmark]
    public void Submit()
    {
        _renderer.DrawToWindow(_runtime, 1280, 720);
    }

    [Benchmark]
    public void SubmitAndFinish()
    {
        _renderer.DrawToWindow(_runtime, 1280, 720);
        _game.GraphicsDevice.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), _pixel, 0, 1);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _renderer?.Dispose();
        _game?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A MonoGame window whose graphics device the benchmarks draw with.</summary>
public sealed class DeviceGame : Microsoft.Xna.Framework.Game
{
    private DeviceGame()
    {
        _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
        };
    }

    public string RendererName => GraphicsAdapter.DefaultAdapter.Description;

    public static DeviceGame Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the drawing benchmarks need a display (run them under Xvfb)");
        var game = new DeviceGame();
        game.RunOneFrame();
        return game;
    }
}

/// <summary>Builds the busy scene the drawing benchmark draws.</summary>
public static class BusyScene
{
    /// <summary>The sprites are strewn over <paramref name="levelWidth"/> world units from the
    /// screen's left edge; 26 units fill the screen at the camera's 48 pixels a unit.</summary>
    public static GameRuntime Build(int sprites, int seed, float levelWidth = 26f)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Seed = seed });
        var pictures = new[]
        {
            Checker("crate", 16, 16, 0xFF8B5A2B, 0xFF5E3A1A),
            Checker("zombie", 16, 24, 0xFF5F8F4F, 0xFF2F4F2F, pivotY: 0f),
            Checker("coin", 8, 8, 0xFFE8C547, 0x00000000),
            Checker("ghost", 24, 24, 0x80C0D0FF, 0x40A0B0E0),
        };
        foreach (var p in pictures) runtime.Assets.Add(p);
        var ground = Checker("ground", 16, 16, 0xFF6A4A3A, 0xFF4A8A3A);
        var backdrop = Checker("sky", 64, 36, 0xFF22304A, 0xFF1A2438);
        runtime.Assets.Add(ground);
        runtime.Assets.Add(backdrop);

        var camera = runtime.CreateObject("Main Camera");
        camera.Add(new Camera { PixelsPerUnit = 48f, Backdrop = backdrop, Parallax = 0.3f });
        camera.SetPosition(new Vector2(3f, 1f));

        var floor = runtime.CreateObject("Ground");
        floor.SetPosition(new Vector2(3f, -6f));
        floor.Add(new SpriteRenderer { Sprite = ground, TileArea = new Vector2(30f, 3f), SortingLayer = "Background" });

        string[] layers = ["Background", "Default", "Foreground"];
        for (int i = 0; i < sprites; i++)
        {
            var o = runtime.CreateObject("Thing " + i);
            o.SetPosition(new Vector2(runtime.Random.Range(-10f, -10f + levelWidth), runtime.Random.Range(-6f, 8f)));
            float s = runtime.Random.Range(0.5f, 1.5f);
            o.SetScale(new Vector2(runtime.Random.Range(0, 2) == 0 ? -s : s, s));
            o.Add(new SpriteRenderer
            {
                Sprite = pictures[i % pictures.Length],
                SortingLayer = layers[runtime.Random.Range(0, 3)],
                Order = runtime.Random.Range(-5, 5),
            });
        }

        var canvas = runtime.CreateObject("Canvas");
        canvas.Add(new TextLabel { Text = "HP: 99.5", Anchor = Anchor.TopLeft, Position = new Vector2(150, 40), Size = new Vector2(260, 40), FontSize = 24, Align = "left" });
        canvas.Add(new TextLabel { Text = "Wave 3  Score 120", Anchor = Anchor.Top, Position = new Vector2(0, 40), Size = new Vector2(500, 40), FontSize = 24 });
        canvas.Add(new Image { Anchor = Anchor.TopLeft, Position = new Vector2(150, 80), Size = new Vector2(260, 20), Color = 0xFFC03030, Fill = 0.7f });
        canvas.Add(new Button { Label = "Play", Anchor = Anchor.Center, Position = new Vector2(0, 40), Size = new Vector2(260, 70) });
        canvas.Add(new Button { Label = "Levels", Anchor = Anchor.Center, Position = new Vector2(0, 130), Size = new Vector2(260, 70), Interactable = false });
        return runtime;
    }

    private static Sprite Checker(string name, int w, int h, uint a, uint b, float pivotY = 0.5f)
    {
        var pixels = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = ((x / 4 + y / 4) & 1) == 0 ? a : b;
        // A dark outline shows where each picture ends.
        for (int x = 0; x < w; x++) { pixels[x] = 0xFF101010; pixels[(h - 1) * w + x] = 0xFF101010; }
        for (int y = 0; y < h; y++) { pixels[y * w] = 0xFF101010; pixels[y * w + w - 1] = 0xFF101010; }
        return new Sprite(name, w, h, pixels, 16f) { PivotY = pivotY };
    }
}
