namespace Graveblade.Platform.Assets;

/// <summary>Loads every asset of a content folder into an <see cref="AssetStore"/>: the
/// sprite sheets of <c>sprites/</c>, the sounds of <c>audio/</c> (synthesised here) and the
/// animation controllers of <c>animations/</c> (which name sprites, so they come last). A
/// broken asset file is a <see cref="ContentException"/> naming the file.</summary>
public static class GameContent
{
    public static AssetStore Load(string contentRoot)
    {
        var store = new AssetStore();
        var sprites = Path.Combine(contentRoot, "sprites");
        try
        {
            SpriteSheetLoader.LoadDirectory(sprites, store);
        }
        catch (SpriteSheetException e)
        {
            throw new ContentException("sprite sheet fault: sprites/" + e.Message, e);
        }

        var audio = Path.Combine(contentRoot, "audio");
        try
        {
            AudioLoader.LoadDirectory(audio, store);
        }
        catch (AudioScriptException e)
        {
            throw new ContentException("sound fault: audio/" + e.Message, e);
        }

        var animations = Path.Combine(contentRoot, "animations");
        try
        {
            AnimationControllerLoader.LoadDirectory(animations, store);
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
        if (AtomicFile.KindOf(file) == StoredFileKind.Missing) return AdSettings.Default;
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
