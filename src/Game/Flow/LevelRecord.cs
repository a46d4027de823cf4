using System.Globalization;

namespace Graveblade.Game.Flow;

/// <summary>
/// Keeps a level's winning time and shows it on the win menu with the best: the time is the
/// game time from the level's start to the win, in frames of 1/60 s (a pause does not count).
/// A better time is kept with the run that made it, whose ghost the next try of the level
/// shows. A run won with an assist on at any moment is kept apart from the unassisted bests.
/// </summary>
/// <remarks>It sits on the win menu, whose controller calls <see cref="Keep"/> as the level is
/// won; a level won twice in one go keeps its first time.</remarks>
public class LevelRecord : Behaviour
{
    public TextLabel time = null!;
    public TextLabel best = null!;

    private bool kept;

    /// <summary>The level's record in the records, by build index: "level3" for level 3, and
    /// "level3-assisted" for the runs won with an assist.</summary>
    public static string Name(int scene, bool assisted) =>
        "level" + (scene - SceneCatalog.FirstLevel + 1).ToString(CultureInfo.InvariantCulture) + (assisted ? "-assisted" : "");

    /// <summary>Frames as seconds with hundredths: 1234 frames are "20.57 s".</summary>
    public static string Seconds(int frames) => (Math.Round(frames * 100.0 / 60.0) / 100.0).ToString("0.00", CultureInfo.InvariantCulture) + " s";

    /// <summary>The level is won: the time is offered to the records (once) and shown.</summary>
    public void Keep()
    {
        if (kept) return;
        kept = true;
        int scene = Runtime.CurrentScene;
        if (scene is < SceneCatalog.FirstLevel or > SceneCatalog.LastLevel) return;
        bool assisted = Runtime.SceneAssisted;
        // The time shown, the time kept and the kept run's game time are one number: a run
        // paused on its way lasts more frames than its time, and its recording says both.
        var run = RunRecording.OfScene(Runtime);
        int frames = (int)Math.Max(1, run.Time);
        string title = $"The best run of {SceneCatalog.NameOf(scene)}{(assisted ? " (assisted)" : "")}, {frames} frames ({Seconds(frames)})";
        var outcome = Runtime.Records.Offer(Name(scene, assisted), frames, run.ToText(title));
        time.Text = "Time " + Seconds(frames) + (assisted ? " (assisted)" : "");
        best.Text = outcome.NewBest
            ? (outcome.PreviousBest > 0 ? $"New best! (was {Seconds(outcome.PreviousBest)})" : "New best!")
            : "Best " + Seconds(outcome.Best);
    }

    /// <summary>The record keeper of a win menu, if it has one.</summary>
    public static LevelRecord? Of(SceneObject menu)
    {
        if (menu.Get<LevelRecord>() is { } here) return here;
        foreach (var child in menu.Children)
            if (Of(child) is { } found) return found;
        return null;
    }
}
