namespace Graveblade.Platform.Assets;

/// <summary>Sprites, audio clips and other assets (animation controllers ...) by name. Each
/// kind of asset has its own names: a sprite and a clip may share one.</summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, object>> _others = new();

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;
    public void Add(AudioClip clip) => _clips[clip.Name] = clip;

    /// <summary>Adds an asset of any other kind under a name (a later one replaces it).</summary>
    public void Add<T>(string name, T asset) where T : class
    {
        switch (asset)
        {
            case Sprite s when s.Name == name: Add(s); return;
            case AudioClip c when c.Name == name: Add(c); return;
        }
        if (!_others.TryGetValue(typeof(T), out var map)) _others[typeof(T)] = map = new(StringComparer.Ordinal);
        map[name] = asset;
    }

    public Sprite? FindSprite(string name) => _sprites.GetValueOrDefault(name);
    public AudioClip? FindClip(string name) => _clips.GetValueOrDefault(name);

    public T? Find<T>(string name) where T : class => Find(typeof(T), name) as T;

    /// <summary>The asset of this kind and name, or null.</summary>
    public object? Find(Type kind, string name)
    {
        if (kind == typeof(Sprite)) return FindSprite(name);
        if (kind == typeof(AudioClip)) return FindClip(name);
        return _others.TryGetValue(kind, out var map) ? map.GetValueOrDefault(name) : null;
    }

    /// <summary>Whether assets of this kind are kept here by name (scene files may name them).</summary>
    public bool Holds(Type kind) => kind == typeof(Sprite) || kind == typeof(AudioClip) || _others.ContainsKey(kind);

    public IEnumerable<string> SpriteNames => _sprites.Keys;
    public IEnumerable<string> ClipNames => _clips.Keys;

    public IEnumerable<string> NamesOf(Type kind)
    {
        if (kind == typeof(Sprite)) return SpriteNames;
        if (kind == typeof(AudioClip)) return ClipNames;
        return _others.TryGetValue(kind, out var map) ? map.Keys : [];
    }
}
