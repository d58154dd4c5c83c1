using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// One entry of the item catalogue: its picture in the art list, its contact outline normalised to the picture
/// (x and y in −0.5..0.5, y up, counter-clockwise, a simple polygon of at most
/// <see cref="ItemCatalogue.MaxPolygonPoints"/> points, concave where the art has notches), its size in world units at scale 1, and the
/// colour of its flat picture when the art is missing.
/// </summary>
public sealed record ItemDefinition(string Id, string Art, float Size, Color FlatColor, Vector2[] Polygon)
{
    /// <summary>The outline in the item object's local space (the picture spans <see cref="Size"/> units).</summary>
    public Vector2[] LocalPolygon()
    {
        var p = new Vector2[Polygon.Length];
        for (int i = 0; i < p.Length; i++) p[i] = Polygon[i] * Size;
        return p;
    }
}
