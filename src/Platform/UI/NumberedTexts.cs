using System.Globalization;

namespace Graveblade.Platform.UI;

/// <summary>
/// The texts of a prefix and a count ("Wave 12", "Score: 7"), each made once and kept, for a
/// label that changes in the middle of play: showing a count whose text is ready makes
/// nothing. Counts from 0 up to <c>kept</c> are kept; others are made each time they are asked
/// for. One instance belongs to one thread's games, as the tests run many side by side.
/// </summary>
public sealed class NumberedTexts
{
    private readonly string _prefix;
    private readonly string?[] _kept;

    public NumberedTexts(string prefix, int kept)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(kept);
        _prefix = prefix;
        _kept = new string?[kept];
    }

    /// <summary>The text of <paramref name="count"/>: the prefix, then the count in digits.</summary>
    public string this[int count] =>
        (uint)count < (uint)_kept.Length ? _kept[count] ??= Make(count) : Make(count);

    /// <summary>Makes the texts of every count from <paramref name="first"/> to
    /// <paramref name="last"/> (those that can be kept) now, so that showing them later in play
    /// makes none. Call it as a scene or a run begins.</summary>
    public void Ready(int first, int last)
    {
        int from = Math.Max(first, 0), to = Math.Min(last, _kept.Length - 1);
        for (int count = from; count <= to; count++) _ = this[count];
    }

    private string Make(int count) => _prefix + count.ToString(CultureInfo.InvariantCulture);
}
