/*
 * Lays the store's tile sprites side by side in one strip and describes that strip as a Tiled
 * tileset; a small PNG writer and reader serves the picture. Write reads the old description, Make
 * has Tiles settle the order, copies the pixels into the strip and passes it to PngImage.Encode,
 * while Describe writes the JSON. A tile's index in that one list is both its column in the
 * picture and its id in the JSON, so both outputs must come from the same list. The old
 * description must be read before it is overwritten, because the order comes from it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Graveblade.Platform.Scenes;

/// <summary>
/// The tileset the level maps draw with, made from the game's own tile sprites (every sprite
/// named <c>tile_*</c>, ground the character stands on, and <c>hazard_*</c>, the spikes and the
/// dark of a pit, drawn only): <c>tilesets/graveyard.png</c>, one row of tiles, and
/// <c>tilesets/graveyard.tsj</c>, which gives each tile its <c>sprite</c> and whether it is
/// <c>solid</c>. A tile keeps its number when the tileset is made again (maps store the
/// numbers); new tiles come after the old ones.
/// </summary>
public static class TilesetFiles
{
    public const string Folder = "tilesets";
    public const string Name = "graveyard";
    public const string SpritePrefix = "tile_";
    public const string HazardPrefix = "hazard_";

    private static bool IsTile(string sprite) => sprite.StartsWith(SpritePrefix, StringComparison.Ordinal) || sprite.StartsWith(HazardPrefix, StringComparison.Ordinal);

    /// <summary>Only ground tiles are solid: a hazard's own collider is an object of the map.</summary>
    public static bool IsSolid(string sprite) => sprite.StartsWith(SpritePrefix, StringComparison.Ordinal);

    /// <summary>
    /// Picture and description share a folder because Describe names the picture by its bare file
    /// name.
    /// </summary>
    public static string ImagePath(string contentRoot) => Path.Combine(contentRoot, Folder, Name + ".png");
    public static string TilesetPath(string contentRoot) => Path.Combine(contentRoot, Folder, Name + ".tsj");

    /// <summary>The tile sprites in tile order: those of <paramref name="previousTileset"/>
    /// (its text, or null) first, in its order, then the new ones by name.</summary>
    public static List<Sprite> Tiles(AssetStore assets, string? previousTileset)
    {
        // The sprites still without a number. Names leave this set as the old tileset claims them,
        // and what remains is new.
        var all = assets.SpriteNames.Where(IsTile).ToHashSet(StringComparer.Ordinal);
        var order = new List<string>();
        if (previousTileset != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(previousTileset);
                // Remove succeeds once per name, so a sprite listed twice gets one place. With an
                // old list of tile_b, tile_a and a store that also has hazard_x, the order becomes
                // tile_b 0, tile_a 1, hazard_x 2.
                foreach (var tile in doc.RootElement.GetProperty("tiles").EnumerateArray())
                    foreach (var p in tile.GetProperty("properties").EnumerateArray())
                        if (p.GetProperty("name").GetString() == "sprite" && p.GetProperty("value").GetString() is { } s && all.Remove(s))
                            order.Add(s);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // An unreadable old tileset numbers the tiles afresh.
            }
        }
        // Ordinal order makes the numbers of new tiles independent of the machine's language
        // settings.
        order.AddRange(all.Order(StringComparer.Ordinal));
        var sprites = order.Select(n => assets.FindSprite(n)!).ToList();
        // The strip is cut into equal cells, so one odd size would shift its neighbours. With no
        // sprites the predicate never runs, and sprites[0] is not touched.
        var odd = sprites.FirstOrDefault(s => s.Width != sprites[0].Width || s.Height != sprites[0].Height);
        if (odd != null)
            throw new ContentException($"tile sprite {odd.Name} is {odd.Width} x {odd.Height} pixels; the tiles are {sprites[0].Width} x {sprites[0].Height}");
        return sprites;
    }

    /// <summary>The tileset's picture and its Tiled description.</summary>
    public static (byte[] Png, string Tsj) Make(AssetStore assets, string? previousTileset)
    {
        var tiles = Tiles(assets, previousTileset);
        // An empty list passes through Tiles, so it must be refused here before tiles[0] is read.
        if (tiles.Count == 0) throw new ContentException($"no sprite is named {SpritePrefix}*: there is no tile to make a tileset of");
        int tw = tiles[0].Width, th = tiles[0].Height;
        var pixels = new uint[tw * tiles.Count * th];
        // Copies row by row, since a tile's rows lie a whole strip width apart. With three tiles
        // 16 wide, row 2 of tile 1 goes from index 32 to 2 * 48 + 16 = 112.
        for (int t = 0; t < tiles.Count; t++)
            for (int y = 0; y < th; y++)
                Array.Copy(tiles[t].Pixels, y * tw, pixels, y * tw * tiles.Count + t * tw, tw);
        return (PngImage.Encode(tw * tiles.Count, th, pixels), Describe(tiles, tw, th));
    }

    /// <summary>Writes both files into the content folder; returns their paths.</summary>
    public static (string Png, string Tsj) Write(string contentRoot, AssetStore assets)
    {
        var tsjPath = TilesetPath(contentRoot);
        // Stays null only when there is no tileset yet. One that exists but cannot be read stops
        // the run, as going on would renumber tiles that maps refer to.
        string? before = null;
        if (AtomicFile.KindOf(tsjPath) != StoredFileKind.Missing)
            before = ContentFiles.ReadText(tsjPath, out var problem) ?? throw new ContentException($"{tsjPath}: {problem}");
        // Both results are complete in memory before anything is written, so a fault in the
        // sprites leaves the old files as they were.
        var (png, tsj) = Make(assets, before);
        Directory.CreateDirectory(Path.GetDirectoryName(tsjPath)!);
        File.WriteAllBytes(ImagePath(contentRoot), png);
        File.WriteAllText(tsjPath, tsj);
        return (ImagePath(contentRoot), tsjPath);
    }

    private static string Describe(List<Sprite> tiles, int tw, int th)
    {
        using var stream = new MemoryStream();
        // The writer has its own scope because it must be disposed, and so flushed, before the
        // stream's bytes are taken below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("type", "tileset");
            w.WriteString("version", "1.8");
            w.WriteString("name", Name);
            w.WriteString("image", Name + ".png");
            w.WriteNumber("imagewidth", tw * tiles.Count);
            w.WriteNumber("imageheight", th);
            w.WriteNumber("tilewidth", tw);
            w.WriteNumber("tileheight", th);
            w.WriteNumber("tilecount", tiles.Count);
            // As many columns as tiles, which is what makes an id equal to a column.
            w.WriteNumber("columns", tiles.Count);
            w.WriteNumber("margin", 0);
            w.WriteNumber("spacing", 0);
            w.WriteStartArray("tiles");
            for (int i = 0; i < tiles.Count; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("id", i);
                w.WriteStartArray("properties");
                // The lambdas capture the loop variable, which is sound because Property calls
                // them at once.
                Property(w, "solid", "bool", () => w.WriteBoolean("value", IsSolid(tiles[i].Name)));
                Property(w, "sprite", "string", () => w.WriteString("value", tiles[i].Name));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";

        // Writes one entry of a tile's properties. The callback must write exactly the "value"
        // key, whose JSON type differs from property to property.
        static void Property(Utf8JsonWriter w, string name, string type, Action value)
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("type", type);
            value();
            w.WriteEndObject();
        }
    }
}

/// <summary>The little PNG the tileset needs: 8-bit RGBA, no filters.</summary>
public static class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Pixels as 0xAARRGGBB, row 0 at the top.</summary>
    public static byte[] Encode(int width, int height, uint[] pixels)
    {
        // Each row takes one filter byte and four bytes per pixel: a 2 x 2 picture needs 2 * (1 +
        // 8) = 18.
        var raw = new byte[height * (1 + width * 4)];
        int k = 0;
        for (int y = 0; y < height; y++)
        {
            // Filter type 0 means the row is stored as it is; Decode accepts no other.
            raw[k++] = 0;
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                // PNG wants red, green, blue, alpha, so 0x80FF4020 is written as FF 40 20 80.
                raw[k++] = (byte)(p >> 16);
                raw[k++] = (byte)(p >> 8);
                raw[k++] = (byte)p;
                raw[k++] = (byte)(p >> 24);
            }
        }
        using var packed = new MemoryStream();
        // Closing the compressor writes its last block and checksum, so it must happen before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(Signature);
        // The last three bytes stay 0: standard compression, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Reads back a PNG that <see cref="Encode"/> wrote (8-bit RGBA, rows unfiltered).</summary>
    /// <exception cref="InvalidDataException">Any other PNG.</exception>
    public static (int Width, int Height, uint[] Pixels) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0;
        using var data = new MemoryStream();
        // Walks the chunks that follow the 8-byte signature; fewer than 8 bytes left cannot hold
        // another chunk's length and type.
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[9] != 6 || body[12] != 0) throw new InvalidDataException("not an 8-bit RGBA PNG without interlace");
            }
            // The compressed stream may be split over several IDAT chunks, so their bodies are
            // joined before unpacking.
            if (type == "IDAT") data.Write(body);
            // Steps over length, type and CRC (4 bytes each) and the body: a 13-byte IHDR at 8
            // puts the next chunk at 33.
            at += 12 + length;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        var raw = new byte[height * (1 + width * 4)];
        z.ReadExactly(raw);
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + width * 4);
            if (raw[row] != 0) throw new InvalidDataException("a filtered row");
            for (int x = 0; x < width; x++)
            {
                int p = row + 1 + x * 4;
                // Undoes the byte order of Encode. The casts to uint keep an alpha of 128 or more
                // from becoming a negative int.
                pixels[y * width + x] = (uint)raw[p + 3] << 24 | (uint)raw[p] << 16 | (uint)raw[p + 1] << 8 | raw[p + 2];
            }
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// The length counts the body alone, while the CRC covers type and body. Both are big-endian,
    /// as PNG requires.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typeBytes, body));
        s.Write(four);
    }

    /// <summary>
    /// The CRC-32 of PNG, worked bit by bit: it starts from all ones and is inverted at the end.
    /// For the empty IEND chunk it gives AE426082.
    /// </summary>
    private static uint Crc(byte[] type, byte[] body)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in type.Concat(body))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
