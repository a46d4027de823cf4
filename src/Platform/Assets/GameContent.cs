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
        // The sounds are read and checked on a worker while the sprite sheets are read here
        // (neither needs the other); they join the store after the sprites, as they always did,
        // and a broken sprite sheet is still the fault told first.
        var audio = Path.Combine(contentRoot, "audio");
        var sounds = Task.Run(() => AudioLoader.ReadDirectory(audio));
        var sprites = Path.Combine(contentRoot, "sprites");
        try
        {
            SpriteSheetLoader.LoadDirectory(sprites, store);
        }
        catch (SpriteSheetException e)
        {
            throw new ContentException("sprite sheet fault: sprites/" + e.Message, e);
        }

        try
        {
            foreach (var clip in sounds.GetAwaiter().GetResult()) store.Add(clip);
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
