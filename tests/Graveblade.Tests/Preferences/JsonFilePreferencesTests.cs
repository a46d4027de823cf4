/*
 * Checks JsonFilePreferences against real files: reading, defaults, bad files kept aside,
 * interrupted writes, merging between two open games, links, and paths that must not be written.
 * xUnit builds a new instance of the class for each case, so each has its own temporary folder and
 * error writer, and Dispose deletes the folder. A second Open on the same path plays the part of a
 * restart or of another game, since it learns the values from the disk. The error writer is shared
 * by the instances a test opens through it, so a count of error lines covers them together.
 */
using System.Text.Json;

namespace Graveblade.Tests.Preferences;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "graveblade-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _errors = new();

    public JsonFilePreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// The listed keys hold progress: in a merge the higher value wins, and a value that is not a
    /// whole number makes the file corrupt. Other keys, such as "music", take the latest write and
    /// tolerate other types.
    /// </summary>
    private JsonFilePreferences Open() => new(PrefsFile, _errors, ["lvl", "HighScore"]);

    private string[] LeftoverTemps => Directory.GetFiles(_dir, "*.tmp");

    /// <summary>The one bad copy of <paramref name="file"/> kept aside.</summary>
    private static string Kept(string file) => Assert.Single(AtomicFile.KeptAside(file, JsonFilePreferences.CorruptSuffix));

    private string[] ErrorLines => _errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("""{ "lvl": 1, "music": 2 }""")]
    [InlineData("{ broken")]
    public void A_file_opened_only_to_read_is_never_written_nor_moved_aside(string text)
    {
        File.WriteAllText(PrefsFile, text);
        // With writes off, SetInt changes only the value in memory, and a broken file yields
        // defaults without being moved.
        var prefs = new JsonFilePreferences(PrefsFile, _errors, ["lvl"], writes: false);

        Assert.Equal(text.Contains("music") ? 2 : 0, prefs.GetInt("music"));
        prefs.SetInt("lvl", 4);
        Assert.Equal(4, prefs.GetInt("lvl"));
        Assert.Equal(text, File.ReadAllText(PrefsFile));
        // The folder holds just the one file, which also rules out temporary files and copies kept
        // aside.
        Assert.Equal([PrefsFile], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("lvl"));
        // GetInt gives 0 for an absent key, so HasKey is what tells it from a stored 0.
        Assert.False(prefs.HasKey("lvl"));
        prefs.SetInt("lvl", 7);
        prefs.SetInt("HighScore", -3);
        prefs.SetInt("music", 2);

        var again = Open();
        Assert.Equal(7, again.GetInt("lvl"));
        Assert.Equal(-3, again.GetInt("HighScore"));
        Assert.True(again.HasKey("music"));
        // The keys were set in another order (lvl, HighScore, music) and come back sorted.
        Assert.Equal(new[] { "HighScore", "lvl", "music" }, again.All.Keys);
        Assert.Empty(_errors.ToString());
    }

    [Fact]
    public void A_missing_folder_is_made_at_the_first_write()
    {
        var nested = Path.Combine(_dir, "a", "b", "prefs.json");
        var prefs = new JsonFilePreferences(nested, _errors);
        // Opening creates nothing; both missing folder levels are made by the first SetInt.
        Assert.False(File.Exists(nested));
        prefs.SetInt("music", 1);
        Assert.Equal(1, new JsonFilePreferences(nested, _errors).GetInt("music"));
    }

    /// <summary>
    /// Each content is paired with a piece of the reason the error line must give. Valid JSON is
    /// still bad when its root is not an object or when a name repeats at any depth. The last case
    /// parses as JSON, but its escaped name is half of a surrogate pair, which is no valid text.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "empty" },
        { "  \n\t ", "empty" },
        { "{\"lvl\": 3", "not valid JSON" },
        { "\u0000\u0001garbage", "not valid JSON" },
        { "[1, 2, 3]", "an array" },
        { "42", "a number" },
        { "\"lvl\"", "a string" },
        { "null", "null" },
        { "true", "a boolean" },
        { "{\"lvl\": 1, \"lvl\": 2}", "Duplicate property 'lvl'" },
        { "{\"lvl\": 1, \"editor\": {\"zoom\": 1, \"zoom\": 2}}", "Duplicate property 'zoom'" },
        { "{\"\\ud800\": 1}", "not valid text" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_starts_from_defaults_is_kept_aside_and_reported_once(string content, string reason)
    {
        File.WriteAllText(PrefsFile, content);

        var prefs = Open();

        Assert.Empty(prefs.All);
        Assert.Equal(0, prefs.GetInt("lvl"));
        // Opening alone moves the bad file away, before anything is written in its place.
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(Kept(PrefsFile)));
        var line = Assert.Single(ErrorLines);
        Assert.Contains(reason, line);
        // The report names the copy, so a player can find the old content.
        Assert.Contains(Kept(PrefsFile), line);

        // The game goes on and writes a good file; the next start is quiet.
        prefs.SetInt("lvl", 2);
        Assert.Equal(2, Open().GetInt("lvl"));
        Assert.Single(ErrorLines);
    }

    /// <summary>
    /// Given as bytes because a string could not hold these faults: 0xFF never occurs in UTF-8, and
    /// 0xC3 needs a continuation byte, which 0x28 is not. In the third case the byte-order mark is
    /// fine and the JSON after it is what fails.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBytes => new()
    {
        { "a key that is not UTF-8", [.. "{\"l"u8, 0xFF, .. "vl\": 3}"u8], "not UTF-8" },
        { "a value that is not UTF-8", [.. "{\"lvl\": 3, \"name\": \"A"u8, 0xC3, 0x28, .. "\"}"u8], "not UTF-8" },
        { "a byte-order mark before broken JSON", [0xEF, 0xBB, 0xBF, .. "{\"lvl\""u8], "not valid JSON" },
        { "one byte over the size cap", Padded(JsonFilePreferences.MaxFileBytes + 1), "larger than 1 MB" },
    };

    /// <summary>A good object of <c>"lvl": 3</c> padded with spaces to <paramref name="size"/> bytes.</summary>
    private static byte[] Padded(int size)
    {
        // The spaces end up between the value and the closing brace, where JSON allows them, so
        // the size is the only thing unusual about the file. The size must be at least 10: the
        // head takes 9 bytes and the brace the last one.
        var head = "{\"lvl\": 3"u8;
        var bytes = new byte[size];
        bytes.AsSpan().Fill((byte)' ');
        head.CopyTo(bytes);
        bytes[^1] = (byte)'}';
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_and_oversized_files_are_kept_aside_the_same_way(string what, byte[] content, string reason)
    {
        File.WriteAllBytes(PrefsFile, content);

        var prefs = Open();

        // Passes the case's description as the message, so a failure names the case instead of
        // showing only bytes.
        Assert.True(prefs.All.Count == 0, what);
        Assert.False(File.Exists(PrefsFile));
        // Compared as bytes, since decoding to text would replace the invalid ones and hide a
        // change.
        Assert.Equal(content, File.ReadAllBytes(Kept(PrefsFile)));
        Assert.Contains(reason, Assert.Single(ErrorLines));
        prefs.SetInt("lvl", 2);
        Assert.Equal(2, Open().GetInt("lvl"));
    }

    /// <summary>
    /// Counterparts of the bad files that have to load: the cap is inclusive, so a file of exactly
    /// MaxFileBytes reads and one byte more does not.
    /// </summary>
    public static TheoryData<string, byte[]> GoodOddFiles => new()
    {
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"lvl\": 3}"u8] },
        { "exactly the size cap", Padded(JsonFilePreferences.MaxFileBytes) },
        { "no spaces at all", "{\"lvl\":3}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(GoodOddFiles))]
    public void A_byte_order_mark_and_a_file_at_the_size_cap_read_as_they_are(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        var prefs = Open();
        Assert.True(prefs.GetInt("lvl") == 3, what);
        Assert.Empty(_errors.ToString());
        Assert.Empty(AtomicFile.KeptAside(PrefsFile, JsonFilePreferences.CorruptSuffix));
    }

    [Fact]
    public void Each_bad_file_is_kept_under_a_name_of_its_own_a_few_at_most_and_a_folder_in_the_way_loses_nothing()
    {
        // Something of the name the first copy would take is in the way.
        var now = DateTime.Now;
        // Names for this second and the next are both taken, so the first copy meets an obstacle
        // even if the clock ticks over before it is made.
        Directory.CreateDirectory($"{PrefsFile}.corrupt-{now:yyyyMMdd-HHmmss}");
        Directory.CreateDirectory($"{PrefsFile}.corrupt-{now.AddSeconds(1):yyyyMMdd-HHmmss}");
        Directory.CreateDirectory(PrefsFile + ".corrupt");
        // Three more bad files than the number of copies kept, so the oldest three have to be
        // dropped.
        var junk = Enumerable.Range(1, AtomicFile.KeptCopies + 3).Select(i => $"junk {i}").ToList();
        foreach (var j in junk)
        {
            File.WriteAllText(PrefsFile, j);
            // Opening moves the junk aside, which frees the path for the next round.
            Open();
        }

        // The folders made above can match the suffix too, so only real files are counted.
        var kept = AtomicFile.KeptAside(PrefsFile, JsonFilePreferences.CorruptSuffix).Where(File.Exists).ToList();
        // The newest few, each whole, oldest first.
        Assert.Equal(junk.TakeLast(AtomicFile.KeptCopies), kept.Select(File.ReadAllText));
        Assert.All(ErrorLines, l => Assert.Contains("the bad file is kept as", l));
        Assert.True(Directory.Exists(PrefsFile + ".corrupt"));
    }

    /// <summary>
    /// The forms go into the JSON as they stand. A fraction or exponent is fine when the value is
    /// whole (70E-1 is 7), and the largest int reads while one more does not. A quoted number is a
    /// string and counts as corrupt.
    /// </summary>
    public static TheoryData<string, int?> NumberForms => new()
    {
        // what "lvl" holds, what it reads as (null: the file is corrupt)
        { "7", 7 },
        { "7.0", 7 },
        { "7e0", 7 },
        { "70E-1", 7 },
        { "-0.0", 0 },
        { "2147483647", int.MaxValue },
        { "\"7\"", null },
        { "7.5", null },
        { "1e999", null },
        { "2147483648", null },
        { "true", null },
        { "null", null },
        { "[7]", null },
    };

    [Theory]
    [MemberData(nameof(NumberForms))]
    public void A_game_key_reads_any_whole_number_form_and_anything_else_makes_the_file_corrupt(string value, int? reads)
    {
        // With two dollar signs, only doubled braces are filled in and single ones stay JSON.
        // "later" is not a listed key, so its 7.5 must not make the file corrupt.
        var content = $$"""{"lvl": {{value}}, "HighScore": 300, "later": 7.5}""";
        File.WriteAllText(PrefsFile, content);

        var prefs = new JsonFilePreferences(PrefsFile, _errors, ["lvl", "HighScore"], gameKeys: ["music"]);

        if (reads is { } n)
        {
            Assert.Equal((n, 300), (prefs.GetInt("lvl"), prefs.GetInt("HighScore")));
            Assert.Empty(ErrorLines);
            // A key the game does not know keeps its value as it was.
            prefs.SetInt("music", 1);
            // Checked in the text after a write, since a reader that parsed and rewrote the number
            // could change its form.
            Assert.Contains("\"later\": 7.5", File.ReadAllText(PrefsFile));
            return;
        }
        Assert.Equal(0, prefs.GetInt("lvl"));
        // One bad progress value sets the whole file aside, including the good HighScore.
        Assert.Equal(content, File.ReadAllText(Kept(PrefsFile)));
        var line = Assert.Single(ErrorLines);
        Assert.Contains($"\"lvl\" must be a whole number from -2147483648 to 2147483647, not {value}", line);
    }

    [Fact]
    public void Unknown_keys_and_values_of_other_types_are_kept_verbatim()
    {
        File.WriteAllText(PrefsFile, """
            {
              "lvl": 3,
              "editor": { "zoom": 1.5, "panes": [1, "two", null] },
              "name": "Ada",
              "ratio": 0.25,
              "huge": 12345678901234,
              "flag": false,
              "nothing": null,
              "music": "2"
            }
            """);

        var prefs = Open();
        Assert.Equal(3, prefs.GetInt("lvl"));
        // Values that are not whole numbers, such as 0.25 or the string "2", read as 0 for these
        // keys and are missing from All, yet raise no error.
        Assert.Equal(0, prefs.GetInt("ratio"));
        Assert.Equal(0, prefs.GetInt("music"));
        Assert.False(prefs.HasKey("name"));
        Assert.Equal(new[] { "lvl" }, prefs.All.Keys);
        Assert.Empty(_errors.ToString());

        prefs.SetInt("lvl", 4);
        // Replaces the string "2" with the number 1; the other unknown entries have to outlive
        // both writes.
        prefs.SetInt("music", 1);

        // Parsed rather than compared as text, because the layout may change as long as names and
        // values do not.
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        var root = doc.RootElement;
        Assert.Equal(4, root.GetProperty("lvl").GetInt32());
        Assert.Equal(1, root.GetProperty("music").GetInt32());
        Assert.Equal("Ada", root.GetProperty("name").GetString());
        Assert.Equal(0.25, root.GetProperty("ratio").GetDouble());
        Assert.Equal(12345678901234, root.GetProperty("huge").GetInt64());
        Assert.False(root.GetProperty("flag").GetBoolean());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("nothing").ValueKind);
        var editor = root.GetProperty("editor");
        Assert.Equal(1.5, editor.GetProperty("zoom").GetDouble());
        Assert.Equal("[1,\"two\",null]", editor.GetProperty("panes").GetRawText().Replace(" ", "").Replace("\n", ""));
    }

    [Theory]
    [InlineData("temp-created")]
    [InlineData("temp-written")]
    public void A_crash_during_a_write_leaves_the_old_file_and_the_next_start_works(string stage)
    {
        var prefs = Open();
        prefs.SetInt("lvl", 5);
        var before = File.ReadAllBytes(PrefsFile);

        // The hook is called at named points of a write, and throwing from it cuts the write off
        // there. The exception has to come out of SetInt and not be swallowed as an ordinary
        // failed write.
        prefs.WriteStage = s => { if (s == stage) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => prefs.SetInt("lvl", 6));

        // The process "died" here: the old file is intact and a temporary file may be left.
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        var next = Open();
        Assert.Equal(5, next.GetInt("lvl"));
        next.SetInt("lvl", 6);
        Assert.Equal(6, Open().GetInt("lvl"));
        // The completed write that followed has also cleared away what the interrupted one left.
        Assert.Empty(LeftoverTemps);
        Assert.Empty(_errors.ToString());
    }

    [Fact]
    public void A_stale_temp_file_of_a_killed_write_is_removed_and_nobody_else_s_files_are()
    {
        Open().SetInt("HighScore", 40);
        // A write of a process that is gone (no process has this id), one of this process, one
        // of a process still running: only the first two are leftovers.
        string Temp(int pid) => $"{PrefsFile}{AtomicFile.TempMarker}{pid}-{Guid.NewGuid():N}{AtomicFile.TempSuffix}";
        // The owner's process id is part of the name and decides whether a temporary file is a
        // leftover. Process 1 stands for a running one, as it always exists on Linux.
        string dead = Temp(int.MaxValue - 1), mine = Temp(Environment.ProcessId), running = Temp(1);
        // Near misses that must survive: other base names, an id that is not a number, and a last
        // part that is not a full GUID.
        var others = new[] { PrefsFile + ".tmp", Path.Combine(_dir, "p.tmp"), Path.Combine(_dir, "pictures-backup.tmp"), Path.Combine(_dir, "precious.tmp"),
            $"{PrefsFile}{AtomicFile.TempMarker}x-{AtomicFile.TempSuffix}", $"{PrefsFile}{AtomicFile.TempMarker}12-short{AtomicFile.TempSuffix}" };
        // The content is cut-off JSON with another score, so taking one of these for the real file
        // would show up as a wrong value or an error.
        foreach (var f in others.Append(dead).Append(mine).Append(running)) File.WriteAllText(f, "{\"HighScore\": 9");

        var prefs = Open();
        Assert.Equal(40, prefs.GetInt("HighScore"));
        prefs.SetInt("HighScore", 41);

        Assert.Equal(41, Open().GetInt("HighScore"));
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(mine));
        // On Linux, process 1 is running and its file has to stay; on other systems the file is
        // expected to be gone.
        Assert.Equal(OperatingSystem.IsLinux(), File.Exists(running));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void Every_write_leaves_a_complete_file_with_every_value_so_far()
    {
        var prefs = Open();
        var seen = new List<string>();
        prefs.WriteStage = s =>
        {
            // At this stage the new content is in the temporary file, while the real path still
            // holds the state before this write. At the first write there is no file yet, so the
            // entry is empty.
            if (s == "temp-written") seen.Add(File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : "");
        };
        for (int i = 1; i <= 20; i++) prefs.SetInt("k" + (i % 3), i);

        // Just before each rename, the file on disk is the previous complete state.
        for (int i = 1; i < seen.Count; i++)
        {
            using var doc = JsonDocument.Parse(seen[i]);
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            // seen[i] is the file after i writes, and write i put i under "k" + i % 3. For i = 4
            // that is k1 = 4, so a stale or partial file fails.
            Assert.Equal(i, doc.RootElement.GetProperty("k" + (i % 3)).GetInt32());
        }
        // The last write is 20, and 20 % 3 is 2.
        Assert.Equal(20, Open().GetInt("k2"));
    }

    [Fact]
    public void A_refused_write_keeps_the_value_in_memory_and_is_reported_once()
    {
        var blocked = Path.Combine(_dir, "blocked");
        // A file in the place of the folder makes the write fail for every user, which permissions
        // would not do for the superuser.
        File.WriteAllText(blocked, "a file where a folder should be");
        var prefs = new JsonFilePreferences(Path.Combine(blocked, "prefs.json"), _errors);

        prefs.SetInt("lvl", 3);
        prefs.SetInt("lvl", 4);

        Assert.Equal(4, prefs.GetInt("lvl"));
        // Both writes failed, but only the first is reported, so a game that saves often does not
        // flood the log.
        var line = Assert.Single(ErrorLines);
        Assert.Contains("cannot write", line);
    }

    [Fact]
    public void Two_games_on_one_file_keep_each_others_progress_and_choices()
    {
        var first = Open();
        var second = Open();

        first.SetInt("lvl", 5);
        // This write has to read the file again and take over the 5; writing only what it had in
        // memory would erase it.
        second.SetInt("HighScore", 9);    // the second game knew nothing of level 5
        second.SetInt("lvl", 3);          // an older copy of the progress never lowers it
        // The merged value also goes back into memory: the call asked for 3 and the game now reads
        // 5.
        Assert.Equal(5, second.GetInt("lvl"));

        second.SetInt("music", 1);        // a choice: the latest one stands ...
        first.SetInt("HighScore", 4);     // ... and the first game's next write keeps it
        first.SetInt("lvl", 6);

        var file = Open();
        Assert.Equal((6, 9, 1), (file.GetInt("lvl"), file.GetInt("HighScore"), file.GetInt("music")));
        // The first game asked for 4 but found 9 on disk, so its own copy was raised as well.
        Assert.Equal(9, first.GetInt("HighScore"));

        first.SetInt("music", 2);         // switched back on in the first game
        // The second game once set "music" to 1. Its write of another key must not bring that old
        // choice back over the newer 2.
        second.SetInt("lvl", 7);
        Assert.Equal(2, Open().GetInt("music"));
        Assert.Empty(_errors.ToString());
        Assert.Empty(LeftoverTemps);
    }

    [Fact]
    public void Two_games_writing_at_the_same_time_lose_nothing_and_a_reader_never_sees_a_broken_file()
    {
        const int writes = 200;
        // Counts the finished writers; the reader goes on until both are done, so it reads all
        // through the writing.
        var done = 0;
        var broken = new List<string>();
        var reader = new Thread(() =>
        {
            while (Volatile.Read(ref done) < 2)
            {
                // There is nothing to read until the first write has put the file in place.
                if (!File.Exists(PrefsFile)) continue;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
                }
                catch (JsonException e)
                {
                    lock (broken) broken.Add(e.Message);
                }
            }
        });
        reader.Start();
        // Each writer opens its own instance and sets its own key, so each write has to carry the
        // other's latest value over from the disk. A write that worked from an old copy could
        // leave the other key behind.
        var writers = new[] { "w0", "w1" }.Select(key => new Thread(() =>
        {
            try
            {
                var game = Open();
                for (int i = 1; i <= writes; i++) game.SetInt(key, i);
            }
            finally
            {
                Interlocked.Increment(ref done); // a writer that throws still lets the reader stop
            }
        })).ToList();
        // The threads were gathered in a list first, because Select is lazy and going through it
        // again would create new threads instead of the started ones.
        writers.ForEach(w => w.Start());
        // The time limits turn a deadlock between the writers into a failed test instead of a run
        // that hangs.
        Assert.All(writers, w => Assert.True(w.Join(TimeSpan.FromMinutes(2)), "a writer never finished"));
        Assert.True(reader.Join(TimeSpan.FromMinutes(1)), "the reader never stopped");

        var file = Open();
        Assert.Equal((writes, writes), (file.GetInt("w0"), file.GetInt("w1")));
        Assert.Empty(broken);
        Assert.Empty(_errors.ToString());
        Assert.Empty(LeftoverTemps);
    }

    [Fact]
    public void A_merge_keeps_the_other_games_unknown_keys_and_a_file_gone_bad_meanwhile_is_kept_aside()
    {
        var game = Open();
        game.SetInt("lvl", 2);
        // Written directly, as another game would: a higher level and a key this game has not
        // seen.
        File.WriteAllText(PrefsFile, """{ "lvl": 4, "editor": { "zoom": 2 } }""");
        game.SetInt("music", 1);
        Assert.Contains("\"zoom\": 2", File.ReadAllText(PrefsFile));
        // The game held 2 and found 4, and the higher progress was kept although it only set
        // "music".
        Assert.Equal(4, Open().GetInt("lvl"));

        File.WriteAllText(PrefsFile, "{ half a file");
        // This time the file is found bad during a write, not at opening. It is moved aside and a
        // new one is written from memory, which still holds the 4 and the 1 from the merge before.
        game.SetInt("HighScore", 3);
        Assert.Equal("{ half a file", File.ReadAllText(Kept(PrefsFile)));
        var kept = Open();
        Assert.Equal((4, 1, 3), (kept.GetInt("lvl"), kept.GetInt("music"), kept.GetInt("HighScore")));
        Assert.Contains("unusable", Assert.Single(ErrorLines));
    }

    [Fact]
    public void A_symbolic_link_is_followed_its_target_written_and_the_link_kept()
    {
        // Creating symbolic links on Windows can need a special right, so the test ends there
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var real = Path.Combine(_dir, "saves", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{ "lvl": 4 }""");
        // The target is relative and counts from the link's own folder, not from the current
        // directory.
        File.CreateSymbolicLink(PrefsFile, Path.Combine("saves", "real.json"));

        var prefs = Open();
        Assert.Equal(4, prefs.GetInt("lvl"));
        prefs.SetInt("lvl", 5);

        // Replacing the file by renaming over the link's path would have turned the link into a
        // plain file, so the link is checked as well as the value.
        Assert.Equal(Path.Combine("saves", "real.json"), new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(5, new JsonFilePreferences(real, _errors).GetInt("lvl"));
        Assert.Empty(_errors.ToString());

        // A link to nowhere yet: the first write makes its target.
        var dangling = Path.Combine(_dir, "other.json");
        File.CreateSymbolicLink(dangling, Path.Combine(_dir, "later", "made.json"));
        // Neither the target nor its folder exists, so the write has to make both and leave the
        // link in place.
        new JsonFilePreferences(dangling, _errors).SetInt("music", 2);
        Assert.Equal(2, new JsonFilePreferences(Path.Combine(_dir, "later", "made.json"), _errors).GetInt("music"));
        Assert.NotNull(new FileInfo(dangling).LinkTarget);
    }

    [Fact]
    public void A_bad_file_behind_a_link_is_kept_aside_beside_the_target_and_the_link_stays()
    {
        if (OperatingSystem.IsWindows()) return;
        var real = Path.Combine(_dir, "saves", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{ broken");
        File.CreateSymbolicLink(PrefsFile, real);

        var prefs = Open();
        // The copy is looked for beside the target; a copy next to the link would not be found
        // here.
        Assert.Equal("{ broken", File.ReadAllText(Kept(real)));
        Assert.Contains(Kept(real), Assert.Single(ErrorLines));
        prefs.SetInt("lvl", 2);

        Assert.Equal(real, new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(2, new JsonFilePreferences(real, _errors).GetInt("lvl"));
    }

    public static TheoryData<string> NotFiles => new() { "folder", "fifo", "device", "link loop" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_path_that_is_not_a_file_is_left_alone_and_the_run_keeps_its_preferences_in_memory(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(PrefsFile); break;
            // The mode is 0644 (owner reads and writes, others read), and 0 means that the call
            // succeeded. Opening a FIFO to read normally waits for a writer, so code that opened
            // it before checking its kind could hang.
            case "fifo": Assert.Equal(0, MakeFifo(PrefsFile, 0b110_100_100)); break;
            case "device": File.CreateSymbolicLink(PrefsFile, "/dev/null"); break;
            case "link loop":
                // The two links point at each other, so the path never resolves to a file.
                File.CreateSymbolicLink(PrefsFile, PrefsFile + ".b");
                File.CreateSymbolicLink(PrefsFile + ".b", PrefsFile);
                break;
        }
        // Sorted, because the order in which a folder lists its entries is not fixed.
        var before = Directory.GetFileSystemEntries(_dir).Order().ToArray();

        var prefs = Open();
        prefs.SetInt("lvl", 3);
        prefs.SetInt("music", 1);

        Assert.True(prefs.MemoryOnly);
        Assert.Equal(3, prefs.GetInt("lvl"));
        var line = Assert.Single(ErrorLines);
        Assert.Contains("kept in memory only", line);
        // The same entries as before: nothing was moved aside, and no temporary file was left.
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order().ToArray());
        if (kind == "device") Assert.Equal(StoredFileKind.Special, AtomicFile.KindOf("/dev/null"));
    }

    /// <summary>
    /// .NET has no method of its own to create a FIFO, so this calls the C library. It is reached
    /// only after the Linux check.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(string path, int mode);

    [Fact]
    public void A_file_the_game_may_not_read_is_never_replaced()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(PrefsFile, """{ "HighScore": 7 }""");
        File.SetUnixFileMode(PrefsFile, UnixFileMode.None);
        try
        {
            // The superuser reads anything: the program's own test runs it without that power.
            if (CanRead(PrefsFile)) return;
            var prefs = Open();
            // Renaming a new file into place needs rights on the folder, not on the file, so a
            // write could destroy a score the game was unable to read. The preferences therefore
            // stay in memory.
            prefs.SetInt("lvl", 2);
            Assert.True(prefs.MemoryOnly);
            Assert.Equal(2, prefs.GetInt("lvl"));
            Assert.Contains("cannot read", Assert.Single(ErrorLines));
        }
        finally
        {
            // Rights are given back even when an assertion fails, and the content check below
            // needs them to read the file.
            File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal("""{ "HighScore": 7 }""", File.ReadAllText(PrefsFile));
    }

    /// <summary>
    /// Tries a real read instead of looking at the mode, since the superuser gets past the mode.
    /// Only a refusal counts as no; another error comes out and fails the test.
    /// </summary>
    private static bool CanRead(string path)
    {
        try
        {
            File.ReadAllBytes(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public void The_default_file_lives_in_the_users_data_folder()
    {
        var path = JsonFilePreferences.DefaultPath();
        Assert.True(Path.IsPathRooted(path));
        // Only the end is checked, because the folder before it depends on the system and the
        // user.
        Assert.EndsWith(Path.Combine("graveblade", "prefs.json"), path);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_linux_the_data_folder_follows_XDG_DATA_HOME_when_it_is_absolute(bool absolute)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block; if it was not set, the null removes it again.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", absolute ? _dir : "relative/data");
            // A relative value is ignored, and the path falls back to .local/share in the user's
            // home folder.
            var expected = absolute
                ? Path.Combine(_dir, "graveblade", "prefs.json")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "graveblade", "prefs.json");
            Assert.Equal(expected, JsonFilePreferences.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    /// <summary>
    /// A type of its own, so that Assert.Throws cannot mistake a real input or output error for the
    /// staged crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception
    {
    }
}
