namespace Graveblade.Game.Flow;

/// <summary>The level-select screen's best times: under each level's button, the label named
/// "LevelBestN" shows level N's best time, or its best assisted time marked so when it was
/// only ever won with an assist; nothing when it was never won.</summary>
public class LevelBests : Behaviour
{
    protected override void OnStart()
    {
        var records = Runtime.Records;
        foreach (var o in Runtime.Objects)
        {
            if (!o.Name.StartsWith("LevelBest", StringComparison.Ordinal) || o.Get<TextLabel>() is not { } label) continue;
            if (!int.TryParse(o.Name.AsSpan("LevelBest".Length), out int level) || level is < 1 or > SceneCatalog.LastLevel - SceneCatalog.FirstLevel + 1) continue;
            int scene = SceneCatalog.OfLevel(level);
            int plain = records.Best(LevelRecord.Name(scene, assisted: false));
            int assisted = records.Best(LevelRecord.Name(scene, assisted: true));
            label.Text = plain > 0 ? LevelRecord.Seconds(plain) : assisted > 0 ? LevelRecord.Seconds(assisted) + " assisted" : "";
        }
    }
}
