namespace Graveblade.Platform;

/// <summary>Loads every asset of a content folder into an <see cref="AssetStore"/>: the
/// sprite sheets of <c>sprites/</c>, the animation controllers of <c>animations/</c> (and
/// whatever other kinds of asset the content folder gains). A broken asset file is a <see cref="ContentException"/> naming the file.</summary>
public static class GameContent
{
    public static AssetStore Load(string contentRoot)
    {
        var store = new AssetStore();
        var sprites = Path.Combine(contentRoot, "sprites");
        try
        {
            if (Directory.Exists(sprites)) SpriteSheetLoader.LoadDirectory(sprites, store);
        }
        catch (SpriteSheetException e)
        {
            throw new ContentException("sprite sheet fault: sprites/" + e.Message, e);
        }
        // Animation controllers name their frames' sprites, so they come after the sheets.
        var animations = Path.Combine(contentRoot, "animations");
        try
        {
            if (Directory.Exists(animations)) AnimationControllerLoader.LoadDirectory(animations, store);
        }
        catch (AnimationFormatException e)
        {
            throw new ContentException("animation fault: animations/" + e.Message, e);
        }
        return store;
    }

    /// <summary>The advert settings of <c>config/adverts.json</c>, or the defaults when the
    /// file is absent.</summary>
    public static AdSettings AdvertSettings(string contentRoot)
    {
        var file = Path.Combine(contentRoot, "config", "adverts.json");
        if (!File.Exists(file)) return AdSettings.Default;
        try
        {
            return AdSettings.Load(file);
        }
        catch (FormatException e)
        {
            throw new ContentException("advert settings fault: config/" + e.Message, e);
        }
    }
}
