namespace Graveblade.Platform;

/// <summary>
/// Reads the game's music and effects, written as text (see docs/audio-format.md), and
/// synthesises them to <see cref="AudioClip"/>s at load. Nothing is written to disk.
/// </summary>
public static class AudioLoader
{
    public const string Extension = ".txt";

    /// <summary>Synthesises every file of a folder into the store, each clip named by its
    /// file name without the extension ("menu_tune.txt" gives "menu_tune").</summary>
    public static IReadOnlyList<AudioClip> LoadDirectory(string dir, AssetStore store)
    {
        var files = Directory.GetFiles(dir, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        var clips = new AudioClip[files.Length];
        // the files are independent; synthesise them side by side
        try
        {
            Parallel.For(0, files.Length, i =>
                clips[i] = Load(File.ReadAllText(files[i]), Path.GetFileNameWithoutExtension(files[i]), Path.GetFileName(files[i])));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }
        foreach (var clip in clips) store.Add(clip);
        return clips;
    }

    public static AudioClip Load(string text, string name, string sourceName)
    {
        var script = AudioScript.Parse(text, sourceName);
        return new AudioClip(name, Synthesizer.Render(script), script.SampleRate);
    }
}
