namespace Graveblade.Game.Flow;

/// <summary>The win menu's next button says where it goes: "Credits" after the last level,
/// where the next scene is the credits, and "Next level" everywhere else.</summary>
[Carries(typeof(Button))]
public class NextLevelLabel : Behaviour
{
    public const string ToCredits = "Credits";

    // The load step, not the start step: the win menu is off until the level is won, and its
    // label must be right in the first frame it shows.
    protected override void OnLoad()
    {
        if (Runtime.CurrentScene + 1 == SceneCatalog.Credits) Get<Button>()!.Label = ToCredits;
    }
}
