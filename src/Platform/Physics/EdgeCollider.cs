using System.Numerics;

namespace Graveblade.Platform.Physics;

public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>A line through these points, in world units around the object. Give a new
    /// array to change them (the shape is rebuilt when this is set).</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    public override string KindName => "edge";

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        var pts = Points ?? [];
        if (pts.Length < 2)
        {
            yield return (nameof(Points), $"has {pts.Length} point{(pts.Length == 1 ? "" : "s")}; an edge has at least 2");
            yield break;
        }
        if (PointProblem(pts) is { } p)
        {
            yield return (nameof(Points), p);
            yield break;
        }
        for (int i = 0; i + 1 < pts.Length; i++)
            if (Vector2.Distance(pts[i], pts[i + 1]) < SceneLimits.MinExtent)
            {
                yield return (nameof(Points), $"points {i} and {i + 1} are the same spot: a segment needs a length");
                yield break;
            }
    }

    internal override void WritePoints(List<Vector2> into) => into.AddRange(Points);
}
