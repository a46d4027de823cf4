namespace Graveblade.Desktop;

/// <summary>
/// Watches the files a played scene file was read from (a map, its tilesets, its templates) and
/// says when one was saved: its size or time changed, or it appeared or went, and then stayed so
/// for one more look, so a file still being written is not read half done. It looks four times a
/// second, from the game's own loop: a save shows within half a second. Both ways editors save
/// are seen: writing over the file, and writing a new file renamed over it (as Tiled does).
/// </summary>
internal sealed class SceneFileWatch
{
    /// <summary>Seconds between two looks at the files.</summary>
    public const double Interval = 0.25;

    private readonly string _sceneFile;
    private Dictionary<string, Stamp> _stamps = new(StringComparer.Ordinal);
    private bool _changed;
    private double _nextLook;

    private readonly record struct Stamp(bool Exists, long Length, DateTime Written);

    public SceneFileWatch(string sceneFile, int buildIndex)
    {
        _sceneFile = Path.GetFullPath(sceneFile);
        BuildIndex = buildIndex;
        Watch([]);
    }

    /// <summary>The build index the scene file plays as.</summary>
    public int BuildIndex { get; }

    /// <summary>Watches these files (and always the scene file itself) from their present state.</summary>
    public void Watch(IEnumerable<string> files)
    {
        _stamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        foreach (var f in files.Append(_sceneFile)) _stamps[Path.GetFullPath(f)] = StampOf(f);
        _changed = false;
    }

    /// <summary>True once when a watched file was saved and has stayed unchanged since the look before.</summary>
    /// <param name="now">Seconds of the host's clock.</param>
    public bool Saved(double now)
    {
        if (now < _nextLook) return false;
        _nextLook = now + Interval;
        bool moved = false;
        foreach (var (file, old) in _stamps.ToList())
        {
            var stamp = StampOf(file);
            if (stamp == old) continue;
            _stamps[file] = stamp;
            moved = true;
        }
        if (moved)
        {
            _changed = true;
            return false;
        }
        if (!_changed) return false;
        _changed = false;
        return true;
    }

    private static Stamp StampOf(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? new Stamp(true, info.Length, info.LastWriteTimeUtc) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }
}
