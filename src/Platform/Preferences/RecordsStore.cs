using System.Globalization;
using System.Text;

namespace Graveblade.Platform.Preferences;

/// <summary>What offering a run to the records gave: its time, the best before it and the
/// best now (all in frames; 0 where there was none).</summary>
public readonly record struct RecordOutcome(int Frames, int PreviousBest, int Best)
{
    /// <summary>The run beat the best before it (or there was none).</summary>
    public bool NewBest => PreviousBest == 0 || Frames < PreviousBest;
}

/// <summary>
/// The player's best times, one per name (a level, and its assisted twin), each with the run
/// that made it: <c>records.json</c> beside the preferences, and the runs as recordings in
/// the folder <c>runs</c> beside it, named by record and time (<c>level3-1234.txt</c>).
/// </summary>
/// <remarks>
/// <para>The times are a preferences file of their own whose every key falls: it is written
/// atomically, and two games writing at once keep the smaller time of each record (see
/// <see cref="JsonFilePreferences"/>); a broken file is kept aside with one line and the
/// records start again. A run's recording is written before its time, so a time on the disk
/// finds its run; one whose time another game beat is left where it is (the time says which
/// recording stands), and a slower one is removed.</para>
/// <para>Without a file (tests, headless runs without <c>--prefs</c>) everything stays in memory.</para>
/// </remarks>
public sealed class RecordsStore
{
    public const string FileName = "records.json";
    public const string RunsFolder = "runs";

    private readonly IPreferences _times;
    private readonly Dictionary<string, string> _runs = new(StringComparer.Ordinal);
    private readonly TextWriter _errors;
    private bool _runWriteReported;

    /// <summary>Records in memory only.</summary>
    public RecordsStore() : this(null) { }

    /// <param name="path">The records file; null keeps them in memory.</param>
    /// <param name="errors">Where the one-line notices go; standard error when null.</param>
    public RecordsStore(string? path, TextWriter? errors = null)
    {
        _errors = errors ?? Console.Error;
        FilePath = path == null ? null : Path.GetFullPath(path);
        _times = path == null ? new MemoryPreferences() : new JsonFilePreferences(path, _errors, falls: _ => true, what: "records");
    }

    /// <summary>The records file, or null when they are kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The records file beside the player's preferences.</summary>
    public static string DefaultPath() => Path.Combine(Path.GetDirectoryName(JsonFilePreferences.DefaultPath())!, FileName);

    /// <summary>Where the recordings of the runs are kept (null in memory).</summary>
    public string? RunsPath => FilePath == null ? null : Path.Combine(Path.GetDirectoryName(FilePath)!, RunsFolder);

    /// <summary>The best time of a record in frames, 0 when there is none.</summary>
    public int Best(string record) => _times.GetInt(record);

    /// <summary>Every record and its time.</summary>
    public IReadOnlyDictionary<string, int> All => _times.All;

    /// <summary>Offers a finished run: kept, with its recording, when it beats the best (or
    /// there is none); a slower or equal one changes nothing.</summary>
    /// <param name="frames">Its time in frames (at least 1).</param>
    /// <param name="recording">The run's input as a recording, kept with a new best; null keeps none.</param>
    public RecordOutcome Offer(string record, int frames, string? recording)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        int before = Best(record);
        if (before != 0 && frames >= before) return new RecordOutcome(frames, before, before);
        if (recording != null) KeepRun(record, frames, recording);
        // Another game may have kept a better time meanwhile: the merge keeps the smaller.
        _times.SetInt(record, frames);
        int now = Best(record);
        ForgetSlowerRuns(record, now);
        return new RecordOutcome(frames, before, now);
    }

    /// <summary>The recording of the run that holds the record now, or null (none kept, or
    /// its file is gone or unreadable).</summary>
    public string? Run(string record)
    {
        int best = Best(record);
        if (best == 0) return null;
        if (RunsPath is not { } folder) return _runs.TryGetValue(Key(record, best), out var text) ? text : null;
        try
        {
            var path = Path.Combine(folder, Key(record, best) + ".txt");
            return AtomicFile.KindOf(path) == StoredFileKind.Regular ? AtomicFile.ReadAtMost(path, JsonFilePreferences.MaxFileBytes) is { } bytes ? Encoding.UTF8.GetString(bytes) : null : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Key(string record, int frames) => record + "-" + frames.ToString(CultureInfo.InvariantCulture);

    private void KeepRun(string record, int frames, string recording)
    {
        if (RunsPath is not { } folder)
        {
            _runs[Key(record, frames)] = recording;
            return;
        }
        try
        {
            AtomicFile.Write(Path.Combine(folder, Key(record, frames) + ".txt"), Encoding.UTF8.GetBytes(recording));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_runWriteReported) return;
            _runWriteReported = true;
            _errors.WriteLine($"graveblade: cannot keep the run of {record} in {folder} ({e.Message.ReplaceLineEndings(" ")}); its time is kept without it");
        }
    }

    /// <summary>Slower runs of a record can never stand again; a faster one (another game's,
    /// whose time is on its way) is left alone.</summary>
    private void ForgetSlowerRuns(string record, int best)
    {
        if (RunsPath is not { } folder)
        {
            foreach (var key in _runs.Keys.Where(k => IsSlower(k, record, best)).ToList()) _runs.Remove(key);
            return;
        }
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, record + "-*.txt"))
                if (IsSlower(Path.GetFileNameWithoutExtension(file), record, best)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsSlower(string key, string record, int best) =>
        key.Length > record.Length + 1 && key.StartsWith(record + "-", StringComparison.Ordinal)
        && int.TryParse(key.AsSpan(record.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frames)
        && frames > best;
}
