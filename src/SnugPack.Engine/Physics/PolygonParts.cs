using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common.ConvexHull;
using nkast.Aether.Physics2D.Common.Decomposition;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace SnugPack.Engine;

/// <summary>
/// Turns an outline into convex parts of at most <see cref="Settings.MaxPolygonVertices"/> points. Aether silently
/// replaces a concave polygon by its hull, and a larger solid polygon touching an edge overruns fixed-size buffers.
/// </summary>
internal static class PolygonParts
{
    private const float MinSide = 1e-3f;
    private const float MinArea = 1e-6f;

    /// <summary>Adds the parts to <paramref name="body"/>; returns how many. Bad outlines are logged, never thrown.</summary>
    public static int Add(Collider owner, ABody body, Vertices outline)
    {
        var given = outline.Count;
        Clean(outline);
        if (outline.Count < 3 || MathF.Abs(outline.GetSignedArea()) < MinArea)
        {
            owner.Warn($"outline of {given} points encloses no area; it reports no contacts.");
            return 0;
        }
        if (!outline.IsCounterClockWise()) outline.Reverse();

        if (outline.Count <= Settings.MaxPolygonVertices && outline.IsConvex())
        {
            owner.AddFixture(body, new PolygonShape(outline, owner.Density));
            return 1;
        }

        if (!outline.IsSimple())
        {
            owner.Warn($"outline of {given} points crosses itself; its convex hull is used instead.");
            outline = GiftWrap.GetConvexHull(outline);
        }

        var count = 0;
        foreach (var part in Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, discardAndFixInvalid: false))
        {
            Clean(part);
            if (part.Count < 3 || part.Count > Settings.MaxPolygonVertices || MathF.Abs(part.GetSignedArea()) < MinArea) continue;
            if (!part.IsCounterClockWise()) part.Reverse();
            owner.AddFixture(body, new PolygonShape(part, owner.Density));
            count++;
        }
        if (count == 0) owner.Warn($"outline of {given} points could not be split into convex parts; it reports no contacts.");
        return count;
    }

    /// <summary>Drops points that repeat their predecessor, including a closing copy of the first point.</summary>
    public static void Clean(Vertices v)
    {
        for (int i = v.Count - 1; i >= 0 && v.Count > 0; i--)
        {
            var prev = v[i == 0 ? v.Count - 1 : i - 1];
            if (v.Count > 1 && (v[i] - prev).LengthSquared() < MinSide * MinSide) v.RemoveAt(i);
        }
    }
}
