using System.Globalization;
using System.Text;

namespace Graveblade.Platform.Runtime;

/// <summary>
/// Text from files, scripts and the command line as an error line may show it: control
/// characters (a terminal's escape sequences, a carriage return that would hide the start of
/// the line) written as <c>\x1B</c>-style escapes, and a long value cut with its length said.
/// A file someone shared cannot make the game's messages lie or flood the terminal.
/// </summary>
public static class ShownText
{
    /// <summary>Longest value shown whole.</summary>
    public const int MaxValue = 80;

    /// <summary>Longest line of an error stream; the rest of it is cut.</summary>
    public const int MaxLine = 2000;

    /// <summary><paramref name="text"/> with its control characters escaped, cut after
    /// <paramref name="max"/> characters.</summary>
    public static string Value(string text, int max = MaxValue)
    {
        bool plain = text.Length <= max;
        foreach (var c in text)
            if (NeedsEscape(c)) { plain = false; break; }
        if (plain) return text;
        var b = new StringBuilder(Math.Min(text.Length, max) + 24);
        int shown = Math.Min(text.Length, max);
        for (int i = 0; i < shown; i++) Append(b, text[i]);
        if (text.Length > max) b.Append(CultureInfo.InvariantCulture, $"... ({text.Length} characters)");
        return b.ToString();
    }

    /// <summary>Whether a character is shown as an escape: controls, and the Unicode marks that
    /// turn text around or hide it.</summary>
    public static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static void Append(StringBuilder b, char c)
    {
        if (!NeedsEscape(c)) b.Append(c);
        else if (c == '\n') b.Append("\\n");
        else if (c == '\r') b.Append("\\r");
        else if (c == '\t') b.Append("\\t");
        else if (c <= '\xFF') b.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
        else b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
    }

    /// <summary>A writer for the error stream that passes line breaks, escapes every other
    /// control character and cuts lines longer than <see cref="MaxLine"/>.</summary>
    public static TextWriter SafeLines(TextWriter inner) => new LineWriter(inner);

    private sealed class LineWriter : TextWriter
    {
        private readonly TextWriter _inner;
        private int _column;
        private readonly StringBuilder _pending = new();

        public LineWriter(TextWriter inner) => _inner = inner;

        public override Encoding Encoding => _inner.Encoding;

        public override void Write(char value)
        {
            lock (_pending)
            {
                _pending.Clear();
                Add(value);
                _inner.Write(_pending.ToString());
            }
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            lock (_pending)
            {
                _pending.Clear();
                foreach (var c in value) Add(c);
                _inner.Write(_pending.ToString());
            }
        }

        public override void WriteLine(string? value) => Write((value ?? "") + "\n");

        public override void WriteLine() => Write('\n');

        public override void Flush() => _inner.Flush();

        private void Add(char c)
        {
            if (c == '\n')
            {
                _column = 0;
                _pending.Append('\n');
                return;
            }
            if (_column > MaxLine) return;
            if (_column == MaxLine)
            {
                _pending.Append(" ... (line cut)");
                _column++;
                return;
            }
            int before = _pending.Length;
            Append(_pending, c);
            _column += _pending.Length - before;
        }
    }
}
