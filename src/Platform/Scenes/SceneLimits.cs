namespace Graveblade.Platform.Scenes;

/// <summary>
/// How far scene content may go. The limits sit far above anything the game's own content
/// needs (its levels are a few hundred world units wide and hold a few hundred objects); they
/// are there so that a slip of a designer's hand (a size of 1e30, a template that places
/// itself twice in every copy) is a load fault with a clear message instead of a frozen or
/// broken game.
/// </summary>
public static class SceneLimits
{
    /// <summary>Largest distance from the origin of a position or an offset, in world units.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Largest size of a shape (width, height, radius), in world units.</summary>
    public const float MaxExtent = 10_000f;

    /// <summary>Smallest size of a shape: below it the physics cannot tell its sides apart.</summary>
    public const float MinExtent = 0.001f;

    /// <summary>Heaviest body, in kilograms.</summary>
    public const float MaxMass = 1_000_000f;

    /// <summary>Fastest speed a scene may give, in world units per second.</summary>
    public const float MaxSpeed = 10_000f;

    /// <summary>Largest scale factor of an object.</summary>
    public const float MaxScale = 10_000f;

    /// <summary>Most objects one scene file may make, the copies of its templates included.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>How deep templates placed in templates may go: far deeper than the game's own go,
    /// and shallow enough that a chain of them is told as what it is.</summary>
    public const int MaxTemplateDepth = 32;

    /// <summary>Largest content file (scene, template, sprite sheet, sound, animation), in bytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Most bodies that move (dynamic) one scene may start with. Piled in one place,
    /// every one touching every other, this many still step a frame within its 16.7 ms
    /// (bench/README.md, "content limits"); the game's own scenes start with at most 13.</summary>
    public const int MaxDynamicBodies = 32;

    /// <summary>Most colliders one scene may start with, tiles' ground included. Piled in one
    /// place this many load in about two seconds (bench/README.md, "content limits").</summary>
    public const int MaxColliders = 4_000;

    /// <summary>What of a built scene goes past a limit (naming the limit and the count), or null.</summary>
    public static string? Beyond(IReadOnlyList<SceneObject> roots)
    {
        int bodies = 0, colliders = 0;
        var stack = new Stack<SceneObject>(roots);
        var found = new List<Collider>();
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.Get<RigidBody>() is { Kind: BodyKind.Dynamic }) bodies++;
            found.Clear();
            o.GetAll(found);
            colliders += found.Count;
            foreach (var c in o.Children) stack.Push(c);
        }
        if (bodies > MaxDynamicBodies)
            return $"the scene starts with {bodies:N0} bodies that move (dynamic); a scene may start with at most {MaxDynamicBodies}, which still step a frame in time when they all touch";
        if (colliders > MaxColliders)
            return $"the scene holds {colliders:N0} colliders; a scene may hold at most {MaxColliders:N0}, which still load in a few seconds when they all overlap";
        return null;
    }

    /// <summary>Why <paramref name="v"/> is no good as a coordinate, or null.</summary>
    internal static string? Coordinate(float v) =>
        !float.IsFinite(v) ? "is not a finite number" : MathF.Abs(v) > MaxCoordinate ? $"lies beyond {MaxCoordinate:0} world units from the origin" : null;

    /// <summary>Why <paramref name="v"/> is no good as the size of a shape, or null.</summary>
    internal static string? Extent(float v) =>
        !float.IsFinite(v) ? "is not a finite number"
        : v < MinExtent ? $"a shape needs a size of at least {MinExtent} world units"
        : v > MaxExtent ? $"a shape is at most {MaxExtent:0} world units" : null;

    /// <summary>Reads a content file of JSON or text for a reader: at most
    /// <see cref="MaxFileBytes"/>, UTF-8 (a leading byte-order mark is dropped). Returns what is
    /// wrong with it, or null with the text in <paramref name="text"/>.</summary>
    internal static string? ReadText(string path, out ReadOnlyMemory<byte> text)
    {
        text = default;
        if (ContentFiles.Read(path, out var problem, MaxFileBytes) is not { } read) return problem;
        var bytes = read.AsMemory();
        // Editors that write a byte-order mark mean UTF-8 by it; the JSON reader takes none.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (NotUtf8(bytes.Span) is { } where)
            return $"is not UTF-8 text: {where} holds a byte that is no character (save the file as UTF-8)";
        text = bytes;
        return null;
    }

    /// <summary>"line 3, column 14" of the first byte that is no UTF-8, or null when all are.</summary>
    private static string? NotUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        int at = 0;
        while (at < bytes.Length && System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
        int line = 1, column = 1;
        for (int i = 0; i < at; i++)
        {
            if (bytes[i] == (byte)'\n') { line++; column = 1; }
            else if ((bytes[i] & 0xC0) != 0x80) column++;
        }
        return $"line {line}, column {column}";
    }
}
