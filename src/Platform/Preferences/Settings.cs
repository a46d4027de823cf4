using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Graveblade.Platform.Preferences;

/// <summary>Where the window was: its top-left corner on the desktop and its inner size, in pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>The player's settings: sound, window, on-screen controls and key bindings. They
/// live in a file of their own, apart from the game's stored progress.</summary>
public sealed class GameSettings
{
    /// <summary>The window sizes offered, as fractions of the 1280 x 720 screen.</summary>
    public static readonly IReadOnlyList<float> WindowScales = [0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f];

    public const float DefaultMusicVolume = 1f;

    private float _music = DefaultMusicVolume;
    private float _effects = 1f;
    private float _scale = 1f;

    /// <summary>0..1; values outside are brought inside.</summary>
    public float MusicVolume { get => _music; set => _music = Volume(value); }

    public float EffectsVolume { get => _effects; set => _effects = Volume(value); }

    public bool Fullscreen { get; set; }

    /// <summary>One of <see cref="WindowScales"/> (another value takes the nearest).</summary>
    public float WindowScale { get => _scale; set => _scale = Nearest(value); }

    public ControlsDisplay OnScreenControls { get; set; }

    /// <summary>The keys of each control the player rebound, by control name; a control not
    /// listed keeps the game's own.</summary>
    public Dictionary<string, Key[]> Keys { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, GamepadButton[]> Gamepad { get; } = new(StringComparer.Ordinal);

    /// <summary>Where the window was when the game last ran in one (null: never).</summary>
    public WindowPlacement? Window { get; set; }

    /// <summary>The game speeds offered: the fractions of real time that a second of game time
    /// takes, the game itself always stepping 60 times a second of its own time.</summary>
    public static readonly IReadOnlyList<float> GameSpeeds = [1f, 0.9f, 0.8f, 0.7f, 0.6f];

    private float _speed = 1f;

    /// <summary>An assist: one of <see cref="GameSpeeds"/> (another value takes the nearest).</summary>
    public float GameSpeed { get => _speed; set => _speed = NearestOf(GameSpeeds, value, 1f); }

    /// <summary>An assist: damage to the character is halved in the levels.</summary>
    public bool ForgivingHealth { get; set; }

    /// <summary>A level played again shows the ghost of its best run.</summary>
    public bool Ghosts { get; set; } = true;

    /// <summary>An assist is on: a run won now is kept apart from the unassisted bests.</summary>
    public bool Assisted => GameSpeed < 1f || ForgivingHealth;

    private static float Volume(float v) => float.IsNaN(v) ? 0f : MathF.Round(Math.Clamp(v, 0f, 1f), 2);

    private static float Nearest(float scale) => NearestOf(WindowScales, scale, 1f);

    private static float NearestOf(IReadOnlyList<float> choices, float value, float fallback)
    {
        if (float.IsNaN(value)) return fallback;
        float best = fallback;
        foreach (var s in choices)
            if (MathF.Abs(s - value) < MathF.Abs(best - value)) best = s;
        return best;
    }

    /// <summary>The settings as the file holds them.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", MusicVolume);
            w.WriteNumber("effectsVolume", EffectsVolume);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteNumber("windowScale", WindowScale);
            w.WriteString("onScreenControls", OnScreenControls.ToString().ToLowerInvariant());
            w.WriteNumber("gameSpeed", GameSpeed);
            w.WriteBoolean("forgivingHealth", ForgivingHealth);
            w.WriteBoolean("ghosts", Ghosts);
            WriteBindings(w, "keys", Keys);
            WriteBindings(w, "gamepad", Gamepad);
            if (Window is { } p)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void WriteBindings<T>(Utf8JsonWriter w, string name, Dictionary<string, T[]> bindings) where T : struct, Enum
    {
        w.WriteStartObject(name);
        foreach (var (control, items) in bindings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartArray(control);
            foreach (var item in items) w.WriteStringValue(item.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Each setting on its own, as the file writes it: a volume, the fullscreen
    /// switch, one control's keys (<c>keys.jump</c>) ... What two games merge setting by setting.</summary>
    public Dictionary<string, string> Entries()
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(ToJson());
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name is "keys" or "gamepad")
                foreach (var control in p.Value.EnumerateObject()) entries[$"{p.Name}.{control.Name}"] = control.Value.GetRawText();
            else entries[p.Name] = p.Value.GetRawText();
        }
        return entries;
    }

    /// <summary>Settings from <see cref="Entries"/>; a setting not among them keeps its default.</summary>
    /// <exception cref="FormatException">An entry is not a setting's value.</exception>
    public static GameSettings FromEntries(IReadOnlyDictionary<string, string> entries)
    {
        var groups = new Dictionary<string, List<string>>(StringComparer.Ordinal) { ["keys"] = [], ["gamepad"] = [] };
        var top = new List<string>();
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            int dot = key.IndexOf('.');
            if (dot > 0 && groups.TryGetValue(key[..dot], out var list)) list.Add($"{Quoted(key[(dot + 1)..])}: {value}");
            else top.Add($"{Quoted(key)}: {value}");
        }
        foreach (var (name, list) in groups) top.Add($"\"{name}\": {{ {string.Join(", ", list)} }}");
        return FromJson("{ " + string.Join(", ", top) + " }");
    }

    /// <summary>A name as a JSON string. (Not through the serializer, whose first use builds its
    /// converters for every type by reflection: tens of milliseconds at each start.)</summary>
    private static string Quoted(string name) => "\"" + JsonEncodedText.Encode(name).Value + "\"";

    /// <summary>Takes every setting of <paramref name="other"/>.</summary>
    public void CopyFrom(GameSettings other)
    {
        MusicVolume = other.MusicVolume;
        EffectsVolume = other.EffectsVolume;
        Fullscreen = other.Fullscreen;
        WindowScale = other.WindowScale;
        OnScreenControls = other.OnScreenControls;
        Window = other.Window;
        Keys.Clear();
        foreach (var (k, v) in other.Keys) Keys[k] = v;
        Gamepad.Clear();
        foreach (var (k, v) in other.Gamepad) Gamepad[k] = v;
    }

    /// <summary>Reads a settings file's text. Absent entries keep their defaults; entries the
    /// game does not know are ignored.</summary>
    /// <exception cref="FormatException">The text is not a settings file; the message says why in a few words.</exception>
    public static GameSettings FromJson(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON: {e.Message.Split('.')[0]}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var s = new GameSettings();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "musicVolume": s.MusicVolume = Fraction(p.Name, v); break;
                    case "effectsVolume": s.EffectsVolume = Fraction(p.Name, v); break;
                    case "fullscreen": s.Fullscreen = Flag(p.Name, v); break;
                    case "forgivingHealth": s.ForgivingHealth = Flag(p.Name, v); break;
                    case "ghosts": s.Ghosts = Flag(p.Name, v); break;
                    case "gameSpeed":
                        if (v.ValueKind != JsonValueKind.Number || !GameSpeeds.Contains((float)v.GetDouble()))
                            throw Bad(p.Name, "one of " + string.Join(", ", GameSpeeds.Select(x => x.ToString(CultureInfo.InvariantCulture))));
                        s.GameSpeed = (float)v.GetDouble();
                        break;
                    case "windowScale":
                        if (v.ValueKind != JsonValueKind.Number || !WindowScales.Contains((float)v.GetDouble()))
                            throw Bad(p.Name, "one of " + string.Join(", ", WindowScales.Select(x => x.ToString(CultureInfo.InvariantCulture))));
                        s.WindowScale = (float)v.GetDouble();
                        break;
                    case "onScreenControls":
                        s.OnScreenControls = v.ValueKind == JsonValueKind.String ? v.GetString() switch
                        {
                            "auto" => ControlsDisplay.Auto,
                            "always" => ControlsDisplay.Always,
                            "never" => ControlsDisplay.Never,
                            _ => throw Bad(p.Name, "\"auto\", \"always\" or \"never\""),
                        } : throw Bad(p.Name, "\"auto\", \"always\" or \"never\"");
                        break;
                    case "keys": Bindings(p.Name, v, s.Keys, k => Enum.TryParse<Key>(k, false, out var key) && key != Key.None && Enum.IsDefined(key) ? key : null); break;
                    case "gamepad": Bindings(p.Name, v, s.Gamepad, b => Enum.TryParse<GamepadButton>(b, false, out var button) && Enum.IsDefined(button) ? button : null); break;
                    case "window": s.Window = Placement(v); break;
                }
            }
            return s;
        }
    }

    private static FormatException Bad(string name, string want) => new($"\"{name}\" must be {want}");

    private static bool Flag(string name, JsonElement v) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad(name, "true or false");

    private static float Fraction(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || v.GetDouble() is < 0 or > 1) throw Bad(name, "a number from 0 to 1");
        return (float)v.GetDouble();
    }

    private static void Bindings<T>(string name, JsonElement v, Dictionary<string, T[]> into, Func<string, T?> parse) where T : struct
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(name, "an object of control names and lists");
        foreach (var control in v.EnumerateObject())
        {
            // A name alone, as files of the time of one key per control may hold, is a list of one.
            if (control.Value.ValueKind == JsonValueKind.String)
            {
                into[control.Name] = [Parsed(control.Value)];
                continue;
            }
            if (control.Value.ValueKind != JsonValueKind.Array) throw Bad($"{name}.{control.Name}", "a list of names");
            var list = new List<T>();
            foreach (var item in control.Value.EnumerateArray()) list.Add(Parsed(item));
            into[control.Name] = list.ToArray();

            T Parsed(JsonElement item)
            {
                var parsed = item.ValueKind == JsonValueKind.String ? parse(item.GetString()!) : null;
                return parsed ?? throw new FormatException($"\"{name}.{control.Name}\" names no such {(typeof(T) == typeof(Key) ? "key" : "gamepad button")}: {item.GetRawText()}");
            }
        }
    }

    private static WindowPlacement Placement(JsonElement v)
    {
        const string want = "an object of whole numbers x, y, width and height (a size of at least 64)";
        if (v.ValueKind != JsonValueKind.Object) throw Bad("window", want);
        int Get(string n) => v.TryGetProperty(n, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Bad("window", want);
        var p = new WindowPlacement(Get("x"), Get("y"), Get("width"), Get("height"));
        if (p.Width < 64 || p.Height < 64 || p.Width > 16384 || p.Height > 16384) throw Bad("window", want);
        return p;
    }
}

/// <summary>
/// The player's settings of one game, and where they are kept: a file (written atomically,
/// beside the preferences) or, for tests and headless runs, memory only.
/// </summary>
/// <remarks>
/// <para>Two games may run at once on one file. Each write takes the file's lock, reads the
/// file as it is and merges, setting by setting (each volume, each control's keys, the window
/// ...): what this game changed since it last read or wrote takes this game's value, every
/// other setting keeps the file's, so the change made last stands for each. Temporary files
/// that a killed write left are removed at the next write.</para>
/// <para>A file that cannot be read as settings never stops the game: one line on the error
/// stream says what is wrong, the bad file is kept aside under a name of its own
/// (<see cref="AtomicFile.KeepAside"/>), and the defaults are written in its place. A disk that
/// refuses a write keeps the settings in memory for this run, with one line.</para>
/// </remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string CorruptSuffix = ".corrupt";
    private const int MaxFileBytes = 256 * 1024;

    /// <summary>How long a write waits for another game's write to end before it goes on alone.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private readonly TextWriter _errors;
    private bool _writeFailed;

    // The settings as this game last read or wrote them: what differs from it is this game's change.
    private Dictionary<string, string> _base = new(StringComparer.Ordinal);

    /// <summary>Settings in memory, starting from the defaults.</summary>
    public SettingsStore() : this(null, TextWriter.Null) { }

    /// <summary>These settings, in memory (a run played again with the settings it was played with).</summary>
    public SettingsStore(GameSettings settings) : this(null, TextWriter.Null) => Current = settings;

    /// <param name="path">The settings file; null keeps them in memory.</param>
    /// <param name="errors">Where the one-line notices go (standard error when null).</param>
    public SettingsStore(string? path, TextWriter? errors = null)
    {
        FilePath = path;
        _errors = errors ?? Console.Error;
        Current = path == null ? new GameSettings() : Load(path);
        _base = Current.Entries();
    }

    /// <summary>The settings file, or null when they are kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The largest window the screen has room for, as a fraction of 1280 x 720 (the
    /// window's host sets it; without a screen there is no limit).</summary>
    public float ScreenRoom { get; set; } = float.PositiveInfinity;

    /// <summary>The window sizes of <see cref="GameSettings.WindowScales"/> that fit the
    /// screen; the smallest is always offered.</summary>
    public IReadOnlyList<float> FittingWindowScales()
    {
        var all = GameSettings.WindowScales;
        int count = 1;
        while (count < all.Count && all[count] <= ScreenRoom) count++;
        return count == all.Count ? all : all.Take(count).ToArray();
    }

    public GameSettings Current { get; }

    /// <summary>Raised after the settings changed (and were saved).</summary>
    public event Action? Changed;

    /// <summary>Called at points of a write (for crash tests); see <see cref="AtomicFile.Write"/>.</summary>
    internal Action<string>? WriteStage { get; set; }

    /// <summary>The settings file beside the player's preferences.</summary>
    public static string DefaultPath() => Path.Combine(Path.GetDirectoryName(JsonFilePreferences.DefaultPath())!, FileName);

    /// <summary>Keeps the current settings and tells everyone who follows them.</summary>
    public void Save()
    {
        Write();
        Changed?.Invoke();
    }

    /// <summary>Keeps the settings without telling anyone (the window's own placement): merged
    /// with the file as it is now, this game's changes over it.</summary>
    public void Write()
    {
        if (FilePath == null || _writeFailed) return;
        try
        {
            using var held = AtomicFile.Lock(FilePath, LockWait);
            var target = AtomicFile.Target(FilePath);
            var merged = OnDisk(target) ?? new GameSettings().Entries();
            var mine = Current.Entries();
            foreach (var key in mine.Keys.Union(_base.Keys))
            {
                mine.TryGetValue(key, out var now);
                _base.TryGetValue(key, out var before);
                if (now == before) continue;
                if (now == null) merged.Remove(key);
                else merged[key] = now;
            }
            Current.CopyFrom(GameSettings.FromEntries(merged));
            // Holding the lock, no other game is halfway through a write: what is left was killed.
            if (held != null) AtomicFile.RemoveLeftoverTemps(target);
            AtomicFile.Write(target, Encoding.UTF8.GetBytes(Current.ToJson()), WriteStage);
            _base = Current.Entries();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _errors.WriteLine($"graveblade: cannot write the settings file {FilePath} ({e.Message.Split('\n')[0]}); this run's settings are kept in memory only");
        }
    }

    /// <summary>The settings the file holds now, or null when there is none to merge with
    /// (missing, or broken: then kept aside).</summary>
    private Dictionary<string, string>? OnDisk(string target)
    {
        if (AtomicFile.KindOf(target) != StoredFileKind.Regular) return null;
        if (Parse(target, out var why) is { } settings) return settings.Entries();
        KeepBroken(target, why);
        return null;
    }

    /// <summary>The file's settings, or null with what is wrong in <paramref name="why"/>.</summary>
    /// <exception cref="IOException">It cannot be read.</exception>
    private static GameSettings? Parse(string path, out string why)
    {
        why = "";
        try
        {
            var bytes = AtomicFile.ReadAtMost(path, MaxFileBytes);
            if (bytes == null)
            {
                why = "larger than a settings file can be";
                return null;
            }
            var text = new UTF8Encoding(false, true).GetString(bytes);
            return GameSettings.FromJson(text.TrimStart('\uFEFF'));
        }
        catch (FormatException e)
        {
            why = e.Message;
        }
        catch (DecoderFallbackException)
        {
            why = "not UTF-8 text";
        }
        return null;
    }

    private GameSettings Load(string path)
    {
        GameSettings? read;
        string why;
        try
        {
            var kind = AtomicFile.KindOf(AtomicFile.Target(path));
            if (kind == StoredFileKind.Missing) return new GameSettings();
            if (kind != StoredFileKind.Regular)
            {
                _writeFailed = true;
                _errors.WriteLine($"graveblade: the settings path {path} is {AtomicFile.Describe(kind)}, not a settings file; it is left alone and the default settings are used");
                return new GameSettings();
            }
            read = Parse(path, out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _errors.WriteLine($"graveblade: cannot read the settings file {path} ({e.Message.Split('\n')[0]}); the default settings are used");
            return new GameSettings();
        }
        if (read != null) return read;

        // Broken: keep it for whoever wants to look, and start again from the defaults.
        var fresh = new GameSettings();
        KeepBroken(AtomicFile.Target(path), why);
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(fresh.ToJson()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _errors.WriteLine($"graveblade: cannot write the settings file {path} ({e.Message.Split('\n')[0]}); this run's settings are kept in memory only");
        }
        return fresh;
    }

    private void KeepBroken(string target, string why)
    {
        string kept;
        try
        {
            kept = AtomicFile.KeepAside(target, CorruptSuffix, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "";
        }
        _errors.WriteLine($"graveblade: the settings file {FilePath} is broken ({why}); the default settings are used{(kept.Length > 0 ? $", the bad file is kept as {kept}" : "")}");
    }
}
