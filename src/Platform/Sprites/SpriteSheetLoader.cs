/*
 * Turns text drawings into sprites and puts them in the asset store. LoadDirectory parses each
 * file of a folder through Parse, which feeds a fresh SheetReader the lines in order and then
 * calls Finish. The reader is a small state machine: header lines set size, scale, pivot and
 * palette, and the first "frame" line closes the header, so all frames of a sheet share those
 * values. A frame is completed only by the next "frame" line or by Finish. The first fault ends
 * the reading with a SpriteSheetException.
 */
using System.Globalization;

namespace Graveblade.Platform.Sprites;

/// <summary>One sheet of sprites read from a text file: every frame shares the sheet's size,
/// pixels per unit and pivot.</summary>
public sealed class SpriteSheet
{
    /// <summary>
    /// Checks nothing and keeps the list it is given; SheetReader has validated the values by then.
    /// </summary>
    internal SpriteSheet(string name, int width, int height, float pixelsPerUnit, float pivotX, float pivotY, IReadOnlyList<Sprite> frames)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        PivotX = pivotX;
        PivotY = pivotY;
        Frames = frames;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public float PivotX { get; }
    public float PivotY { get; }
    public IReadOnlyList<Sprite> Frames { get; }
}

/// <summary>A sprite sheet that cannot be read; the message names the file and the line.</summary>
public sealed class SpriteSheetException : TextAssetException
{
    public SpriteSheetException(string source, int line, string problem) : base(source, line, problem) { }
}

/// <summary>
/// Reads sprite sheets written as text (see docs/art-format.md): a header, a palette of
/// characters and frames drawn as grids of those characters. The pixels are converted once,
/// here; renderers cache their own textures from the <see cref="Sprite"/> objects.
/// </summary>
public static class SpriteSheetLoader
{
    public const string Extension = ".txt";

    /// <summary>Reads every sheet of a folder (sorted by file name) into the store.
    /// A frame name used by two sheets is an error.</summary>
    public static IReadOnlyList<SpriteSheet> LoadDirectory(string dir, AssetStore store)
    {
        var sheets = new List<SpriteSheet>();
        // Frame name to the file that drew it, so that a clash can name both files. Repeats within
        // one sheet are already refused by the reader.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = ContentFiles.List(dir, "*" + Extension, "sprite sheet fault: " + Path.GetFileName(dir));
        foreach (var file in files)
        {
            var source = Path.GetFileName(file);
            var sheet = Parse(ContentFiles.ReadText(file, out var problem) ?? throw new SpriteSheetException(source, 0, problem), source);
            foreach (var frame in sheet.Frames)
            {
                if (owner.TryGetValue(frame.Name, out var first))
                    throw new SpriteSheetException(source, 0, $"frame \"{frame.Name}\" is already drawn in {first}");
                owner[frame.Name] = source;
            }
            sheets.Add(sheet);
        }
        // The store is filled only after every sheet has parsed and no name clashes, so a faulty
        // file adds none of the folder's frames.
        foreach (var sheet in sheets)
            foreach (var frame in sheet.Frames)
                store.Add(frame);
        return sheets;
    }

    /// <summary>Reads one sheet. <paramref name="sourceName"/> is used in error messages and,
    /// without its extension, as the sheet's default name.</summary>
    public static SpriteSheet Parse(string text, string sourceName)
    {
        var reader = new SheetReader(sourceName);
        var lines = text.Split('\n');
        // Line numbers in messages count from 1. Removing the '\r' lets files with Windows line
        // ends read the same.
        for (var i = 0; i < lines.Length; i++)
            reader.Line(lines[i].TrimEnd('\r'), i + 1);
        return reader.Finish();
    }

    /// <summary>
    /// The expected shape of each header or frame line, quoted both when the arguments are
    /// miscounted and when the word stands alone, which Row handles.
    /// </summary>
    private static readonly Dictionary<string, string> Forms = new(StringComparer.Ordinal)
    {
        ["sheet"] = "sheet NAME",
        ["size"] = "size WIDTH HEIGHT",
        ["pixelsPerUnit"] = "pixelsPerUnit NUMBER",
        ["pivot"] = "pivot X Y",
        ["frame"] = "frame NAME",
    };

    /// <summary>
    /// Serves one sheet: call Line for each line in order, then Finish once.
    /// </summary>
    private sealed class SheetReader
    {
        private readonly string _source;
        private string _name;
        /// <summary>
        /// Width and height stay 0 until a "size" line is read; StartFrame relies on that to notice
        /// a missing one.
        /// </summary>
        private int _width;
        private int _height;
        private float _pixelsPerUnit = 16f;
        private float _pivotX = 0.5f;
        private float _pivotY = 0.5f;
        /// <summary>
        /// Colours by ASCII code. Null means the character is undefined, which must differ from 0,
        /// a valid transparent colour.
        /// </summary>
        private readonly uint?[] _palette = new uint?[128];
        private bool _inPalette;
        private readonly List<Sprite> _frames = new();
        private readonly HashSet<string> _frameNames = new(StringComparer.Ordinal);

        /// <summary>
        /// The open frame's name; it and _pixels are set and cleared together, and both are null
        /// between frames.
        /// </summary>
        private string? _frame;
        /// <summary>
        /// Where the open frame began, kept because a lack of rows shows only later, when the frame
        /// ends.
        /// </summary>
        private int _frameLine;
        private uint[]? _pixels;
        private int _rows;

        public SheetReader(string source)
        {
            _source = source;
            _name = Path.GetFileNameWithoutExtension(source);
            _palette['.'] = 0u;
        }

        private SpriteSheetException Fault(int line, string problem) => new(_source, line, problem);

        public void Line(string raw, int n)
        {
            // Indentation and trailing blanks do not count, so a transparent pixel has to be drawn
            // as '.', not as a space.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') return;

            var space = line.IndexOfAny([' ', '\t']);
            // A line without blanks is taken as a row of pixels; "palette" is the one keyword that
            // stands alone. Other bare keywords also go to Row, which reports their proper form if
            // no frame is open.
            if (space < 0 && line != "palette")
            {
                Row(line, n);
                return;
            }

            var word = space < 0 ? line : line[..space];
            var args = space < 0 ? [] : line[(space + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

            // Only a single character followed by a blank is a palette entry. The first longer
            // word ends the palette and is then read as an ordinary line.
            if (_inPalette && word.Length == 1)
            {
                Colour(word[0], args, n);
                return;
            }
            _inPalette = false;

            // True only before the first frame. Later header lines fall through to the fault
            // below, since a changed size or scale would no longer match the frames already drawn.
            if (_frame is null && _frames.Count == 0)
            {
                switch (word)
                {
                    case "sheet":
                        Expect(args, 1, Forms["sheet"], n);
                        _name = args[0];
                        return;
                    case "size":
                        Expect(args, 2, Forms["size"], n);
                        _width = PositiveInt(args[0], "width", n);
                        _height = PositiveInt(args[1], "height", n);
                        return;
                    case "pixelsPerUnit":
                        Expect(args, 1, Forms["pixelsPerUnit"], n);
                        _pixelsPerUnit = Number(args[0], n);
                        if (_pixelsPerUnit <= 0) throw Fault(n, "pixelsPerUnit must be above 0");
                        return;
                    case "pivot":
                        Expect(args, 2, Forms["pivot"], n);
                        _pivotX = Number(args[0], n);
                        _pivotY = Number(args[1], n);
                        return;
                    case "palette":
                        Expect(args, 0, "palette", n);
                        _inPalette = true;
                        return;
                }
            }

            if (word == "frame")
            {
                Expect(args, 1, Forms["frame"], n);
                StartFrame(args[0], n);
                return;
            }

            if (word is "sheet" or "size" or "pixelsPerUnit" or "pivot" or "palette")
                throw Fault(n, $"\"{word}\" belongs in the header, before the first frame");
            throw Fault(n, $"unknown line \"{line}\"");
        }

        private void Colour(char key, string[] args, int n)
        {
            if (key == '.') throw Fault(n, "'.' is always transparent and cannot be given a colour");
            // '#' is refused because a row starting with it would be skipped as a comment, and
            // codes from 128 up lie outside the palette array.
            if (key == '#' || key >= 128 || char.IsWhiteSpace(key)) throw Fault(n, $"'{key}' cannot be a palette character");
            if (_palette[key] is not null) throw Fault(n, $"palette character '{key}' is given twice");
            Expect(args, 1, "CHAR #RRGGBB or CHAR #AARRGGBB", n);
            _palette[key] = ParseColour(args[0]) ?? throw Fault(n, $"\"{args[0]}\" is not a colour (#RRGGBB or #AARRGGBB)");
        }

        /// <summary>
        /// Six digits get full alpha, so "#FF8000" gives 0xFFFF8000; eight digits carry their own,
        /// so "#80FF0000" stays 0x80FF0000. Anything else gives null, and the caller reports it
        /// with its line.
        /// </summary>
        internal static uint? ParseColour(string text)
        {
            if (text.Length is not (7 or 9) || text[0] != '#') return null;
            if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return null;
            return text.Length == 7 ? 0xFF000000u | value : value;
        }

        private void StartFrame(string name, int n)
        {
            // The previous frame must be closed first, while its name, pixels and row count are
            // still in the fields.
            EndFrame();
            if (_width == 0) throw Fault(n, "the header needs \"size WIDTH HEIGHT\" before the first frame");
            if (!_frameNames.Add(name)) throw Fault(n, $"frame \"{name}\" is drawn twice");
            _frame = name;
            _frameLine = n;
            // A new array for each frame, because the finished Sprite keeps the one it is given.
            _pixels = new uint[_width * _height];
            _rows = 0;
        }

        private void Row(string row, int n)
        {
            // With no frame open every path throws; the tests only choose the most helpful
            // message.
            if (_frame is null || _pixels is null)
            {
                if (row is "frame" or "sheet" or "size" or "pixelsPerUnit" or "pivot")
                    throw Fault(n, $"expected \"{Forms[row]}\"");
                if (row.All(c => c < 128 && _palette[c] is not null))
                    throw Fault(n, "a row of pixels outside a frame (start one with \"frame NAME\")");
                throw Fault(n, $"unknown line \"{row}\"");
            }
            if (row.Length != _width)
                throw Fault(n, $"row {_rows + 1} of frame \"{_frame}\" is {row.Length} pixels wide; the sheet is {_width}");
            // Checked before writing, as a further row would run past the array. At 4 x 3 the last
            // row starts at 8 and ends at index 11.
            if (_rows == _height)
                throw Fault(n, $"frame \"{_frame}\" has more than {_height} rows");
            var offset = _rows * _width;
            for (var x = 0; x < row.Length; x++)
            {
                var c = row[x];
                // The test against 128 keeps other characters from indexing past the palette; they
                // are reported like undefined ones.
                var colour = c < 128 ? _palette[c] : null;
                if (colour is null) throw Fault(n, $"'{c}' in column {x + 1} of frame \"{_frame}\" is not in the palette");
                _pixels[offset + x] = colour.Value;
            }
            _rows++;
        }

        /// <summary>
        /// Turns the open frame into a sprite, or does nothing if none is open, as before the first
        /// frame.
        /// </summary>
        private void EndFrame()
        {
            if (_frame is null || _pixels is null) return;
            // Too many rows are caught in Row, so this finds only missing ones and points to the
            // frame's first line.
            if (_rows != _height)
                throw Fault(_frameLine, $"frame \"{_frame}\" has {_rows} rows; the sheet is {_height} high");
            _frames.Add(new Sprite(_frame, _width, _height, _pixels, _pixelsPerUnit) { PivotX = _pivotX, PivotY = _pivotY });
            _frame = null;
            _pixels = null;
        }

        public SpriteSheet Finish()
        {
            // No line follows the last frame to close it, so it is closed here, before the frames
            // are counted.
            EndFrame();
            if (_frames.Count == 0) throw Fault(0, "the sheet has no frames");
            return new SpriteSheet(_name, _width, _height, _pixelsPerUnit, _pivotX, _pivotY, _frames);
        }

        private void Expect(string[] args, int count, string form, int n)
        {
            if (args.Length != count) throw Fault(n, $"expected \"{form}\"");
        }

        private int PositiveInt(string text, string what, int n)
        {
            // NumberStyles.None admits digits only, so "+8" and "-8" fail like "0" and numbers too
            // large for an int.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
                throw Fault(n, $"{what} \"{text}\" is not a whole number above 0");
            return value;
        }

        private float Number(string text, int n)
        {
            // Takes forms such as "1e2" for 100, with a point as the decimal mark on every
            // machine. The finite test is needed because "NaN" parses, and so does "1e99", as
            // infinity.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                throw Fault(n, $"\"{text}\" is not a number");
            return value;
        }
    }
}
