namespace Graveblade.Platform;

/// <summary>Sprites, audio clips and animation controllers by name.</summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;
    public void Add(AudioClip clip) => _clips[clip.Name] = clip;

    public Sprite? FindSprite(string name) => _sprites.GetValueOrDefault(name);
    public AudioClip? FindClip(string name) => _clips.GetValueOrDefault(name);

    public IEnumerable<string> SpriteNames => _sprites.Keys;
    public IEnumerable<string> ClipNames => _clips.Keys;
}
