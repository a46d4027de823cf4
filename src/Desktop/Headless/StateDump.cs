using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Graveblade.Desktop.Headless;

/// <summary>
/// The state of a running game as one JSON document (docs/headless.md lists its fields):
/// clock, scene, preferences, advert counters and every object with its behaviours' fields
/// and what its platform components show. The same game state always gives the same text.
/// </summary>
/// <remarks>A dump replaces only an earlier dump (or an empty file), never the game's
/// preferences or settings, and is written atomically: an input script someone shared, whose
/// <c>dump</c> commands name any file they like, can write new dumps and nothing else.</remarks>
public static class StateDump
{
    private static readonly JsonWriterOptions Options = new() { Indented = true };

    /// <summary>How every dump starts: what tells an earlier dump from any other file.</summary>
    private static ReadOnlySpan<byte> Start => "{\"frame\":"u8;

    /// <summary>Writes the state document to <paramref name="path"/>.</summary>
    /// <param name="from">A script's dump may not write to a device; <c>--dump /dev/stdout</c> may.</param>
    /// <exception cref="DumpRefusedException">The path is the preferences or the settings, a
    /// folder, a file that is not a dump, or (from a script) a device or FIFO.</exception>
    /// <exception cref="IOException">The disk refused.</exception>
    public static void WriteFile(GameRuntime runtime, string path, DumpFrom from = DumpFrom.Option)
    {
        var target = AtomicFile.Target(path);
        if (runtime.Prefs is JsonFilePreferences prefs && AtomicFile.SameFile(prefs.FilePath, target))
            throw new DumpRefusedException("it is the preferences file; a dump never replaces it");
        if (runtime.Settings.FilePath is { } settings && AtomicFile.SameFile(settings, target))
            throw new DumpRefusedException("it is the settings file; a dump never replaces it");
        switch (AtomicFile.KindOf(target))
        {
            case StoredFileKind.Folder:
                throw new DumpRefusedException("it is a folder");
            case StoredFileKind.Special when from == DumpFrom.Script:
                throw new DumpRefusedException("it is a device or a FIFO; a script's dump writes files only");
            case StoredFileKind.Special:
                using (var device = new FileStream(target, FileMode.Open, FileAccess.Write))
                    device.Write(ToBytes(runtime));
                return;
            case StoredFileKind.Regular when !IsDumpOrEmpty(target):
                throw new DumpRefusedException("it holds something other than a state dump; a dump replaces only an earlier dump");
        }
        AtomicFile.Write(target, ToBytes(runtime));
    }

    /// <summary>Whether a file starts as every dump does, or is empty.</summary>
    private static bool IsDumpOrEmpty(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var head = new byte[32];
        int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        // The layout's spaces and line breaks aside.
        var squeezed = head.Take(n).Where(b => b is not ((byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')).ToArray();
        return n == 0 || squeezed.AsSpan().StartsWith(Start);
    }

    public static string ToText(GameRuntime runtime) => Encoding.UTF8.GetString(ToBytes(runtime));

    public static byte[] ToBytes(GameRuntime runtime)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Options))
            Write(runtime, w);
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    public static void Write(GameRuntime runtime, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", runtime.Frame);
        w.WriteNumber("time", runtime.Time);
        w.WriteNumber("timeScale", runtime.TimeScale);
        w.WriteNumber("scene", runtime.CurrentScene);

        w.WriteStartObject("prefs");
        foreach (var (k, v) in runtime.Prefs.All) w.WriteNumber(k, v);
        w.WriteEndObject();

        w.WriteStartObject("ads");
        foreach (var (k, v) in runtime.Ads.Counters) w.WriteNumber(k, v);
        w.WriteEndObject();

        w.WriteStartArray("objects");
        foreach (var o in runtime.Objects) WriteObject(o, w);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(SceneObject o, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteString("path", o.Path);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        w.WritePropertyName("position");
        WriteVector(w, o.Position);
        w.WritePropertyName("scale");
        WriteVector(w, o.LocalScale);

        w.WriteStartObject("behaviours");
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b) continue;
            var name = b.GetType().Name;
            int n = seen[name] = seen.GetValueOrDefault(name) + 1;
            w.WriteStartObject(n == 1 ? name : $"{name} ({n})");
            WriteFields(b, w);
            w.WriteEndObject();
        }
        w.WriteEndObject();

        if (o.Get<RigidBody>() is { } body)
        {
            w.WritePropertyName("velocity");
            WriteVector(w, body.Velocity);
            WriteNumber(w, "gravityScale", body.GravityScale);
        }

        var colliders = new List<Collider>();
        o.GetAll(colliders);
        if (colliders.Count > 0)
        {
            w.WriteStartArray("colliders");
            foreach (var c in colliders)
            {
                w.WriteStartObject();
                w.WriteString("kind", c.KindName);
                w.WriteBoolean("trigger", c.IsTrigger);
                w.WriteBoolean("enabled", c.Enabled);
                w.WritePropertyName("offset");
                WriteVector(w, c.Offset);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }

        if (o.Get<SpriteRenderer>() is { } sprite) w.WriteBoolean("spriteVisible", sprite.Visible);
        if (o.Get<TextLabel>() is { } label) w.WriteString("text", label.Text);
        if (o.Get<Image>() is { } image) WriteNumber(w, "fill", image.Fill);
        if (o.Get<Button>() is { } button)
        {
            w.WriteBoolean("interactable", button.Interactable);
            if (button.OnClick is { } click) w.WriteString("onClick", click.ToString());
            else w.WriteNull("onClick");
        }
        if (o.Get<Animator>() is { } animator)
        {
            w.WriteStartObject("animator");
            foreach (var (k, v) in animator.Integers) w.WriteNumber(k, v);
            w.WriteEndObject();
        }

        var sources = new List<AudioSource>();
        o.GetAll(sources);
        if (sources.Count > 0)
        {
            w.WriteStartArray("audio");
            foreach (var s in sources)
            {
                w.WriteStartObject();
                if (s.Clip != null) w.WriteString("clip", s.Clip.Name);
                else w.WriteNull("clip");
                w.WriteBoolean("playing", s.IsPlaying);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Every field of a number, boolean, text, choice or vector type, public or
    /// private, by its code name (a property's hidden field by the property's name).</summary>
    private static void WriteFields(Behaviour b, Utf8JsonWriter w)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in ComponentFields.Of(b.GetType()))
        {
            // The runtime's own bookkeeping on every behaviour is not the game's state.
            if (f.DeclaringType == typeof(Behaviour)) continue;
            var name = CodeName(f);
            if (!written.Add(name)) continue;
            var t = f.FieldType;
            if (!IsDumped(t)) continue;
            var value = f.GetValue(b);
            w.WritePropertyName(name);
            WriteValue(w, value);
        }
    }

    private static string CodeName(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return n;
    }

    private static bool IsDumped(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case float f: WriteNumberValue(w, f); break;
            case double d: WriteNumberValue(w, d); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case short sh: w.WriteNumberValue(sh); break;
            case ushort us: w.WriteNumberValue(us); break;
            case byte by: w.WriteNumberValue(by); break;
            case sbyte sb: w.WriteNumberValue(sb); break;
            case decimal m: w.WriteNumberValue(m); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case Vector2 v: WriteVector(w, v); break;
            case Vector3 v: WriteVector(w, v); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private static void WriteNumber(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        WriteNumberValue(w, value);
    }

    /// <summary>Numbers JSON cannot hold (NaN, infinities) are written as text.</summary>
    private static void WriteNumberValue(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void WriteNumberValue(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Vectors stay on one line: [x, y] or [x, y, z].
    private static void WriteVector(Utf8JsonWriter w, Vector2 v) => w.WriteRawValue($"[{Num(v.X)}, {Num(v.Y)}]");

    private static void WriteVector(Utf8JsonWriter w, Vector3 v) => w.WriteRawValue($"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]");

    private static string Num(float f) =>
        float.IsFinite(f) ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";
}

/// <summary>Who asked for a dump: the command line's <c>--dump</c>, or a script's <c>dump</c> command.</summary>
public enum DumpFrom { Option, Script }

/// <summary>A dump that would replace a file it must not; the message says why.</summary>
public sealed class DumpRefusedException : IOException
{
    public DumpRefusedException(string why) : base(why) { }
}
