using System.Numerics;

namespace SnugPack;

/// <summary>
/// Where a level's outlines lie in the world during play at a screen aspect. The packing play scales about the world
/// origin by the layout factor <c>a</c>: containers keep their position and grow by a; items and hint places move to
/// a × their authored place and grow by a, except pre-packed items, which stay exactly as authored.
/// </summary>
public static class LevelLayout
{
    /// <summary>Where the forgotten item appears before it is scaled by the layout factor: where the packing play puts it.</summary>
    public static Vector2 ForgottenItemSpawn => new(PackScript.BonusItemSpawn.X, PackScript.BonusItemSpawn.Y);

    /// <summary>The layout factor at a screen aspect (width ÷ height): the one the packing play uses.</summary>
    public static float Factor(float aspect) => PackGeometry.LayoutFactor(aspect);

    public static Vector2[] ContainerInner(ContainerData c, float a) => Geometry.Place(c.Inner, c.Position, 0f, a);

    public static Vector2[] ItemAt(LevelItemData item, ItemDefinition def, Vector2 authoredPlace, float a)
    {
        var k = def.Size * item.Scale;
        return item.PrePacked
            ? Geometry.Place(def.Polygon, authoredPlace, item.Rotation, k)
            : Geometry.Place(def.Polygon, authoredPlace * a, item.Rotation, k * a);
    }

    public static Vector2 HintPlace(LevelItemData item, float a) => item.PrePacked ? item.Hint : item.Hint * a;

    public static Vector2 StartPlace(LevelItemData item, float a) => item.PrePacked ? item.Start : item.Start * a;

    public static Vector2[] ForgottenAt(ForgottenItemData item, ItemDefinition def, Vector2 authoredPlace, float a) =>
        Geometry.Place(def.Polygon, authoredPlace * a, item.Rotation, def.Size * item.Scale * a);
}
