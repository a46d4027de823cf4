using System.Numerics;

namespace Graveblade.Platform.Physics;

public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>Corners in world units around the object, counter-clockwise; convex. Give a
    /// new array to change them (the shape is rebuilt when this is set).</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    public override string KindName => "polygon";

    /// <summary>Most corners a polygon may have (the physics library's own limit).</summary>
    public static int MaxPoints => nkast.Aether.Physics2D.Settings.MaxPolygonVertices;

    private protected override IEnumerable<(string Field, string Problem)> ShapeProblems()
    {
        var pts = Points ?? [];
        if (pts.Length < 3 || pts.Length > MaxPoints)
        {
            yield return (nameof(Points), $"has {pts.Length} points; a polygon has 3 to {MaxPoints}");
            yield break;
        }
        if (PointProblem(pts) is { } p)
        {
            yield return (nameof(Points), p);
            yield break;
        }
        // Twice the area, by the shoelace formula: a polygon whose corners lie on one line
        // (or on one point) has none, and the physics cannot give it a side to push with.
        double area2 = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area2 += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if (Math.Abs(area2) / 2 < SceneLimits.MinExtent * SceneLimits.MinExtent)
            yield return (nameof(Points), "encloses no area (its points lie on one line or on one spot)");
    }

    internal override void WritePoints(List<Vector2> into) => into.AddRange(Points);
}
