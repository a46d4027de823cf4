namespace Graveblade.Platform.Audio.Synth;

/// <summary>
/// Reads the game's music and effects, written as text (see docs/audio-format.md), into
/// <see cref="AudioClip"/>s. A file is read and checked at load; its samples are synthesised
/// when they are first needed (see <see cref="AudioClip.Prepare"/>), so that a game pays only
/// for the sounds its scenes name. Nothing is written to disk.
/// </summary>
public static class AudioLoader
{
    public const string Extension = ".txt";

    /// <summary>Reads and checks every file of a folder into the store, each clip named by
    /// its file name without the extension ("menu_tune.txt" gives "menu_tune").</summary>
    /// <exception cref="AudioScriptException">A file cannot be played (the first one, in name order).</exception>
    public static IReadOnlyList<AudioClip> LoadDirectory(string dir, AssetStore store)
    {
        var clips = ReadDirectory(dir);
        foreach (var clip in clips) store.Add(clip);
        return clips;
    }

    /// <summary>Reads and checks every file of a folder, in name order, touching no store (so on
    /// any thread).</summary>
    /// <exception cref="AudioScriptException">A file cannot be played (the first one, in name order).</exception>
    public static AudioClip[] ReadDirectory(string dir)
    {
        var files = ContentFiles.List(dir, "*" + Extension, "sound fault: " + Path.GetFileName(dir));
        var clips = new AudioClip[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            var source = Path.GetFileName(files[i]);
            var text = ContentFiles.ReadText(files[i], out var problem) ?? throw new AudioScriptException(source, 0, problem);
            clips[i] = Read(text, Path.GetFileNameWithoutExtension(files[i]), source);
        }
        return clips;
    }

    /// <summary>A clip of the text, checked now and synthesised when first needed.</summary>
    public static AudioClip Read(string text, string name, string sourceName)
    {
        var script = AudioScript.Parse(text, sourceName);
        return new AudioClip(name, Synthesizer.SampleCount(script), script.SampleRate, () => Synthesizer.Render(script));
    }

    /// <summary>A clip of the text, synthesised now.</summary>
    public static AudioClip Load(string text, string name, string sourceName)
    {
        var script = AudioScript.Parse(text, sourceName);
        return new AudioClip(name, Synthesizer.Render(script), script.SampleRate);
    }
}
