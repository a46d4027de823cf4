namespace Graveblade.Game.Flow;

/// <summary>
/// A level laser: a bolt with a solid collider. It vanishes on whatever it touches except the
/// character, an enemy included (unharmed); touching the character loses the level, and the
/// bolt stays where it hit.
/// </summary>
public class Laser : Behaviour
{
    /// <summary>Pieces of level scenery a laser vanishes on, by object name, in the order they
    /// are tested. The endless laser tests the same names.</summary>
    public static readonly IReadOnlyList<string> SceneryNames = new[]
    {
        "TileBox (33)", "TileBox (9)", "platform (8)", "platform (1)", "platform (11)",
        "platform (7)", "TileBox (13)", "platform (19)", "TileBox (10)", "Border",
    };

    [Carries(typeof(Lvl_Controller))]
    public SceneObject lvlcontroller = null!;

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        // By index: a loop over the list's enumerator would make one at every touch.
        for (int i = 0; i < SceneryNames.Count; i++)
        {
            if (other.Name == SceneryNames[i]) SceneObject.Destroy();
        }
        // Destroying twice is harmless: the bolt goes at the end of the frame either way, and a
        // piece of scenery that is (oddly) the character still loses the level below.
        if (other.Tag != "Player") SceneObject.Destroy();
        if (other.Tag == "Player") lvlcontroller.Get<Lvl_Controller>()!.LostTo(LossCause.Bolt);
    }
}
