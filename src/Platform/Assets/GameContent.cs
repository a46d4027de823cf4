namespace Graveblade.Platform;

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
            CheckSizes(sprites, "sprite sheet fault: sprites/");
            if (Directory.Exists(sprites)) SpriteSheetLoader.LoadDirectory(sprites, store);
        }
        catch (SpriteSheetException e)
        {
            throw new ContentException("sprite sheet fault: sprites/" + e.Message, e);
        }

        var audio = Path.Combine(contentRoot, "audio");
        try
        {
            CheckSizes(audio, "sound fault: audio/");
            if (Directory.Exists(audio)) AudioLoader.LoadDirectory(audio, store);
        }
        catch (AudioScriptException e)
        {
            throw new ContentException("sound fault: audio/" + e.Message, e);
        }

        var animations = Path.Combine(contentRoot, "animations");
        try
        {
            CheckSizes(animations, "animation fault: animations/");
            if (Directory.Exists(animations)) AnimationControllerLoader.LoadDirectory(animations, store);
        }
        catch (AnimationFormatException e)
        {
            throw new ContentException("animation fault: animations/" + e.Message, e);
        }
        return store;
    }

    /// <summary>A runaway file (a sheet pasted a million times) is a fault naming it, before
    /// anything tries to read it whole.</summary>
    private static void CheckSizes(string folder, string fault)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            long length = new FileInfo(file).Length;
            if (length > SceneLimits.MaxFileBytes)
                throw new ContentException($"{fault}{Path.GetFileName(file)}: is {length / (1024 * 1024)} MB; a content file is at most {SceneLimits.MaxFileBytes / (1024 * 1024)} MB");
        }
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
