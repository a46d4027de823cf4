using System.Text.Json;
using Graveblade.Platform;

namespace Graveblade.Tests.Preferences;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "graveblade-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _errors = new();

    public JsonFilePreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    private JsonFilePreferences Open() => new(PrefsFile, _errors);

    private string[] ErrorLines => _errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("lvl"));
        Assert.False(prefs.HasKey("lvl"));
        prefs.SetInt("lvl", 7);
        prefs.SetInt("HighScore", -3);
        prefs.SetInt("music", 2);

        var again = Open();
        Assert.Equal(7, again.GetInt("lvl"));
        Assert.Equal(-3, again.GetInt("HighScore"));
        Assert.True(again.HasKey("music"));
        Assert.Equal(new[] { "HighScore", "lvl", "music" }, again.All.Keys);
        Assert.Empty(_errors.ToString());
    }

    [Fact]
    public void A_missing_folder_is_made_at_the_first_write()
    {
        var nested = Path.Combine(_dir, "a", "b", "prefs.json");
        var prefs = new JsonFilePreferences(nested, _errors);
        Assert.False(File.Exists(nested));
        prefs.SetInt("music", 1);
        Assert.Equal(1, new JsonFilePreferences(nested, _errors).GetInt("music"));
    }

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
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_starts_from_defaults_is_kept_aside_and_reported_once(string content, string reason)
    {
        File.WriteAllText(PrefsFile, content);

        var prefs = Open();

        Assert.Empty(prefs.All);
        Assert.Equal(0, prefs.GetInt("lvl"));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        var line = Assert.Single(ErrorLines);
        Assert.Contains(reason, line);
        Assert.Contains(PrefsFile + ".corrupt", line);

        // The game goes on and writes a good file; the next start is quiet.
        prefs.SetInt("lvl", 2);
        Assert.Equal(2, Open().GetInt("lvl"));
        Assert.Single(ErrorLines);
    }

    [Fact]
    public void A_second_bad_file_replaces_the_first_one_kept_aside()
    {
        File.WriteAllText(PrefsFile, "old junk");
        Open();
        File.WriteAllText(PrefsFile, "new junk");
        Open();
        Assert.Equal("new junk", File.ReadAllText(PrefsFile + ".corrupt"));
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
        Assert.Equal(0, prefs.GetInt("ratio"));
        Assert.Equal(0, prefs.GetInt("music"));
        Assert.False(prefs.HasKey("name"));
        Assert.Equal(new[] { "lvl" }, prefs.All.Keys);
        Assert.Empty(_errors.ToString());

        prefs.SetInt("lvl", 4);
        prefs.SetInt("music", 1);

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

        prefs.WriteStage = s => { if (s == stage) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => prefs.SetInt("lvl", 6));

        // The process "died" here: the old file is intact and a temporary file may be left.
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        var next = Open();
        Assert.Equal(5, next.GetInt("lvl"));
        next.SetInt("lvl", 6);
        Assert.Equal(6, Open().GetInt("lvl"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(_errors.ToString());
    }

    [Fact]
    public void A_stale_half_written_temp_file_is_ignored_and_replaced()
    {
        Open().SetInt("HighScore", 40);
        File.WriteAllText(PrefsFile + ".tmp", "{\"HighScore\": 9");

        var prefs = Open();
        Assert.Equal(40, prefs.GetInt("HighScore"));
        prefs.SetInt("HighScore", 41);
        Assert.Equal(41, Open().GetInt("HighScore"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Every_write_leaves_a_complete_file_with_every_value_so_far()
    {
        var prefs = Open();
        var seen = new List<string>();
        prefs.WriteStage = s =>
        {
            if (s == "temp-written") seen.Add(File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : "");
        };
        for (int i = 1; i <= 20; i++) prefs.SetInt("k" + (i % 3), i);

        // Just before each rename, the file on disk is the previous complete state.
        for (int i = 1; i < seen.Count; i++)
        {
            using var doc = JsonDocument.Parse(seen[i]);
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            Assert.Equal(i, doc.RootElement.GetProperty("k" + (i % 3)).GetInt32());
        }
        Assert.Equal(20, Open().GetInt("k2"));
    }

    [Fact]
    public void A_refused_write_keeps_the_value_in_memory_and_is_reported_once()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        var prefs = new JsonFilePreferences(Path.Combine(blocked, "prefs.json"), _errors);

        prefs.SetInt("lvl", 3);
        prefs.SetInt("lvl", 4);

        Assert.Equal(4, prefs.GetInt("lvl"));
        var line = Assert.Single(ErrorLines);
        Assert.Contains("cannot write", line);
    }

    [Fact]
    public void The_default_file_lives_in_the_users_data_folder()
    {
        var path = JsonFilePreferences.DefaultPath();
        Assert.True(Path.IsPathRooted(path));
        Assert.EndsWith(Path.Combine("graveblade", "prefs.json"), path);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_linux_the_data_folder_follows_XDG_DATA_HOME_when_it_is_absolute(bool absolute)
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", absolute ? _dir : "relative/data");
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

    private sealed class SimulatedCrash : Exception
    {
    }
}
