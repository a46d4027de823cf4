using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Graveblade.Platform;

/// <summary>
/// Preferences kept in a small JSON object on disk, one integer per key:
/// <c>{ "HighScore": 12, "lvl": 4, "music": 2 }</c>.
/// </summary>
/// <remarks>
/// <para>Every write replaces the whole file atomically: the new content goes to a temporary
/// file beside it, is flushed to the disk, then renamed over the old one. A crash at any
/// moment leaves either the old file or the new one, never half of either.</para>
/// <para>A file that cannot be read as such an object (empty, broken JSON, an array, ...)
/// never stops the game: it starts from nothing, the bad file is moved aside as
/// <c>FILE.corrupt</c>, and one line on the error stream says so. Keys the game does not
/// know, and values that are not integers, are kept as they were and written back.</para>
/// <para>When the disk refuses a write, the values stay in memory for this run and one line
/// on the error stream says so.</para>
/// </remarks>
public sealed class JsonFilePreferences : IPreferences
{
    public const string FileName = "prefs.json";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt";

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, JsonNode?> _others = new(StringComparer.Ordinal);
    private readonly TextWriter _errors;
    private bool _writeFailureReported;

    /// <summary>Opens (or starts) the preferences file at <paramref name="path"/>.</summary>
    /// <param name="errors">Where the one-line notices go; standard error when null.</param>
    public JsonFilePreferences(string path, TextWriter? errors = null)
    {
        FilePath = Path.GetFullPath(path);
        _errors = errors ?? Console.Error;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Called at points of a write (for crash tests): "temp-created" once the
    /// temporary file is open and still empty, "temp-written" once it is complete and flushed,
    /// just before the rename.</summary>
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
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            problem = Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now is not the same as broken: leave the file alone.
            _errors.WriteLine($"graveblade: cannot read the preferences file {FilePath} ({e.Message}); starting from defaults");
            return;
        }
        if (problem == null) return;

        _ints.Clear();
        _others.Clear();
        string aside = FilePath + CorruptSuffix;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _errors.WriteLine($"graveblade: the preferences file {FilePath} is unusable ({problem}); starting from defaults, the bad file is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errors.WriteLine($"graveblade: the preferences file {FilePath} is unusable ({problem}) and cannot be moved aside ({e.Message}); starting from defaults");
        }
    }

    /// <summary>Reads the file's bytes into the two maps; returns what is wrong, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            return "the file is empty";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes);
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        if (root is not JsonObject obj)
            return $"expected a JSON object of integers, found {Describe(root)}";

        foreach (var (key, node) in obj)
        {
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i))
                _ints[key] = i;
            else
                _others[key] = node?.DeepClone();
        }
        return null;
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "a value",
        },
        _ => "something else",
    };

    /// <summary>The file's content: every key in order, integers and kept values alike.</summary>
    internal byte[] Serialize()
    {
        var keys = new SortedSet<string>(_ints.Keys, StringComparer.Ordinal);
        keys.UnionWith(_others.Keys);
        var obj = new JsonObject();
        foreach (var k in keys)
            obj[k] = _ints.TryGetValue(k, out var i) ? JsonValue.Create(i) : _others[k]?.DeepClone();
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        return Encoding.UTF8.GetBytes(text);
    }

    private void Save()
    {
        string temp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteStage?.Invoke("temp-created");
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            WriteStage?.Invoke("temp-written");
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            _errors.WriteLine($"graveblade: cannot write the preferences file {FilePath} ({e.Message}); this run's changes are kept in memory only");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
