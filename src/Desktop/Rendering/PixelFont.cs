namespace Graveblade.Desktop.Rendering;

/// <summary>The game's pixel font: one fixed-size grid of ink per printable ASCII character,
/// read from the text file in content/fonts (shipped inside the program).</summary>
public sealed class PixelFont
{
    public const char First = ' ';
    public const char Last = '~';
    public const string ResourceName = "fonts.pixel-5x8.txt";

    private readonly bool[][] _ink;

    private PixelFont(int width, int height, bool[][] ink)
    {
        GlyphWidth = width;
        GlyphHeight = height;
        _ink = ink;
    }

    public int GlyphWidth { get; }
    public int GlyphHeight { get; }

    /// <summary>Horizontal distance from one character to the next, in font pixels.</summary>
    public int Advance => GlyphWidth + 1;

    /// <summary>Height of the capitals and digits (the last row holds only tails).</summary>
    public int CapHeight => GlyphHeight - 1;

    public int LineHeight => GlyphHeight + 2;

    /// <summary>Is the font pixel (x, y) of this character inked? Characters outside the font
    /// are drawn as "?".</summary>
    public bool Ink(char c, int x, int y) => _ink[IndexOf(c)][y * GlyphWidth + x];

    public static int IndexOf(char c) => c is >= First and <= Last ? c - First : '?' - First;

    public int MeasureWidth(string line) => line.Length == 0 ? 0 : line.Length * Advance - 1;

    public static PixelFont LoadBuiltIn()
    {
        using var stream = typeof(PixelFont).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the program was built without its font");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the font format: "size W H", then per character a line "char CODE ..."
    /// followed by H rows of W cells, '#' for ink and '.' for paper. Lines starting with '#'
    /// before the first glyph, and blank lines, are comments.</summary>
    public static PixelFont Parse(string text)
    {
        var lines = text.Replace("\r", "").Split('\n');
        int width = 0, height = 0;
        var ink = new bool[Last - First + 1][];
        int i = 0;
        for (; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || parts[0] != "size" || !int.TryParse(parts[1], out width) || !int.TryParse(parts[2], out height) || width <= 0 || height <= 0)
                throw new FormatException($"line {i + 1}: expected \"size WIDTH HEIGHT\"");
            i++;
            break;
        }
        if (width == 0) throw new FormatException("the font has no size line");

        for (; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0] != "char" || !int.TryParse(parts[1], out int code))
                throw new FormatException($"line {i + 1}: expected \"char CODE\"");
            if (code < First || code > Last)
                throw new FormatException($"line {i + 1}: character code {code} is outside {(int)First}..{(int)Last}");
            if (ink[code - First] != null)
                throw new FormatException($"line {i + 1}: character {code} is drawn twice");
            var cells = new bool[width * height];
            for (int y = 0; y < height; y++)
            {
                int n = i + 1 + y;
                var row = n < lines.Length ? lines[n].Trim() : "";
                if (row.Length != width || row.Any(ch => ch != '#' && ch != '.'))
                    throw new FormatException($"line {n + 1}: character {code} needs {height} rows of {width} '#' or '.'");
                for (int x = 0; x < width; x++) cells[y * width + x] = row[x] == '#';
            }
            ink[code - First] = cells;
            i += height;
        }

        for (int c = 0; c < ink.Length; c++)
            if (ink[c] == null) throw new FormatException($"character {c + First} ('{(char)(c + First)}') is missing");
        return new PixelFont(width, height, ink);
    }
}
