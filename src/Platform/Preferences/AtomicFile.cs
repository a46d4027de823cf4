using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Graveblade.Platform.Preferences;

/// <summary>What a path names on the disk, for files the game keeps for the player.</summary>
public enum StoredFileKind
{
    /// <summary>Nothing there yet (the first write makes it).</summary>
    Missing,
    Regular,
    Folder,

    /// <summary>A device, a FIFO or a socket: never read or replaced.</summary>
    Special,

    /// <summary>The system refuses to tell (no permission on a folder on the way).</summary>
    Refused,
}

/// <summary>
/// Small files the game keeps for the player (preferences, settings), read and written so
/// that nothing a crash, a second instance or an odd path does can lose them.
/// </summary>
/// <remarks>
/// <para>A write goes to a temporary file of its own beside the target (a name no other
/// write uses), is flushed to the disk and renamed over the target: at any moment the target
/// is the old content or the new one, never a mix and never empty.</para>
/// <para>A symbolic link is followed: its target is read and replaced, the link stays.</para>
/// <para>Read-merge-write cycles of several processes take <see cref="Lock"/> around them.</para>
/// </remarks>
public static class AtomicFile
{
    /// <summary>What the name of every temporary file of a write holds after the target's
    /// name, followed by the writer's process id and a random part: <c>prefs.json.graveblade-write-1234-9f0c....tmp</c>.</summary>
    public const string TempMarker = ".graveblade-write-";
    public const string TempSuffix = ".tmp";
    public const string LockSuffix = ".lock";

    /// <summary>How many kept bad copies of one file stay; older ones go.</summary>
    public const int KeptCopies = 5;

    /// <summary>The file a path finally names: the path itself, or the end of its chain of
    /// symbolic links (which may not exist yet).</summary>
    /// <exception cref="IOException">The links loop.</exception>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (FileNotFoundException)
        {
            return full;
        }
        catch (DirectoryNotFoundException)
        {
            return full;
        }
        catch (UnauthorizedAccessException)
        {
            return full;
        }
    }

    /// <summary>What <paramref name="path"/> names, links followed, without opening it (a FIFO
    /// would block the opener until someone writes to it).</summary>
    public static StoredFileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && UnixKind(path) is { } kind) return kind;
        if (Directory.Exists(path)) return StoredFileKind.Folder;
        return File.Exists(path) ? StoredFileKind.Regular : StoredFileKind.Missing;
    }

    /// <summary>Whether two paths name one file: the same path once links are followed, or
    /// (both existing) the same file on the disk, as two hard links are.</summary>
    public static bool SameFile(string a, string b)
    {
        string ta, tb;
        try
        {
            ta = Target(a);
            tb = Target(b);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        if (string.Equals(ta, tb, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase)) return true;
        return OperatingSystem.IsLinux() && UnixIdentity(ta) is { } ia && UnixIdentity(tb) is { } ib && ia == ib;
    }

    /// <summary>A few words for a kind, fit to follow "is".</summary>
    public static string Describe(StoredFileKind kind) => kind switch
    {
        StoredFileKind.Missing => "missing",
        StoredFileKind.Regular => "a file",
        StoredFileKind.Folder => "a folder",
        StoredFileKind.Special => "a device, FIFO or socket",
        _ => "not reachable (no permission)",
    };

    /// <summary>The whole content of a regular file when it holds at most
    /// <paramref name="maxBytes"/> bytes; null when it holds more (only that many and one are
    /// read, so a huge file costs nothing).</summary>
    public static byte[]? ReadAtMost(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        if (length > maxBytes) return null;
        Array.Resize(ref buffer, length);
        return buffer;
    }

    /// <summary>Replaces the content of <paramref name="path"/> (a link's target) in one step.</summary>
    /// <param name="stage">Called at points of the write (for crash tests): "temp-created" once
    /// the temporary file is open and still empty, "temp-written" once it is complete and
    /// flushed, just before the rename.</param>
    /// <exception cref="IOException">The disk refused; the target is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission; the target is as it was.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content, Action<string>? stage = null)
    {
        var target = Target(path);
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $"{Path.GetFileName(target)}{TempMarker}{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stage?.Invoke("temp-created");
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            stage?.Invoke("temp-written");
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Temporary files of <paramref name="path"/> that writes killed halfway left
    /// behind: only names this class gives (the target's name, <see cref="TempMarker"/>, a
    /// process id and the random part), and only of processes no longer running. Call it
    /// holding <see cref="Lock"/>: no write of a live process is under way then.</summary>
    public static void RemoveLeftoverTemps(string path)
    {
        var target = Target(path);
        var dir = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(dir)) return;
        var prefix = Path.GetFileName(target) + TempMarker;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*" + TempSuffix))
            {
                var name = Path.GetFileName(f);
                if (OwnTempPid(name, prefix) is not { } pid) continue;
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
                if (KindOf(f) == StoredFileKind.Regular) TryDelete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The process id in a temporary file's name of this class, or null for any other name.</summary>
    internal static int? OwnTempPid(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return null;
        var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length);
        int dash = middle.IndexOf('-');
        if (dash < 1 || middle.Length - dash - 1 != 32) return null;
        foreach (var c in middle[(dash + 1)..])
            if (!char.IsAsciiHexDigitLower(c)) return null;
        return int.TryParse(middle[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Moves a bad file aside under a name of its own, <c>FILE.corrupt-DATE-TIME</c>
    /// (with <c>-2</c>, <c>-3</c> ... when that is taken, by a file or anything else), and
    /// removes the oldest such copies beyond <see cref="KeptCopies"/>. Returns the name it
    /// was kept under.</summary>
    /// <exception cref="IOException">It could not be moved; it is where it was.</exception>
    public static string KeepAside(string target, string suffix, DateTime now)
    {
        var stem = $"{target}{suffix}-{now:yyyyMMdd-HHmmss}";
        IOException? last = null;
        // After the newest copy of this second, so that the names keep their order.
        int first = 1;
        foreach (var k in KeptAside(target, suffix))
            if (k.StartsWith(stem, StringComparison.Ordinal)) first = Math.Max(first, (k.Length > stem.Length ? int.Parse(k.AsSpan(stem.Length + 1), System.Globalization.CultureInfo.InvariantCulture) : 1) + 1);
        for (int n = first; n < first + 100; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (KindOf(aside) != StoredFileKind.Missing) continue;
            try
            {
                File.Move(target, aside, overwrite: false);
                PruneKept(target, suffix);
                return aside;
            }
            catch (IOException e) when (KindOf(target) == StoredFileKind.Regular)
            {
                // Taken meanwhile: the next name.
                last = e;
            }
        }
        throw last ?? new IOException($"no free name beside {target} to keep it under");
    }

    /// <summary>The kept copies of <paramref name="target"/>, oldest first.</summary>
    public static List<string> KeptAside(string target, string suffix)
    {
        var dir = Path.GetDirectoryName(target)!;
        var prefix = Path.GetFileName(target) + suffix + "-";
        var kept = new List<(string Stamp, int N, string Path)>();
        foreach (var f in Directory.EnumerateFiles(dir, prefix + "*"))
        {
            var rest = Path.GetFileName(f)[prefix.Length..];
            // DATE-TIME, or DATE-TIME-N
            if (rest.Length < 15 || !rest[..15].All(c => char.IsAsciiDigit(c) || c == '-') || rest[8] != '-') continue;
            int n = 1;
            if (rest.Length > 15 && (rest[15] != '-' || !int.TryParse(rest.AsSpan(16), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n))) continue;
            kept.Add((rest[..15], n, f));
        }
        return kept.OrderBy(k => k.Stamp, StringComparer.Ordinal).ThenBy(k => k.N).Select(k => k.Path).ToList();
    }

    private static void PruneKept(string target, string suffix)
    {
        try
        {
            var kept = KeptAside(target, suffix);
            for (int i = 0; i < kept.Count - KeptCopies; i++)
                if (KindOf(kept[i]) == StoredFileKind.Regular) TryDelete(kept[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Takes the advisory lock of <paramref name="path"/> (a file <c>PATH.lock</c>
    /// beside its target), waiting up to <paramref name="wait"/> for another holder. Null when
    /// it could not be had: the caller goes on without it. The system drops the lock of a
    /// process that dies, so a killed game never blocks the next one.</summary>
    public static IDisposable? Lock(string path, TimeSpan wait)
    {
        var target = Target(path);
        var lockPath = target + LockSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or DirectoryNotFoundException or FileNotFoundException or PathTooLongException)
            {
                return null;
            }
            catch (IOException e) when (IsHeldByAnother(e))
            {
                // Held by another process (or another store of this one): try again shortly.
                if (clock.Elapsed >= wait) return null;
                Thread.Sleep(1);
            }
            catch (IOException)
            {
                // A read-only or full disk: waiting would not help.
                return null;
            }
        }
    }

    private const int WouldBlockLinux = 11, WouldBlockMac = 35;
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    /// <summary>The lock is taken by someone else, as opposed to a disk that cannot hold it.</summary>
    private static bool IsHeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows()) return e.HResult is SharingViolation or LockViolation;
        return e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? WouldBlockMac : WouldBlockLinux);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // statx(2) has one layout on every Linux architecture, unlike stat(2).
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    private const int AtCurrentDirectory = -100;
    private const uint StatXType = 0x1;
    private const int ModeOffset = 28;
    private const int NoSuchFile = 2, NoPermission = 13, NotAFolder = 20;

    private const uint StatXIno = 0x100;
    private const int InoOffset = 32, DevMajorOffset = 136, DevMinorOffset = 140;

    /// <summary>The device and inode of an existing file, or null.</summary>
    private static (uint Major, uint Minor, ulong Inode)? UnixIdentity(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (StatX(AtCurrentDirectory, path, 0, StatXType | StatXIno, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToUInt32(buffer, DevMajorOffset), BitConverter.ToUInt32(buffer, DevMinorOffset), BitConverter.ToUInt64(buffer, InoOffset));
    }

    private static StoredFileKind? UnixKind(string path)
    {
        var buffer = new byte[256];
        int result;
        try
        {
            result = StatX(AtCurrentDirectory, path, 0, StatXType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        if (result != 0)
        {
            return Marshal.GetLastPInvokeError() switch
            {
                NoSuchFile or NotAFolder => StoredFileKind.Missing,
                NoPermission => StoredFileKind.Refused,
                _ => null,
            };
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => StoredFileKind.Regular,
            0x4000 => StoredFileKind.Folder,
            _ => StoredFileKind.Special,
        };
    }
}
