using System.Numerics;

namespace Graveblade.Game.Player;

/// <summary>Keeps its object at the distance and depth it had from the character when the
/// scene started. It copies the position only, so a camera carrying it never flips when the
/// character turns.</summary>
public class RotationFix : Behaviour
{
    public SceneObject? player;

    private Vector3 offset;

    protected override void OnStart()
    {
        if (player is { IsDestroyed: false } p)
            offset = SceneObject.Position - p.Position;
    }

    protected override void OnLateFrame()
    {
        // Without a character to follow the carrier stays where it is.
        if (player is { IsDestroyed: false } p)
            SceneObject.Position = p.Position + offset;
    }
}
