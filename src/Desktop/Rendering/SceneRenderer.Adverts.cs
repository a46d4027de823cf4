using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Graveblade.Desktop.Rendering;

/// <summary>The simulated advertising package's pictures, drawn as house adverts in the game's
/// own art: the banner in its strip at its edge of the screen, and the interstitial over the
/// game's screen with its "Ad" mark and close button. No unit identifier is shown.</summary>
public sealed partial class SceneRenderer
{
    private static readonly Color AdvertShade = new Color(8, 8, 14) * 0.94f;
    private static readonly Color AdPanel = new(44, 42, 60);
    private static readonly Color AdEdge = new(108, 106, 128);
    private static readonly Color AdInk = new(26, 20, 32);
    private static readonly Color AdTitle = new(232, 220, 192);
    private static readonly Color AdLine = new(184, 172, 152);
    private static readonly Color AdMark = new(232, 184, 72);
    private static readonly Color StripBack = new(21, 18, 28);
    private static readonly AdPosition[] Edges = [AdPosition.Bottom, AdPosition.Top];

    /// <summary>One house advert: what it says and who stands on its picture.</summary>
    private sealed record HouseAdvert(string Title, string Line1, string Line2, (string Sprite, int Scale, bool FacingLeft)[] Figures);

    private static readonly HouseAdvert[] HouseAdverts =
    [
        new("Endless mode", "Waves of the dead, faster every fifteen seconds.", "How long can you last? Endless, on the start menu.",
            [("player_idle_0", 4, false), ("zombie_walk_0", 4, true), ("zombie_walk_2", 4, true), ("crawler_walk_0", 4, true)]),
        new("Fourteen levels", "A crypt, the woods, a storm and a giant at the gate.", "Each level won opens the next: Levels, on the start menu.",
            [("player_idle_0", 4, false), ("giant_walk_0", 4, true)]),
    ];

    /// <summary>The interstitial on screen, in the game's screen pixels: a shade over everything,
    /// the advert's panel, and its close button, which has the focus.</summary>
    private void DrawInterstitial(GameRuntime runtime)
    {
        var ads = runtime.Ads;
        if (ads.ShowingInterstitial == null) return;
        // Each interstitial shown takes the next of the house adverts.
        var advert = HouseAdverts[(ads.InterstitialsShown + HouseAdverts.Length - 1) % HouseAdverts.Length];
        _batch.Draw(_white.Texture, new Rectangle(0, 0, Letterbox.VirtualWidth, Letterbox.VirtualHeight), _white.Source, AdvertShade);
        var panel = Pixels(AdService.InterstitialPanel);
        Frame(panel, AdEdge, AdPanel, 4);

        var mark = new Rectangle(panel.X + 20, panel.Y + 28, 44, 28);
        DrawAdMark(mark, 2);
        DrawText(advert.Title, new Rectangle(mark.Right + 16, panel.Y + 16, 500, 52), AdTitle, 5, "left");

        // The picture: the bottom of the graveyard's backdrop, and the advert's figures on it.
        var picture = new Rectangle(panel.X + 20, panel.Y + 84, panel.Width - 40, 210);
        Frame(picture, AdInk, StripBack, 3);
        var inner = picture;
        inner.Inflate(-3, -3);
        if (runtime.Assets.FindSprite("backdrop_graveyard") is { } backdrop)
        {
            var region = _atlas.Get(backdrop);
            // One screen's width of it: the backdrop is wider than a screen so that its moon
            // never shows twice.
            int srcW = Math.Min(region.Source.Width, (int)MathF.Round(backdrop.Height * Letterbox.VirtualWidth / (float)Letterbox.VirtualHeight));
            int srcH = (int)MathF.Round(srcW * inner.Height / (float)inner.Width);
            var src = new Rectangle(region.Source.Right - srcW, region.Source.Bottom - srcH, srcW, srcH);
            _batch.Draw(region.Texture, inner, src, Color.White);
        }
        int gap = inner.Width / (advert.Figures.Length + 1);
        for (int i = 0; i < advert.Figures.Length; i++)
        {
            var (name, scale, left) = advert.Figures[i];
            if (runtime.Assets.FindSprite(name) is not { } sprite) continue;
            int w = sprite.Width * scale, h = sprite.Height * scale;
            h = Math.Min(h, inner.Height - 8);
            w = sprite.Width * h / sprite.Height;
            var region = _atlas.Get(sprite);
            var at = new Rectangle(inner.X + gap * (i + 1) - w / 2, inner.Bottom - 8 - h, w, h);
            _batch.Draw(region.Texture, at, region.Source, Color.White, 0f, Vector2.Zero, left ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
        }

        DrawText(advert.Line1, new Rectangle(panel.X, picture.Bottom + 24, panel.Width, 28), AdTitle, 2, "center");
        DrawText(advert.Line2, new Rectangle(panel.X, picture.Bottom + 64, panel.Width, 28), AdLine, 2, "center");

        var close = Pixels(ads.CloseButtonRect);
        if (runtime.Assets.FindSprite("ui_plate_normal") is { } plate) DrawPlate(_atlas.Get(plate), close, Color.White);
        else Frame(close, AdEdge, AdPanel, 3);
        DrawText("Close", close, Color.White, ButtonLabels.Scale("Close", ads.CloseButtonRect), "center");
        // The close button is all there is to press: it has the focus.
        DrawFocus(close);
    }

    /// <summary>In the whole letterbox's pixels: the banners' strips, the bars beside the game's
    /// screen shrunk above them, each banner in its strip, and the interstitial's shade over the
    /// strips while one shows.</summary>
    private void DrawBannerStrips(GameRuntime runtime, PixelRect area)
    {
        var ads = runtime.Ads;
        var game = Pixels(area);
        _batch.Draw(_white.Texture, new Rectangle(0, game.Y, game.X, game.Height), _white.Source, StripBack);
        _batch.Draw(_white.Texture, new Rectangle(game.Right, game.Y, Letterbox.VirtualWidth - game.Right, game.Height), _white.Source, StripBack);
        foreach (var position in Edges)
        {
            if (ads.BannerStrip(position) is not { } strip) continue;
            var r = Pixels(strip);
            _batch.Draw(_white.Texture, r, _white.Source, StripBack);
            int edgeY = position == AdPosition.Bottom ? r.Y : r.Bottom - 2;
            _batch.Draw(_white.Texture, new Rectangle(r.X, edgeY, r.Width, 2), _white.Source, AdEdge);
        }
        var banners = ads.VisibleBanners;
        for (int i = 0; i < banners.Count; i++) DrawBanner(runtime, Pixels(banners[i].ScreenRect));
        if (ads.ShowingInterstitial != null)
            foreach (var position in Edges)
                if (ads.BannerStrip(position) is { } strip) _batch.Draw(_white.Texture, Pixels(strip), _white.Source, AdvertShade);
    }

    /// <summary>The banner: the "Ad" mark, a zombie, and two lines for the endless mode.</summary>
    private void DrawBanner(GameRuntime runtime, Rectangle rect)
    {
        Frame(rect, AdEdge, AdPanel, 2);
        DrawAdMark(new Rectangle(rect.X + 8, rect.Y + (rect.Height - 20) / 2, 30, 20), 2);
        if (runtime.Assets.FindSprite("zombie_walk_0") is { } zombie)
        {
            var region = _atlas.Get(zombie);
            int side = rect.Height - 8;
            _batch.Draw(region.Texture, new Rectangle(rect.X + 44, rect.Y + 4, side, side), region.Source, Color.White, 0f, Vector2.Zero, SpriteEffects.FlipHorizontally, 0f);
        }
        int textX = rect.X + 44 + rect.Height;
        DrawText("Endless mode", new Rectangle(textX, rect.Y + 6, rect.Right - textX, 20), AdTitle, 2, "left");
        DrawText("How long can you last?", new Rectangle(textX, rect.Y + 30, rect.Right - textX, 12), AdLine, 1, "left");
    }

    /// <summary>The mark every advert carries: "Ad" on a small gold plate.</summary>
    private void DrawAdMark(Rectangle rect, int scale)
    {
        _batch.Draw(_white.Texture, rect, _white.Source, AdMark);
        DrawText("Ad", rect, AdInk, scale, "center");
    }

    /// <summary>A rectangle of one colour inside an edge of another.</summary>
    private void Frame(Rectangle rect, Color edge, Color fill, int width)
    {
        _batch.Draw(_white.Texture, rect, _white.Source, edge);
        var inner = rect;
        inner.Inflate(-width, -width);
        _batch.Draw(_white.Texture, inner, _white.Source, fill);
    }
}
