using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Graveblade.Platform.Preferences;

/// <summary>
/// Preferences kept in a small JSON object on disk, one integer per key:
/// <c>{ "HighScore": 12, "lvl": 4, "music": 2 }</c>.
/// </summary>
/// <remarks>
/// <para>Every write replaces the whole file atomically (<see cref="AtomicFile"/>): a crash at
/// any moment leaves either the old file or the new one, never half of either. A symbolic
/// link is followed and its target written.</para>
/// <para>Two games may run at once on one file. Each write takes the file's lock, reads the
/// file again and merges: the key this game has just set takes this game's value, every other key keeps
/// the file's (so a choice made in the other game, such as switching the music off, stays);
/// a rising key (progress, best scores) keeps the larger of the two, so neither game can
/// undo the other's progress; a falling key (best times) keeps the smaller.</para>
/// <para>A file that cannot be read as such an object (empty, broken JSON, bad bytes,
/// duplicate keys, an array, larger than <see cref="MaxFileBytes"/>, a game key whose value
/// is not a whole number in range, ...) never stops the game: it starts from nothing, the bad
/// file is kept aside under a name of its own (<see cref="AtomicFile.KeepAside"/>), and one
/// line on the error stream says so. A byte-order mark is fine. A whole number may be written
/// in any JSON form (<c>7</c>, <c>7.0</c>, <c>7e0</c>). Keys the game does not know, and
/// their values that are not whole numbers, are kept as they were and written back.</para>
/// <para>A file the game may not read, and a path that is not a regular file (a folder, a
/// device, a FIFO), are never replaced: one line says so and this run's preferences stay in
/// memory. When the disk refuses a write, the values stay in memory for this run and one line
/// says so.</para>
/// </remarks>
public sealed class JsonFilePreferences : IPreferences
{
    public const string FileName = "prefs.json";
    public const string CorruptSuffix = ".corrupt";

    /// <summary>Larger files are not read: the game's own file is well under a kilobyte.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>How long a write waits for another game's write to end before it goes on alone.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    private SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);

    // Values that are not integers, as their JSON text.
    private SortedDictionary<string, string> _others = new(StringComparer.Ordinal);

    // Keys this game has set and not written yet: in a merge they take this game's value.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rising;
    private readonly Func<string, bool> _falls;
    private readonly string _what;
    private readonly HashSet<string> _gameKeys;
    private readonly TextWriter _errors;
    private bool _memoryOnly;
    private bool _writeFailureReported;

    /// <summary>Opens (or starts) the preferences file at <paramref name="path"/>.</summary>
    /// <param name="errors">Where the one-line notices go; standard error when null.</param>
    /// <param name="risingKeys">Keys whose value only ever rises: a merge with the file keeps
    /// the larger value.</param>
    /// <param name="falls">Tells the keys whose value only ever falls (a best time): a merge
    /// with the file keeps the smaller value. None when null.</param>
    /// <param name="gameKeys">Keys the game reads: any other value than a whole number in the
    /// range of an integer makes the file corrupt (the rising keys are game keys too).</param>
    /// <param name="writes">False: the file is only read, never written nor moved aside, and
    /// every change stays in memory (a designer trying a map plays with the player's music
    /// choice, and the player's progress stays as it was).</param>
    /// <param name="what">What the file holds, as its notices name it ("records": "the records file ...").</param>
    public JsonFilePreferences(string path, TextWriter? errors = null, IEnumerable<string>? risingKeys = null, Func<string, bool>? falls = null, IEnumerable<string>? gameKeys = null, bool writes = true, string what = "preferences")
    {
        _what = what;
        _memoryOnly = !writes;
        _falls = falls ?? (_ => false);
        FilePath = Path.GetFullPath(path);
        _errors = errors ?? Console.Error;
        _rising = new HashSet<string>(risingKeys ?? [], StringComparer.Ordinal);
        _gameKeys = new HashSet<string>(_rising, StringComparer.Ordinal);
        _gameKeys.UnionWith(gameKeys ?? []);
        Load();
    }

    /// <summary>The path as given, made absolute (a link stays a link).</summary>
    public string FilePath { get; }

    /// <summary>True when this run never writes the file (it could not be read, or it is
    /// not a file); the values live in memory.</summary>
    public bool MemoryOnly => _memoryOnly;

    /// <summary>Called at points of a write (for crash tests); see <see cref="AtomicFile.Write"/>.</summary>
    internal Action<string>? WriteStage { get; set; }

    /// <summary>The file in the user's data folder: <c>$XDG_DATA_HOME/graveblade/prefs.json</c>
    /// (or <c>~/.local/share/graveblade/prefs.json</c>) on Linux, the local application data
    /// folder elsewhere.</summary>
    public static string DefaultPath()
    {
        string root;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.Combine(root, "graveblade", FileName);
    }

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    /// <summary>Only integer values count; a kept value of another type reads as absent.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key);

    public IReadOnlyDictionary<string, int> All => _ints;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value && !_others.ContainsKey(key)) return;
        _others.Remove(key);
        _ints[key] = value;
        _unsaved.Add(key);
        Save();
    }

    private void Load()
    {
        if (Target() is not { } target) return;
        switch (ReadFile(target, out var ints, out var others, out var problem))
        {
            case Outcome.Good:
                _ints = ints;
                _others = others;
                break;
            case Outcome.Corrupt:
                if (!_memoryOnly) MoveAside(target, problem);
                break;
        }
    }

    private void Save()
    {
        if (_memoryOnly) return;
        try
        {
            using var held = AtomicFile.Lock(FilePath, LockWait);
            if (Target() is not { } target) return;
            switch (ReadFile(target, out var ints, out var others, out var problem))
            {
                case Outcome.Refused:
                    return;
                case Outcome.Corrupt:
                    MoveAside(target, problem);
                    break;
                case Outcome.Good:
                    Merge(ints, others);
                    break;
            }
            // Holding the lock, no other game is halfway through a write: what is left was killed.
            if (held != null) AtomicFile.RemoveLeftoverTemps(target);
            AtomicFile.Write(target, Serialize(), WriteStage);
            _unsaved.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            Report($"cannot write the {_what} file {FilePath} ({e.Message}); this run's changes are kept in memory only");
        }
    }

    /// <summary>The file's values, with this game's own settings over them.</summary>
    private void Merge(SortedDictionary<string, int> ints, SortedDictionary<string, string> others)
    {
        foreach (var key in _unsaved)
        {
            int value = _ints[key];
            if (ints.TryGetValue(key, out var onDisk))
            {
                if (_rising.Contains(key) && onDisk > value) value = onDisk;
                else if (_falls(key) && onDisk < value) value = onDisk;
            }
            ints[key] = value;
            others.Remove(key);
        }
        _ints = ints;
        _others = others;
    }

    private enum Outcome { Missing, Good, Corrupt, Refused }

    /// <summary>The file the path names in the end, or null (with the run now in memory only)
    /// when its links cannot be followed.</summary>
    private string? Target()
    {
        try
        {
            return AtomicFile.Target(FilePath);
        }
        catch (IOException e)
        {
            KeepInMemory($"the {_what} path {FilePath} cannot be followed ({e.Message})");
            return null;
        }
    }

    /// <summary>Reads the file into two fresh maps. Refused (the run is now in memory only and
    /// the line is written) when it must not be replaced.</summary>
    private Outcome ReadFile(string target, out SortedDictionary<string, int> ints, out SortedDictionary<string, string> others, out string problem)
    {
        ints = new(StringComparer.Ordinal);
        others = new(StringComparer.Ordinal);
        problem = "";
        var kind = AtomicFile.KindOf(target);
        if (kind == StoredFileKind.Missing) return Outcome.Missing;
        if (kind != StoredFileKind.Regular)
        {
            KeepInMemory($"the {_what} path {target} is {AtomicFile.Describe(kind)}, not a {_what} file; it is left alone");
            return Outcome.Refused;
        }
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.ReadAtMost(target, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now is not the same as broken: the progress in it may be fine.
            KeepInMemory($"cannot read the {_what} file {target} ({e.Message}); it is left as it is");
            return Outcome.Refused;
        }
        problem = bytes == null ? $"larger than {MaxFileBytes / (1024 * 1024)} MB" : Parse(bytes, ints, others, _gameKeys) ?? "";
        return problem.Length == 0 ? Outcome.Good : Outcome.Corrupt;
    }

    private void KeepInMemory(string why)
    {
        if (_memoryOnly) return;
        _memoryOnly = true;
        Report(why + $"; this run's {_what} are kept in memory only");
    }

    private void MoveAside(string target, string problem)
    {
        try
        {
            var aside = AtomicFile.KeepAside(target, CorruptSuffix, DateTime.Now);
            Report($"the {_what} file {target} is unusable ({problem}); starting from defaults, the bad file is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"the {_what} file {target} is unusable ({problem}) and cannot be moved aside ({e.Message}); starting from defaults");
        }
    }

    private void Report(string line) => _errors.WriteLine("graveblade: " + OneLine(line));

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>Reads the file's bytes into the two maps; returns what is wrong, or null.</summary>
    private static string? Parse(byte[] bytes, SortedDictionary<string, int> ints, SortedDictionary<string, string> others, HashSet<string> gameKeys)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        if (text.Span.IndexOfAnyExcept(" \t\r\n"u8) < 0) return "the file is empty";
        if (!Utf8.IsValid(text.Span)) return "not UTF-8 text";
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"expected a JSON object of integers, found {Describe(root.ValueKind)}";
            foreach (var p in root.EnumerateObject())
            {
                if (WholeNumber(p.Value) is { } i) ints[p.Name] = i;
                else if (gameKeys.Contains(p.Name))
                    return $"\"{ShownText.Value(p.Name)}\" must be a whole number from {int.MinValue} to {int.MaxValue}, not {ShownText.Value(p.Value.GetRawText())}";
                else others[p.Name] = p.Value.GetRawText();
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        catch (InvalidOperationException e)
        {
            // An escape that makes no text, such as half of a surrogate pair.
            return $"not valid text: {e.Message}";
        }
    }

    /// <summary>The value as an integer when it is a JSON number with no fraction that fits
    /// one, however it is written (7, 7.0, 7e0, 70e-1); else null.</summary>
    private static int? WholeNumber(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt32(out int i)) return i;
        if (v.TryGetDecimal(out decimal d)) return d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;
        if (v.TryGetDouble(out double x) && double.IsFinite(x) && x == Math.Floor(x) && x >= int.MinValue && x <= int.MaxValue) return (int)x;
        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "something else",
    };

    /// <summary>The file's content: every key in order, integers and kept values alike.</summary>
    internal byte[] Serialize()
    {
        var keys = new SortedSet<string>(_ints.Keys, StringComparer.Ordinal);
        keys.UnionWith(_others.Keys);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                w.WritePropertyName(k);
                if (_ints.TryGetValue(k, out var i)) w.WriteNumberValue(i);
                else w.WriteRawValue(_others[k]);
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
