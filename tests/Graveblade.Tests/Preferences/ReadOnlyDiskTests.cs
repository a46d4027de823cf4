using System.Diagnostics;

namespace Graveblade.Tests.Preferences;

/// <summary>The player's files on a disk that takes no writes: one line, no wait, the game's
/// state kept in memory. The disk is a read-only memory file system mounted for the test,
/// where the machine lets the test mount one (the superuser of most machines and containers).</summary>
public sealed class ReadOnlyDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"graveblade-rodisk-{Environment.ProcessId}-{Guid.NewGuid():N}");
    private readonly bool _mounted;

    public ReadOnlyDiskTests()
    {
        Directory.CreateDirectory(_dir);
        _mounted = OperatingSystem.IsLinux() && Command("mount", "-t", "tmpfs", "-o", "ro,size=1m", "tmpfs", _dir) == 0;
    }

    public void Dispose()
    {
        if (_mounted) Command("umount", _dir);
        Directory.Delete(_dir, recursive: true);
    }

    private static int Command(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [Fact]
    public async Task A_lock_on_a_read_only_disk_is_given_up_at_once()
    {
        // Without a mount there is no read-only disk to try: nothing to see here.
        if (!_mounted) return;
        // A wait far longer than the test: only giving up at once lets it end.
        var locking = Task.Run(() => AtomicFile.Lock(Path.Combine(_dir, "prefs.json"), TimeSpan.FromHours(1)));
        Assert.True(await Task.WhenAny(locking, Task.Delay(TimeSpan.FromSeconds(30))) == locking, "the lock waited for a disk that never takes it");
        Assert.Null(await locking);
    }

    [Fact]
    public void Preferences_and_settings_on_a_read_only_disk_say_so_once_and_keep_their_values_in_memory()
    {
        if (!_mounted) return;
        var errors = new StringWriter();
        var prefs = new JsonFilePreferences(Path.Combine(_dir, "prefs.json"), errors, ["lvl"]);
        var settings = new SettingsStore(Path.Combine(_dir, "settings.json"), errors);

        for (int i = 1; i <= 10; i++)
        {
            prefs.SetInt("music", 1 + i % 2);
            settings.Current.MusicVolume = i / 10f;
            settings.Save();
        }

        Assert.Equal(1, prefs.GetInt("music"));
        Assert.Equal(1f, settings.Current.MusicVolume);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("cannot write the preferences file", lines[0]);
        Assert.Contains("Read-only file system", lines[0]);
        Assert.Contains("cannot write the settings file", lines[1]);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}
