using System.Globalization;

namespace Graveblade.Game.Flow;

/// <summary>
/// Level 1's count on the HUD: how many of the five zombies it needs the character has cut
/// down, as "Cut down: 2/5". In the other levels, won at the gate, it is off.
/// </summary>
[Carries(typeof(TextLabel))]
public class GoalCounter : Behaviour
{
    public const string Prefix = "Cut down: ";

    [Carries(typeof(PlayerLVLHP))]
    public SceneObject player = null!;

    private TextLabel text = null!;
    private int shownCount = -1;

    protected override void OnStart()
    {
        if (Runtime.CurrentScene != SceneCatalog.OfLevel(1))
        {
            SceneObject.SetActive(false);
            return;
        }
        text = Get<TextLabel>()!;
        Show(0);
    }

    protected override void OnFrame() => Show(player.Get<PlayerLVLHP>()!.pass);

    private void Show(int count)
    {
        if (count == shownCount) return;
        shownCount = count;
        text.Text = (uint)count < (uint)Texts.Length ? Texts[count] : Text(count);
    }

    /// <summary>The counts of the way to the win, written once: a kill writes no new text.</summary>
    private static readonly string[] Texts = Enumerable.Range(0, ZombielvlHP.ZombiesToWin + 1).Select(Text).ToArray();

    public static string Text(int count) =>
        Prefix + count.ToString(CultureInfo.InvariantCulture) + "/" + ZombielvlHP.ZombiesToWin.ToString(CultureInfo.InvariantCulture);
}
