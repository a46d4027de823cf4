using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Graveblade.Desktop.Rendering;

/// <summary>Draws a running game as a 1280 x 720 virtual screen, scaled into the window's
/// letterbox. Order: the camera's background colour and backdrop; the sprites by sorting
/// layer and order; the interface canvas; the advert overlays.</summary>
/// <remarks>
/// <para>The virtual screen is drawn straight into the window through a scaling transform
/// rather than into an off-screen picture that is then copied: on a software GL renderer
/// each full-screen pass costs about a millisecond, and the copy would need two.</para>
/// <para>Nothing is allocated per frame: the sort buffers grow once and are reused, and every
/// picture (sprites, the font, a white texel for solid rectangles) is packed once into one
/// atlas texture, so a frame is a single draw call however many sprites it has.</para>
/// </remarks>
public sealed partial class SceneRenderer : IDisposable
{
    private static readonly uint DefaultBackground = new Camera().Background;
    private static readonly Color ButtonPanel = new(58, 58, 90);
    private static readonly Color ButtonEdge = new(120, 120, 170);
    private static readonly Color HoverGlow = new Color(255, 255, 255) * 0.18f;
    private static readonly Color PressedTint = new(176, 176, 176);
    private static readonly Color DisabledTint = new(140, 140, 140, 255);
    private static readonly Color DisabledText = new(128, 128, 128);
    private static readonly Color FocusRing = new(255, 214, 110);
    private const int FocusWidth = 4;
    private const int FocusGap = 3;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly AtlasRegion _white;
    private readonly AtlasRegion _glyphs;
    private readonly PixelFont _font;
    private readonly SpriteAtlas _atlas;
    private SpriteEntry[] _sprites = new SpriteEntry[256];
    private WidgetEntry[] _widgets = new WidgetEntry[64];
    private int _spriteCount;
    private int _widgetCount;

    public SceneRenderer(GraphicsDevice device, PixelFont font)
        : this(device, Pack(font, null))
    {
    }

    /// <summary>A renderer whose pictures were packed beforehand (<see cref="Pack"/>): the
    /// device only takes the pages.</summary>
    internal SceneRenderer(GraphicsDevice device, RendererPictures pictures)
    {
        _device = device;
        _font = pictures.Font;
        _batch = new SpriteBatch(device);
        _atlas = new SpriteAtlas(device, pictures.Packing);
        var white = _atlas.Region(pictures.White);
        _white = white with { Source = new Rectangle(white.Source.X + 1, white.Source.Y + 1, 1, 1) };
        _glyphs = _atlas.Region(pictures.Glyphs);
    }

    /// <summary>The pictures of a renderer packed into atlas pages, with no graphics device (so
    /// on any thread): a white block, the font's glyphs and, given assets, every sprite.</summary>
    internal static RendererPictures Pack(PixelFont font, AssetStore? assets)
    {
        var packing = new AtlasPacking();
        // A white block, of which the middle texel tints into any solid rectangle.
        var white = packing.Add(Enumerable.Repeat(Color.White, 9).ToArray(), 3, 3);
        var glyphs = AddGlyphs(packing, font);
        if (assets != null) packing.AddSprites(assets);
        packing.Pack();
        return new RendererPictures(font, packing, packing.Place(white), packing.Place(glyphs));
    }

    /// <summary>Draws one clear texel into the window's picture with a frame's settings, so that
    /// the graphics driver builds its drawing program now, not in the first frame (a software
    /// renderer takes tens of milliseconds over it). Clear adds nothing, and the frame clears
    /// the picture anyway.</summary>
    public void WarmUp()
    {
        _device.SetRenderTarget(null);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, null, Matrix.Identity);
        _batch.Draw(_white.Texture, new Rectangle(0, 0, 1, 1), _white.Source, Color.Transparent);
        _batch.End();
    }

    /// <summary>Sprites drawn in the last frame (after culling), for the benchmark's check.</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Makes the textures of every sprite the game has loaded.</summary>
    public void Preload(AssetStore assets) => _atlas.Preload(assets);

    /// <summary>Draws the game straight into the window's back buffer: the virtual screen's
    /// drawing is scaled into the letterbox, with black bars around it. While a banner shows,
    /// the game's screen is drawn whole in the part of the letterbox above (or below) the
    /// banner's strip, and the strip and the banner after it.</summary>
    /// <param name="ghost">A character of another game (the ghost of a best run), drawn
    /// see-through among the scene's sprites, just under those of its own layer and order.</param>
    public void DrawToWindow(GameRuntime runtime, int backBufferWidth, int backBufferHeight, SceneObject? ghost = null, WindowNotes notes = default)
    {
        var camera = Collect(runtime);
        if (ghost != null) CollectGhost(ghost);
        var box = Letterbox.Fit(backBufferWidth, backBufferHeight);
        var area = runtime.Ads.PlayArea;
        var play = box.Within(area);
        var background = Colours.Premultiplied(camera?.Background ?? DefaultBackground);
        bool filled = play.Width == backBufferWidth && play.Height == backBufferHeight;
        _device.SetRenderTarget(null);
        _device.Clear(filled ? background : Color.Black);
        if (box.Width == 0) return;
        var whole = _device.Viewport;
        _device.Viewport = new Viewport(play.X, play.Y, play.Width, play.Height);

        var view = camera == null
            ? new WorldView(NVector2.Zero, new Camera().PixelsPerUnit)
            : new WorldView(new NVector2(camera.SceneObject.Position.X, camera.SceneObject.Position.Y), camera.PixelsPerUnit);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, null, Scale(play));
        if (!filled) _batch.Draw(_white.Texture, new Rectangle(0, 0, Letterbox.VirtualWidth, Letterbox.VirtualHeight), _white.Source, background);
        if (camera?.Backdrop is { } backdrop) DrawBackdrop(backdrop, view, camera.Parallax);
        DrawSprites(view);
        DrawWidgets(runtime.Ui.Focused);
        DrawInterstitial(runtime);
        DrawNotes(notes);
        _batch.End();

        if (play != box)
        {
            _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, null, Scale(box));
            DrawBannerStrips(runtime, area);
            _batch.End();
        }
        _device.Viewport = whole;
    }

    /// <summary>The virtual screen's pixels to those of this part of the window.</summary>
    private static Matrix Scale(Letterbox into) =>
        Matrix.CreateScale(into.Width / (float)Letterbox.VirtualWidth, into.Height / (float)Letterbox.VirtualHeight, 1f);

    private static readonly Color NotePlate = new Color(16, 12, 28) * 0.85f;
    private static readonly Color ReplayMark = new(232, 72, 72);

    /// <summary>The window's own notes: a notice on a plate at the top middle, below the
    /// HUD's top line, and "Replay" in the bottom right corner under the attack control.</summary>
    private void DrawNotes(WindowNotes notes)
    {
        if (notes.Notice is { Length: > 0 } notice)
        {
            const int scale = 3;
            int width = _font.MeasureWidth(notice) * scale + 32;
            var plate = new Rectangle((Letterbox.VirtualWidth - width) / 2, 100, width, 40);
            _batch.Draw(_white.Texture, plate, _white.Source, NotePlate);
            DrawText(notice, plate, Color.White, scale, "center");
        }
        if (notes.Replay)
        {
            const int scale = 2;
            int width = _font.MeasureWidth(WindowNotes.ReplayText) * scale + 36;
            var plate = new Rectangle(Letterbox.VirtualWidth - width - 8, Letterbox.VirtualHeight - 30, width, 24);
            _batch.Draw(_white.Texture, plate, _white.Source, NotePlate);
            // A red dot before the word, as a player's recorder marks what it plays.
            _batch.Draw(_white.Texture, new Rectangle(plate.X + 8, plate.Y + 8, 8, 8), _white.Source, ReplayMark);
            DrawText(WindowNotes.ReplayText, new Rectangle(plate.X + 24, plate.Y, width - 28, plate.Height), Color.White, scale, "left");
        }
    }

    private Camera? Collect(GameRuntime runtime)
    {
        Camera? camera = null;
        _spriteCount = 0;
        _widgetCount = 0;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.IsTemplate || !o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case SpriteRenderer r when r.Visible && r.Sprite != null:
                        if (_spriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
                        _sprites[_spriteCount] = new SpriteEntry(r, LayerRank(r.SortingLayer), r.Order, _spriteCount);
                        _spriteCount++;
                        break;
                    case Camera cam when camera == null:
                        camera = cam;
                        break;
                }
            }
        }
        var widgets = runtime.Ui.Widgets;
        bool controls = runtime.Ui.ControlsShown;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsShown || (!controls && w is Button b && UiSystem.IsOnScreenControl(b))) continue;
            if (_widgetCount == _widgets.Length) Array.Resize(ref _widgets, _widgets.Length * 2);
            _widgets[_widgetCount] = new WidgetEntry(w, i);
            _widgetCount++;
        }
        Array.Sort(_sprites, 0, _spriteCount);
        Array.Sort(_widgets, 0, _widgetCount);
        return camera;
    }

    /// <summary>How much of the ghost shows, and its pale blue cast.</summary>
    private const float GhostAlpha = 0.45f;
    private static readonly Vector3 GhostCast = new(0.7f, 0.85f, 1f);

    private static Color GhostTint(Color premultiplied) => new(
        (byte)(premultiplied.R * GhostCast.X * GhostAlpha), (byte)(premultiplied.G * GhostCast.Y * GhostAlpha),
        (byte)(premultiplied.B * GhostCast.Z * GhostAlpha), (byte)(premultiplied.A * GhostAlpha));

    /// <summary>The visible sprites of the ghost and everything below it, into the sorted list.</summary>
    private void CollectGhost(SceneObject root)
    {
        int first = _spriteCount;
        AddGhost(root);
        if (_spriteCount > first) Array.Sort(_sprites, 0, _spriteCount);

        void AddGhost(SceneObject o)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not SpriteRenderer { Visible: true, Sprite: not null } r) continue;
                if (_spriteCount == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
                _sprites[_spriteCount] = new SpriteEntry(r, LayerRank(r.SortingLayer), r.Order, int.MinValue + _spriteCount, Ghost: true);
                _spriteCount++;
            }
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) AddGhost(children[i]);
        }
    }

    /// <summary>"Background" below "Default" below "Foreground"; unknown layers on top.</summary>
    public static int LayerRank(string layer) => layer switch
    {
        "Background" => 0,
        "Default" => 1,
        "Foreground" => 2,
        _ => 3,
    };

    private void DrawBackdrop(Sprite backdrop, WorldView view, float parallax)
    {
        var region = _atlas.Get(backdrop);
        // The backdrop fills the screen's height and repeats sideways, sliding with the
        // camera by the parallax fraction. The level backdrops are two screens wide, their sky's
        // bodies in one half only, so a moon never shows twice.
        float scale = Letterbox.VirtualHeight / (float)backdrop.Height;
        float width = backdrop.Width * scale;
        float shift = view.Centre.X * view.PixelsPerUnit * parallax;
        float start = -(((shift % width) + width) % width);
        for (float x = start; x < Letterbox.VirtualWidth; x += width)
            _batch.Draw(region.Texture, new XVector2(MathF.Floor(x), 0f), region.Source, Color.White, 0f, XVector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private void DrawSprites(WorldView view)
    {
        int drawn = 0;
        for (int i = 0; i < _spriteCount; i++)
        {
            var r = _sprites[i].Renderer;
            var sprite = r.Sprite!;
            var o = r.SceneObject;
            var p = o.Position;
            var s = o.WorldScale;
            var tint = Colours.Premultiplied(r.Color);
            if (_sprites[i].Ghost) tint = GhostTint(tint);
            var region = _atlas.Get(sprite);
            if (r.TileArea.X > 0 && r.TileArea.Y > 0)
            {
                drawn += DrawTiled(region, sprite, view, new NVector2(p.X, p.Y), new NVector2(s.X, s.Y), r.TileArea, tint);
                continue;
            }
            var place = view.Place(sprite, new NVector2(p.X, p.Y), new NVector2(s.X, s.Y));
            var (topLeft, size) = place.Bounds(sprite.Width, sprite.Height);
            if (topLeft.X > Letterbox.VirtualWidth || topLeft.Y > Letterbox.VirtualHeight || topLeft.X + size.X < 0 || topLeft.Y + size.Y < 0)
                continue;
            _batch.Draw(region.Texture, ToX(place.Position), region.Source, tint, 0f, ToX(place.Origin), ToX(place.Scale),
                place.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
            drawn++;
        }
        SpritesDrawn = drawn;
    }

    /// <summary>Repeats the sprite over the world rectangle of this size centred on the
    /// position, from its top-left corner: the last column and the bottom row are cut to fit.</summary>
    private int DrawTiled(AtlasRegion region, Sprite sprite, WorldView view, NVector2 position, NVector2 scale, NVector2 area, Color tint)
    {
        float tileW = sprite.Width / sprite.PixelsPerUnit * MathF.Max(MathF.Abs(scale.X), 1e-6f);
        float tileH = sprite.Height / sprite.PixelsPerUnit * MathF.Max(MathF.Abs(scale.Y), 1e-6f);
        float perPixelX = tileW * view.PixelsPerUnit / sprite.Width;
        float perPixelY = tileH * view.PixelsPerUnit / sprite.Height;
        var topLeft = view.ToScreen(new NVector2(position.X - area.X / 2f, position.Y + area.Y / 2f));
        float screenW = area.X * view.PixelsPerUnit, screenH = area.Y * view.PixelsPerUnit;
        if (topLeft.X > Letterbox.VirtualWidth || topLeft.Y > Letterbox.VirtualHeight || topLeft.X + screenW < 0 || topLeft.Y + screenH < 0)
            return 0;

        int drawn = 0;
        float stepX = tileW * view.PixelsPerUnit, stepY = tileH * view.PixelsPerUnit;
        // Only the tiles on screen are drawn.
        int firstCol = topLeft.X < 0 ? (int)(-topLeft.X / stepX) : 0;
        int firstRow = topLeft.Y < 0 ? (int)(-topLeft.Y / stepY) : 0;
        for (int row = firstRow; row * stepY < screenH; row++)
        {
            float y = topLeft.Y + row * stepY;
            if (y > Letterbox.VirtualHeight) break;
            int srcH = Math.Min(sprite.Height, (int)MathF.Ceiling((screenH - row * stepY) / perPixelY));
            for (int col = firstCol; col * stepX < screenW; col++)
            {
                float x = topLeft.X + col * stepX;
                if (x > Letterbox.VirtualWidth) break;
                int srcW = Math.Min(sprite.Width, (int)MathF.Ceiling((screenW - col * stepX) / perPixelX));
                _batch.Draw(region.Texture, new XVector2(x, y), new Rectangle(region.Source.X, region.Source.Y, srcW, srcH), tint, 0f, XVector2.Zero,
                    new XVector2(perPixelX, perPixelY), scale.X < 0 ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
                drawn++;
            }
        }
        return drawn;
    }

    private void DrawWidgets(Button? focused)
    {
        for (int i = 0; i < _widgetCount; i++)
        {
            var w = _widgets[i].Widget;
            var rect = Pixels(UiSystem.ScreenRect(w));
            switch (w)
            {
                case Image image:
                    DrawImage(image, rect);
                    break;
                case Button button:
                    DrawButton(button, rect);
                    if (ReferenceEquals(button, focused)) DrawFocus(rect);
                    break;
                case TextLabel label:
                    DrawLabel(label, rect);
                    break;
            }
        }
    }

    /// <summary>A label's text, first its outline when it has one: the text drawn in the
    /// outline's colour one font pixel off in each of the eight directions.</summary>
    private void DrawLabel(TextLabel label, Rectangle rect)
    {
        int scale = FontScale(label.FontSize);
        if (label.Outline != 0 && label.Text.Length > 0)
        {
            var edge = Colours.Premultiplied(label.Outline);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    var moved = rect;
                    moved.Offset(dx * scale, dy * scale);
                    DrawText(label.Text, moved, edge, scale, label.Align);
                }
        }
        DrawText(label.Text, rect, Colours.Premultiplied(label.Color), scale, label.Align);
    }

    private void DrawImage(Image image, Rectangle rect)
    {
        var tint = Colours.Premultiplied(image.Color);
        int width = (int)MathF.Round(rect.Width * image.Fill);
        if (width <= 0) return;
        var dest = new Rectangle(rect.X, rect.Y, width, rect.Height);
        if (image.Sprite is not { } sprite)
        {
            _batch.Draw(_white.Texture, dest, _white.Source, tint);
            return;
        }
        // The fill keeps the left part of the picture, cut where the fill ends.
        int srcW = Math.Max(1, (int)MathF.Round(sprite.Width * image.Fill));
        var region = _atlas.Get(sprite);
        _batch.Draw(region.Texture, dest, new Rectangle(region.Source.X, region.Source.Y, srcW, sprite.Height), tint);
    }

    private void DrawButton(Button button, Rectangle rect)
    {
        bool enabled = button.Interactable;
        bool pressed = enabled && button.Pressed;
        if (pressed) rect.Offset(0, 2);
        var tint = !enabled ? DisabledTint : pressed ? PressedTint : Color.White;

        if (button.Sprite is { } sprite)
        {
            var region = enabled ? _atlas.Get(sprite) : _atlas.GetGreyed(sprite);
            DrawPlate(region, rect, tint);
        }
        else
        {
            var edge = enabled ? ButtonEdge : new Color(90, 90, 90);
            var panel = enabled ? ButtonPanel : new Color(60, 60, 60);
            _batch.Draw(_white.Texture, rect, _white.Source, Colours.Times(edge, tint));
            var inner = rect;
            inner.Inflate(-3, -3);
            _batch.Draw(_white.Texture, inner, _white.Source, Colours.Times(panel, tint));
        }
        if (enabled && button.Hovered && !pressed) _batch.Draw(_white.Texture, rect, _white.Source, HoverGlow);

        if (button.Label.Length > 0)
        {
            int scale = ButtonLabels.Scale(button.Label, new PixelRect(rect.X, rect.Y, rect.Width, rect.Height));
            if (!enabled && button.LockIcon is { } lockIcon)
            {
                // A locked button: the lock in the middle, its label small in the top-left corner.
                var lockRegion = _atlas.Get(lockIcon);
                int side = Math.Min(rect.Width, rect.Height) * 3 / 5 / lockIcon.Height * lockIcon.Height;
                side = Math.Max(side, lockIcon.Height);
                _batch.Draw(lockRegion.Texture, new Rectangle(rect.Center.X - side / 2, rect.Center.Y - side / 2, side, side), lockRegion.Source, Color.White);
                int small = Math.Max(1, scale / 3);
                int pad = (int)ButtonLabels.Margin(new PixelRect(rect.X, rect.Y, rect.Width, rect.Height)) / 2;
                DrawText(button.Label, new Rectangle(rect.X + pad, rect.Y + pad, rect.Width, _font.LineHeight * small), DisabledText, small, "left");
            }
            else DrawText(button.Label, rect, enabled ? Color.White : DisabledText, scale, "center");
        }
    }

    /// <summary>A button's picture stretched to its rectangle in three parts: the two ends keep
    /// their shape (scaled as the height is), only the middle stretches, so a plate drawn for
    /// one width serves key caps and wide buttons alike.</summary>
    private void DrawPlate(AtlasRegion region, Rectangle rect, Color tint)
    {
        var src = region.Source;
        float perPixel = rect.Height / (float)src.Height;
        int endSrc = Math.Min(src.Width / 2, src.Height / 2);
        int end = (int)MathF.Round(endSrc * perPixel);
        if (end <= 0 || 2 * end >= rect.Width || Math.Abs(rect.Width / (float)rect.Height - src.Width / (float)src.Height) < 0.01f)
        {
            _batch.Draw(region.Texture, rect, src, tint);
            return;
        }
        _batch.Draw(region.Texture, new Rectangle(rect.X, rect.Y, end, rect.Height), new Rectangle(src.X, src.Y, endSrc, src.Height), tint);
        _batch.Draw(region.Texture, new Rectangle(rect.X + end, rect.Y, rect.Width - 2 * end, rect.Height),
            new Rectangle(src.X + endSrc, src.Y, src.Width - 2 * endSrc, src.Height), tint);
        _batch.Draw(region.Texture, new Rectangle(rect.Right - end, rect.Y, end, rect.Height), new Rectangle(src.Right - endSrc, src.Y, endSrc, src.Height), tint);
    }

    /// <summary>A bright frame just outside the focused button.</summary>
    private void DrawFocus(Rectangle rect)
    {
        rect.Inflate(FocusGap + FocusWidth, FocusGap + FocusWidth);
        _batch.Draw(_white.Texture, new Rectangle(rect.X, rect.Y, rect.Width, FocusWidth), _white.Source, FocusRing);
        _batch.Draw(_white.Texture, new Rectangle(rect.X, rect.Bottom - FocusWidth, rect.Width, FocusWidth), _white.Source, FocusRing);
        _batch.Draw(_white.Texture, new Rectangle(rect.X, rect.Y + FocusWidth, FocusWidth, rect.Height - 2 * FocusWidth), _white.Source, FocusRing);
        _batch.Draw(_white.Texture, new Rectangle(rect.Right - FocusWidth, rect.Y + FocusWidth, FocusWidth, rect.Height - 2 * FocusWidth), _white.Source, FocusRing);
    }

    private static Rectangle Pixels(PixelRect r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    /// <summary>The error screen, in place of the game: the title, what broke, where the
    /// details are and how to close.</summary>
    internal void DrawFault(FaultScreen fault, int backBufferWidth, int backBufferHeight)
    {
        var box = Letterbox.Fit(backBufferWidth, backBufferHeight);
        _device.SetRenderTarget(null);
        _device.Clear(Color.Black);
        if (box.Width == 0) return;
        var whole = _device.Viewport;
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        var scale = Matrix.CreateScale(box.Width / (float)Letterbox.VirtualWidth, box.Height / (float)Letterbox.VirtualHeight, 1f);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone, null, scale);
        _batch.Draw(_white.Texture, new Rectangle(0, 0, Letterbox.VirtualWidth, Letterbox.VirtualHeight), _white.Source, FaultBack);
        DrawText(FaultScreen.Title, new Rectangle(0, 60, Letterbox.VirtualWidth, 60), FocusRing, 5, "center");
        int lineHeight = _font.LineHeight * 2;
        int y = 170;
        foreach (var line in fault.Lines.Take(22))
        {
            DrawText(line, new Rectangle(FaultMargin, y, Letterbox.VirtualWidth - 2 * FaultMargin, lineHeight), Color.White, 2, "left");
            y += lineHeight;
        }
        y += lineHeight;
        foreach (var line in fault.Details)
        {
            DrawText(line, new Rectangle(FaultMargin, y, Letterbox.VirtualWidth - 2 * FaultMargin, lineHeight), DisabledText, 2, "left");
            y += lineHeight;
        }
        DrawText(fault.HintText, new Rectangle(0, Letterbox.VirtualHeight - 100, Letterbox.VirtualWidth, 40), Color.White, 3, "center");
        _batch.End();
        _device.Viewport = whole;
    }

    private static readonly Color FaultBack = new(40, 16, 24);
    private const int FaultMargin = 64;

    private int FontScale(float fontSize) => Math.Max(1, (int)MathF.Round(fontSize / _font.CapHeight));

    /// <summary>Text in the pixel font, each font pixel <paramref name="scale"/> screen pixels,
    /// lines centred vertically in the rectangle and aligned "left", "center" or "right".</summary>
    private void DrawText(string text, Rectangle rect, Color colour, int scale, string align)
    {
        if (text.Length == 0) return;
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        int lineHeight = _font.LineHeight * scale;
        float y = rect.Y + (rect.Height - (lines * lineHeight - 2 * scale)) / 2f + scale;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int width = (end - start) * _font.Advance * scale - scale;
            float x = align switch
            {
                "left" => rect.X,
                "right" => rect.Right - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            x = MathF.Round(x);
            for (int i = start; i < end; i++)
            {
                int index = PixelFont.IndexOf(text[i]);
                var src = new Rectangle(_glyphs.Source.X + index % AtlasColumns * (_font.GlyphWidth + 1), _glyphs.Source.Y + index / AtlasColumns * (_font.GlyphHeight + 1), _font.GlyphWidth, _font.GlyphHeight);
                _batch.Draw(_glyphs.Texture, new XVector2(x, MathF.Round(y)), src, colour, 0f, XVector2.Zero, scale, SpriteEffects.None, 0f);
                x += _font.Advance * scale;
            }
            y += lineHeight;
            start = end + 1;
        }
    }

    private const int AtlasColumns = 16;

    private static int AddGlyphs(AtlasPacking atlas, PixelFont font)
    {
        int count = PixelFont.Last - PixelFont.First + 1;
        int rows = (count + AtlasColumns - 1) / AtlasColumns;
        int cellW = font.GlyphWidth + 1, cellH = font.GlyphHeight + 1;
        int w = AtlasColumns * cellW, h = rows * cellH;
        var pixels = new Color[w * h];
        for (int i = 0; i < count; i++)
        {
            char c = (char)(PixelFont.First + i);
            int ox = i % AtlasColumns * cellW, oy = i / AtlasColumns * cellH;
            for (int y = 0; y < font.GlyphHeight; y++)
                for (int x = 0; x < font.GlyphWidth; x++)
                    if (font.Ink(c, x, y)) pixels[(oy + y) * w + ox + x] = Color.White;
        }
        return atlas.Add(pixels, w, h);
    }

    private static XVector2 ToX(NVector2 v) => new(v.X, v.Y);

    public void Dispose()
    {
        _batch.Dispose();
        _atlas.Dispose();
    }

    // Sorted through IComparable rather than a comparer object: Array.Sort makes a delegate
    // of a comparer's Compare on every call, an allocation in each frame.
    private readonly record struct SpriteEntry(SpriteRenderer Renderer, int Layer, int Order, int Sequence, bool Ghost = false) : IComparable<SpriteEntry>
    {
        public int CompareTo(SpriteEntry other)
        {
            if (Layer != other.Layer) return Layer.CompareTo(other.Layer);
            if (Order != other.Order) return Order.CompareTo(other.Order);
            return Sequence.CompareTo(other.Sequence);
        }
    }

    private readonly record struct WidgetEntry(Widget Widget, int Sequence) : IComparable<WidgetEntry>
    {
        public int CompareTo(WidgetEntry other)
        {
            if (Widget.Order != other.Widget.Order) return Widget.Order.CompareTo(other.Widget.Order);
            return Sequence.CompareTo(other.Sequence);
        }
    }
}

/// <summary>A renderer's pictures packed in memory: its font, the pages, and where the white
/// block and the glyphs lie in them.</summary>
internal sealed record RendererPictures(PixelFont Font, AtlasPacking Packing, PackedPlace White, PackedPlace Glyphs);
