namespace Graveblade.Platform.Scenes;

/// <summary>The names nearest a misspelt one, for "did you mean" in fault messages: by edit
/// distance, letter case ignored, a name that starts or ends like the wrong one counting as near.</summary>
internal static class NameSuggestions
{
    /// <summary>Up to <paramref name="count"/> names, nearest first (ties by name).</summary>
    public static List<string> Nearest(string wrong, IEnumerable<string> names, int count = 3)
    {
        var w = wrong.ToLowerInvariant();
        return names.Distinct(StringComparer.Ordinal)
            .Select(n => (Name: n, D: Score(w, n.ToLowerInvariant())))
            .OrderBy(p => p.D).ThenBy(p => p.Name, StringComparer.Ordinal)
            .Take(count).Select(p => p.Name).ToList();
    }

    /// <summary>" (did you mean "X"?)" when a name is close, else " (nearest: "A", "B", "C")",
    /// or nothing when there are no names at all.</summary>
    public static string Suggest(string wrong, IEnumerable<string> names)
    {
        var list = names as ICollection<string> ?? names.ToList();
        var near = Nearest(wrong, list);
        if (near.Count == 0) return "";
        if (IsClose(wrong, near[0]))
        {
            var others = near.Skip(1).Where(n => IsClose(wrong, n)).ToList();
            return $" (did you mean \"{near[0]}\"?" + (others.Count > 0 ? " or " + string.Join(", ", others.Select(n => $"\"{n}\"")) : "") + ")";
        }
        return " (nearest: " + string.Join(", ", near.Select(n => $"\"{n}\"")) + ")";
    }

    /// <summary>Close enough to be what was meant: a few letters off for the length of the name.</summary>
    public static bool IsClose(string wrong, string name) =>
        Distance(wrong.ToLowerInvariant(), name.ToLowerInvariant()) <= Math.Max(2, wrong.Length / 4);

    private static int Score(string wrong, string name)
    {
        int d = Distance(wrong, name);
        // "Zombi" is nearer "Zombie" than "Gate" is, and "Brut" nearer "Brute" than "Bar".
        if (name.StartsWith(wrong, StringComparison.Ordinal) || wrong.StartsWith(name, StringComparison.Ordinal)) d = Math.Max(0, d - 1);
        return d;
    }

    public static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diag = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diag + (a[i - 1] == b[j - 1] ? 0 : 1));
                diag = up;
            }
        }
        return row[b.Length];
    }
}
