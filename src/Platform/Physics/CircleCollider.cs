/*
 * A circle collider described by its radius alone: it adds no outline points, and only a different
 * radius counts as an outline change through ShapeChanged.
 */
namespace Graveblade.Platform.Physics;

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in world units.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    public override string KindName => "circle";

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        if (SceneLimits.Extent(Radius) is { } p) yield return (nameof(Radius), $"is {Radius}; {p}");
    }
}
