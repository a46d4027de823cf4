using Graveblade.Desktop;
using Graveblade.Desktop.Headless;
using Graveblade.Tests.Runner;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Scenes;

/// <summary>Content someone shared, or pointed the game at by mistake: a device, a FIFO, a
/// link to a device or a file the game may not read wherever content is read. Each is one
/// line and exit code 1, before anything is read (a FIFO would block the game for good, a
/// device feed it without end).</summary>
public sealed class ContentReadTests : IDisposable
{
    private readonly FixtureContent _content = new();
    private readonly StringWriter _errors = new();

    public ContentReadTests() => _content.FillMissingScenes();

    public void Dispose() => _content.Dispose();

    private string In(string relative) => Path.Combine(_content.Root, relative);

    private const string Map = """
        { "type": "map", "orientation": "orthogonal", "infinite": false, "width": 1, "height": 1, "tilewidth": 16, "tileheight": 16,
          "tilesets": [ { "firstgid": 1, "source": "SOURCE" } ],
          "layers": [ { "type": "tilelayer", "name": "Ground", "width": 1, "height": 1, "data": [ 0 ] } ] }
        """;

    /// <summary>Puts the odd thing at <paramref name="relative"/>: a FIFO, a link to /dev/zero, /dev/zero itself.</summary>
    private string Place(string what, string relative)
    {
        var path = In(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        switch (what)
        {
            case "fifo": Assert.Equal(0, ProgramProcessTests.MakeFifo(path, 0b110_100_100)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        return path;
    }

    public static TheoryData<string, string, string> OddContent => new()
    {
        // what, where, the start of the one line
        { "device", "tileset", "graveblade: scene file fault: scenes/03-map.tmj > /dev/zero: is a device, FIFO or socket, not a file" },
        { "fifo", "tileset", "graveblade: scene file fault: scenes/03-map.tmj > odd.tsj: is a device, FIFO or socket, not a file" },
        { "link to /dev/zero", "tileset", "graveblade: scene file fault: scenes/03-map.tmj > odd.tsj: is a device, FIFO or socket, not a file" },
        { "fifo", "scene", "graveblade: scene file fault: scenes/03-odd.json: is a device, FIFO or socket, not a file" },
        { "link to /dev/zero", "scene", "graveblade: scene file fault: scenes/03-odd.json: is a device, FIFO or socket, not a file" },
        { "fifo", "template", "graveblade: scene file fault: templates/Odd.json: is a device, FIFO or socket, not a file" },
        { "fifo", "sprite sheet", "graveblade: sprite sheet fault: sprites/odd.txt: is a device, FIFO or socket, not a file" },
        { "link to /dev/zero", "sound", "graveblade: sound fault: audio/odd.txt: is a device, FIFO or socket, not a file" },
        { "fifo", "animation", "graveblade: animation fault: animations/odd.json: file: is a device, FIFO or socket, not a file" },
        { "fifo", "advert settings", "graveblade: advert settings fault: config/adverts.json: is a device, FIFO or socket, not a file" },
    };

    [Theory]
    [MemberData(nameof(OddContent))]
    public async Task A_device_fifo_or_link_to_a_device_in_the_content_is_one_line_and_exit_1(string what, string where, string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        switch (where)
        {
            case "tileset":
                File.Delete(In("scenes/03-placeholder.json"));
                _content.Write("scenes/03-map.tmj", Map.Replace("SOURCE", what == "device" ? "/dev/zero" : "odd.tsj"));
                if (what != "device") Place(what, "scenes/odd.tsj");
                break;
            case "scene":
                File.Delete(In("scenes/03-placeholder.json"));
                Place(what, "scenes/03-odd.json");
                break;
            case "template":
                _content.Scene(3, FixtureContent.SceneOf("""{ "template": "Odd" }"""));
                Place(what, "templates/Odd.json");
                break;
            case "sprite sheet": Place(what, "sprites/odd.txt"); break;
            case "sound": Place(what, "audio/odd.txt"); break;
            case "animation": Place(what, "animations/odd.json"); break;
            case "advert settings": Place(what, "config/adverts.json"); break;
        }

        // A read that blocked on the FIFO would never end: the run is bounded.
        var run = Task.Run(() => HeadlessRunner.Run(CommandLine.Parse(["--headless", "--content", _content.Root, "--scene", "3", "--frames", "1"]), _errors));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"the {where} that is a {what} blocked the game");

        Assert.Equal(1, await run);
        Assert.Equal(line, Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_read_takes_at_most_the_limit_of_a_file_without_end()
    {
        if (!OperatingSystem.IsLinux()) return;
        // /dev/zero stands for a file that grows while it is read: the read stops past the limit.
        Assert.Null(AtomicFile.ReadAtMost("/dev/zero", 4096));
        var file = _content.Write("small.txt", "abc");
        Assert.Equal("abc"u8.ToArray(), ContentFiles.Read(file, out _, 3));
        Assert.Null(ContentFiles.Read(file, out var problem, 2));
        Assert.Equal("is 0 MB; a content file is at most 0 MB", problem);
    }

    public static TheoryData<string, string> Unreadable => new()
    {
        { "scenes", "graveblade: scene file fault: scenes: cannot be read: no permission" },
        { "sprites", "graveblade: sprite sheet fault: sprites: cannot be read: no permission" },
        { "sprites/a.txt", "graveblade: sprite sheet fault: sprites/a.txt: cannot be read: no permission" },
        { "audio/a.txt", "graveblade: sound fault: audio/a.txt: cannot be read: no permission" },
        { "config/adverts.json", "graveblade: advert settings fault: config/adverts.json: cannot be read: no permission" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_folder_or_file_of_the_content_is_one_line_and_exit_1(string relative, string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var f in new[] { "sprites/a.txt", "audio/a.txt", "config/adverts.json" })
            if (relative == "sprites" || f == relative) _content.Write(f, "# whatever it holds, it cannot be read");
        var path = In(relative);
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            // The superuser reads anything; without the two powers that let it, it may not.
            string[] wrapper = ProgramProcessTests.IsSuperuser() ? ["setpriv", "--bounding-set=-dac_override,-dac_read_search"] : [];
            if (wrapper.Length > 0 && !File.Exists("/usr/bin/setpriv")) return; // no way to give up the powers here
            var (code, _, errors) = ProgramProcessTests.RunAs(wrapper, "--headless", "--content", _content.Root, "--frames", "1");
            // A container that does not let its superuser give up powers cannot run this test.
            if (wrapper.Length > 0 && errors.StartsWith("setpriv:", StringComparison.Ordinal)) return;
            Assert.Equal(1, code);
            Assert.Equal(line, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
