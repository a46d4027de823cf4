namespace Graveblade.Desktop.Ghosts;

/// <summary>
/// Which ghost runs beside the live game: at the start of each level (a retry included), the
/// ghost of the level's best run, when the ghosts are on and a run is kept: the run of the
/// record this play would be kept in (assisted or not), else the other one.
/// </summary>
public sealed class LevelGhosts
{
    private readonly LaunchOptions _live;
    private long _sceneStart = -1;
    private int _scene = -1;

    public LevelGhosts(LaunchOptions live) => _live = live;

    /// <summary>The ghost of the level being played, or null.</summary>
    public Ghost? Current { get; private set; }

    /// <summary>The ghost to draw now: none when the ghosts were switched off meanwhile.</summary>
    public SceneObject? Shown(GameRuntime live) => live.Settings.Current.Ghosts ? Current?.Character : null;

    /// <summary>Raised when a ghost starts, with it.</summary>
    public event Action<Ghost>? Started;

    /// <summary>After each live frame: a new level starts its ghost, and the ghost keeps up.</summary>
    public void AfterFrame(GameRuntime live)
    {
        if (live.SceneStartFrame != _sceneStart || live.CurrentScene != _scene)
        {
            _sceneStart = live.SceneStartFrame;
            _scene = live.CurrentScene;
            Current = Begin(live);
            if (Current != null) Started?.Invoke(Current);
        }
        if (Current == null) return;
        try
        {
            Current.Follow(live.SceneFrames);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A ghost that cannot go on (a run recorded on other content) goes; the game plays on.
            Current = null;
        }
    }

    private Ghost? Begin(GameRuntime live)
    {
        int scene = live.CurrentScene;
        if (!live.Settings.Current.Ghosts || scene is < SceneCatalog.FirstLevel or > SceneCatalog.LastLevel) return null;
        bool assisted = live.Settings.Current.Assisted;
        var text = live.Records.Run(LevelRecord.Name(scene, assisted)) ?? live.Records.Run(LevelRecord.Name(scene, !assisted));
        if (text == null || RunRecording.Parse(text) is not { } run || run.Scene != scene) return null;
        try
        {
            return Ghost.Start(run, _live);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
