/*
 * Answers whether a circle touches a live collider in two stages: the world offers fixtures whose
 * boxes meet the circle's box, then each is tested by its real shape. Circle leaves the question
 * in fields, because the callback receives only a fixture, and reads the answer back from
 * _queryHit. An instance therefore handles one query at a time; a nested or concurrent call would
 * overwrite the first one's circle.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Graveblade.Platform.Physics;

/// <summary>The questions a behaviour asks one world about what is where: an exact test of
/// the live colliders on some layers against a circle.</summary>
internal sealed class OverlapQuery
{
    private readonly World _world;
    private readonly QueryReportFixtureDelegate _candidate;

    // The circle of the query being answered.
    private AVector2 _queryCenter;
    private float _queryRadius;
    private int _queryMask;
    private bool _queryHit;

    public OverlapQuery(World world)
    {
        _world = world;
        _candidate = OverlapCandidate;
    }

    /// <summary>True when any enabled collider on a layer of <paramref name="mask"/> overlaps the circle.</summary>
    public bool Circle(Vector2 center, float radius, LayerMask mask)
    {
        if (mask.Bits == 0) return false;
        _queryCenter = new AVector2(center.X, center.Y);
        _queryRadius = radius;
        _queryMask = mask.Bits;
        _queryHit = false;
        var box = new AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        _world.QueryAABB(_candidate, ref box);
        return _queryHit;
    }

    private bool OverlapCandidate(Fixture f)
    {
        if (f.Tag is not Collider c) return true;
        if ((_queryMask & (1 << (c.SceneObject.Layer & 31))) == 0) return true;
        if (!c.IsLive) return true;
        if (!ShapeOverlapsCircle(f, _queryCenter, _queryRadius)) return true;
        _queryHit = true;
        // False ends the world's query, since one hit settles the answer; the true returns above
        // mean "keep looking".
        return false;
    }

    /// <summary>Exact test of a shape against a circle (no skin, no bounding boxes).</summary>
    internal static bool ShapeOverlapsCircle(Fixture f, AVector2 center, float radius)
    {
        // Shape points are in the body's frame, so the centre is brought there; turning and
        // shifting keep lengths, so the radius stays as it is.
        var p = f.Body.GetLocalPoint(ref center);
        switch (f.Shape)
        {
            case CircleShape circle:
                {
                    var d = p - circle.Position;
                    float r = radius + circle.Radius;
                    return d.X * d.X + d.Y * d.Y <= r * r;
                }
            case PolygonShape polygon:
                {
                    var verts = polygon.Vertices;
                    var normals = polygon.Normals;
                    int n = verts.Count;
                    bool inside = true;
                    for (int i = 0; i < n; i++)
                    {
                        var nrm = normals[i];
                        var rel = p - verts[i];
                        float sep = nrm.X * rel.X + nrm.Y * rel.Y;
                        // One side farther away than the radius separates the two. Passing every
                        // side is not yet a hit: for a box reaching 1 each way, centre (1.5, 1.5)
                        // and radius 0.6, both separations are 0.5, yet the corner's squared
                        // distance 0.5 exceeds 0.36, so the side loop below answers false.
                        if (sep > radius) return false;
                        if (sep > 0f) inside = false;
                    }
                    if (inside) return true;
                    float r2 = radius * radius;
                    for (int i = 0; i < n; i++)
                        if (SegmentDistanceSquared(p, verts[i], verts[i + 1 == n ? 0 : i + 1]) <= r2) return true;
                    return false;
                }
            case EdgeShape edge:
                return SegmentDistanceSquared(p, edge.Vertex1, edge.Vertex2) <= radius * radius;
            default:
                return false;
        }
    }

    private static float SegmentDistanceSquared(AVector2 p, AVector2 a, AVector2 b)
    {
        var ab = b - a;
        float len2 = ab.X * ab.X + ab.Y * ab.Y;
        var ap = p - a;
        // Coincident ends would divide by zero; t = 0 measures to a instead.
        float t = len2 > 0f ? (ap.X * ab.X + ap.Y * ab.Y) / len2 : 0f;
        // Clamping keeps the nearest point on the segment: from (0,0) to (2,0) with p (3,1), t 1.5
        // becomes 1 and the result is 2.
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        var d = p - (a + ab * t);
        return d.X * d.X + d.Y * d.Y;
    }
}
