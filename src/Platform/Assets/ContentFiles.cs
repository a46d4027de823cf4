using System.Text;

namespace Graveblade.Platform.Assets;

/// <summary>
/// The one way content is read: scene files, templates, maps and tilesets, sprite sheets,
/// sounds, animations, the advert settings. Only a regular file is opened (a device, a FIFO, a
/// folder or a link to one of them is refused before anything opens it: a FIFO would block the
/// game for good, a device feed it without end), and at most the size limit is read, even of a
/// file that grows while it is read. A file or folder the game may not read is a fault of its
/// own. Each problem is a few words, fit to follow the file's name.
/// </summary>
public static class ContentFiles
{
    /// <summary>The bytes of a content file; null with what is wrong in <paramref name="problem"/>.</summary>
    public static byte[]? Read(string path, out string problem, long maxBytes = SceneLimits.MaxFileBytes)
    {
        problem = "";
        var kind = AtomicFile.KindOf(path);
        switch (kind)
        {
            case StoredFileKind.Missing: problem = "no such file"; return null;
            case StoredFileKind.Folder: problem = "is a folder, not a file"; return null;
            case StoredFileKind.Special: problem = "is a device, FIFO or socket, not a file"; return null;
            case StoredFileKind.Refused: problem = "cannot be read: no permission to reach it"; return null;
        }
        try
        {
            var bytes = AtomicFile.ReadAtMost(path, (int)Math.Min(maxBytes, int.MaxValue - 1));
            if (bytes == null) problem = $"is {Math.Max(new FileInfo(path).Length, maxBytes + 1) / (1024.0 * 1024):0} MB; a content file is at most {maxBytes / (1024 * 1024)} MB";
            return bytes;
        }
        catch (UnauthorizedAccessException)
        {
            problem = "cannot be read: no permission";
        }
        catch (IOException e)
        {
            problem = $"cannot be read: {e.Message}";
        }
        return null;
    }

    /// <summary>A content file's text, UTF-8 (a leading byte-order mark dropped); null with what
    /// is wrong in <paramref name="problem"/>.</summary>
    public static string? ReadText(string path, out string problem)
    {
        var bytes = Read(path, out problem);
        if (bytes == null) return null;
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            problem = "is not UTF-8 text (save the file as UTF-8)";
            return null;
        }
    }

    /// <summary>The files of <paramref name="folder"/> matching <paramref name="pattern"/>, in
    /// name order; none when the folder is not there.</summary>
    /// <exception cref="ContentException">The folder cannot be read; the message starts with
    /// <paramref name="display"/>.</exception>
    public static string[] List(string folder, string pattern, string display)
    {
        var kind = AtomicFile.KindOf(folder);
        if (kind == StoredFileKind.Missing) return [];
        if (kind != StoredFileKind.Folder)
            throw new ContentException($"{display}: {(kind == StoredFileKind.Refused ? "cannot be read: no permission to reach it" : $"is {AtomicFile.Describe(kind)}, not a folder")}");
        try
        {
            var files = Directory.GetFiles(folder, pattern);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (UnauthorizedAccessException)
        {
            throw new ContentException($"{display}: cannot be read: no permission");
        }
        catch (IOException e)
        {
            throw new ContentException($"{display}: cannot be read: {e.Message}");
        }
    }
}
