/*
 * Checks the store of best times: for each level it keeps the smallest time offered and the text
 * of the run that made it. Each test works in a temporary folder of its own, made in the
 * constructor and deleted in Dispose. Stores are opened again and again on the one records file,
 * so what a later store answers shows what an earlier one wrote. The error writer is shared by the
 * stores of a test, and its lines are counted at the end.
 */
namespace Graveblade.Tests.Preferences;

public sealed class RecordsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "graveblade-records-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _errors = new();

    public RecordsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string RecordsFile => Path.Combine(_dir, RecordsStore.FileName);

    /// <summary>
    /// A new store on the same path each time: a value read through it has come from the disk, not
    /// from the memory of an earlier store.
    /// </summary>
    private RecordsStore Open() => new(RecordsFile, _errors);

    /// <summary>
    /// The folder may not be there before a run is written, which counts as no runs. Names are
    /// sorted because the file system promises no order.
    /// </summary>
    private string[] Runs => Directory.Exists(Path.Combine(_dir, RecordsStore.RunsFolder))
        ? Directory.GetFiles(Path.Combine(_dir, RecordsStore.RunsFolder)).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Times offered one after another, and the best that stands after each.</summary>
    public static TheoryData<int[], int[], bool[]> Offers => new()
    {
        { [900], [900], [true] },
        { [900, 800], [900, 800], [true, true] },
        { [900, 1000], [900, 900], [true, false] },
        { [900, 900], [900, 900], [true, false] },
        { [900, 1200, 700, 701], [900, 900, 700, 700], [true, false, true, false] },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_time_is_kept_only_when_it_beats_the_last_best(int[] offered, int[] bests, bool[] newBests)
    {
        // The same offers go to a store without a file and to one on the disk, which must answer
        // alike.
        foreach (var records in new[] { new RecordsStore(), Open() })
        {
            for (int i = 0; i < offered.Length; i++)
            {
                // For 900, 1200, 700, 701 the best goes 900, 900, 700, 700. An equal time is no
                // new best, so 900 after 900 answers false.
                var outcome = records.Offer("level3", offered[i], $"run {offered[i]}\n");
                Assert.Equal(newBests[i], outcome.NewBest);
                Assert.Equal(bests[i], outcome.Best);
                Assert.Equal(bests[i], records.Best("level3"));
                Assert.Equal($"run {bests[i]}\n", records.Run("level3"));
            }
            // A level with no record answers 0 for the time and null for the run.
            Assert.Equal(0, records.Best("level4"));
            Assert.Null(records.Run("level4"));
        }
        // On the disk: the best time, and only the run that made it.
        Assert.Equal(bests[^1], Open().Best("level3"));
        // After 900 and then 800 only level3-800.txt may remain: the beaten run's file has to go.
        Assert.Equal([$"level3-{bests[^1]}.txt"], Runs);
        Assert.Empty(_errors.ToString());
    }

    [Fact]
    public void Two_games_on_one_file_keep_the_smaller_time_of_each_record_with_its_run()
    {
        // Both stores are opened before either writes, so neither starts with the other's times.
        // The 1200 offered below loses to a 1000 that only the file can tell the second store
        // about.
        var first = Open();
        var second = Open();
        first.Offer("level3", 1000, "first's level 3\n");
        second.Offer("level3", 1200, "second's level 3\n");
        second.Offer("level5", 500, "second's level 5\n");
        first.Offer("level5", 600, "first's level 5\n");
        first.Offer("level5-assisted", 400, "first's assisted level 5\n");

        var third = Open();
        Assert.Equal(1000, third.Best("level3"));
        Assert.Equal("first's level 3\n", third.Run("level3"));
        Assert.Equal(500, third.Best("level5"));
        Assert.Equal("second's level 5\n", third.Run("level5"));
        // The assisted time stands apart, even though it is faster.
        Assert.Equal(400, third.Best("level5-assisted"));
        // Each game learnt the other's better time at its own write.
        Assert.Equal(1000, second.Best("level3"));
        Assert.Equal(500, first.Best("level5"));
        Assert.Equal(["level3-1000.txt", "level5-500.txt", "level5-assisted-400.txt"], Runs);
    }

    [Theory]
    [InlineData("{\"level3\": 900")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[900]")]
    public void A_broken_records_file_is_kept_aside_with_one_line_and_the_records_start_again(string content)
    {
        // The contents are JSON cut short, text that is no JSON, and sound JSON that is an array
        // instead of an object.
        File.WriteAllText(RecordsFile, content);
        var records = Open();
        Assert.Equal(0, records.Best("level3"));
        var lines = _errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(RecordsFile, lines[0]);
        Assert.Contains("the records file", lines[0]);
        Assert.Equal(content, File.ReadAllText(Assert.Single(AtomicFile.KeptAside(RecordsFile, JsonFilePreferences.CorruptSuffix))));

        Assert.True(records.Offer("level3", 950, "run\n").NewBest);
        Assert.Equal(950, Open().Best("level3"));
        // Still one line after a write and another opening: the new file reads without complaint.
        Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
