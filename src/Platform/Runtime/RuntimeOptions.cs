namespace Graveblade.Platform.Runtime;

/// <summary>What a host gives a new <see cref="GameRuntime"/>. Everything has a headless default.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Builds scenes by build index (the scene files, or a test's own builder).</summary>
    public ISceneSource? Scenes { get; init; }

    /// <summary>The game's layer names and controls; none when not given.</summary>
    public GameDefinition? Game { get; init; }
    public IPreferences? Preferences { get; init; }

    /// <summary>The player's settings; defaults in memory when not given.</summary>
    public SettingsStore? Settings { get; init; }

    /// <summary>The player's best times and runs; in memory when not given.</summary>
    public RecordsStore? Records { get; init; }
    public IAudioOutput? AudioOutput { get; init; }
    public AssetStore? Assets { get; init; }
    public AdSettings? Adverts { get; init; }
    public int? Seed { get; init; }

    /// <summary>Length of one frame in seconds; the headless runner runs at 60 frames per second.</summary>
    public float FrameDelta { get; init; } = 1f / 60f;

    /// <summary>Copies of templates are kept when they leave and made again from them (no
    /// allocation in play); false makes every copy anew, as a measure to compare against.</summary>
    public bool KeepCopies { get; init; } = true;
}
