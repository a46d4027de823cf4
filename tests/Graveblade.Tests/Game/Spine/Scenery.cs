using System.Numerics;

namespace Graveblade.Tests.Game.Spine;

/// <summary>What the small levels of these tests share: their ground, a click on a button,
/// and running frames.</summary>
internal static class Scenery
{
    /// <summary>Static ground on the ground layer, one unit thick, centred at height <paramref name="y"/>.</summary>
    public static SceneObject Ground(GameRuntime rt, float width, float y = 0f)
    {
        var ground = rt.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.Position = new Vector3(0f, y, 0f);
        ground.Add(new RigidBody { Kind = BodyKind.Static });
        ground.Add(new BoxCollider { Size = new Vector2(width, 1f) });
        return ground;
    }

    /// <summary>A pointer press and release on the centre of <paramref name="button"/>, one frame each.</summary>
    public static void Click(this GameRuntime game, Button button)
    {
        var at = UiSystem.ScreenRect(button).Center;
        game.Input.QueuePointer(at, true);
        game.RunFrame();
        game.Input.QueuePointer(at, false);
        game.RunFrame();
    }

    public static void Run(this GameRuntime game, int frames)
    {
        for (int i = 0; i < frames; i++) game.RunFrame();
    }
}
