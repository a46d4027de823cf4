/*
 * A rectangle collider whose size, when set to a different value, raises the base class's shape
 * and outline versions and, while attached, notifies the physics.
 */
using System.Numerics;

namespace Graveblade.Platform.Physics;

public sealed class BoxCollider : Collider
{
    private Vector2 _size = new(1f, 1f);

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    public override string KindName => "box";

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        if ((SceneLimits.Extent(Size.X) ?? SceneLimits.Extent(Size.Y)) is { } p) yield return (nameof(Size), $"is [{Size.X}, {Size.Y}]; {p}");
    }

    internal override void WritePoints(List<Vector2> into)
    {
        // Corners run counter-clockwise with y up, around zero and without Offset: size [2, 1]
        // gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5).
        float hx = Size.X * 0.5f, hy = Size.Y * 0.5f;
        into.Add(new Vector2(-hx, -hy));
        into.Add(new Vector2(hx, -hy));
        into.Add(new Vector2(hx, hy));
        into.Add(new Vector2(-hx, hy));
    }
}
