/*
 * Draws the toy chest, suitcase, toolbox and gift box, and holds the table through which a
 * container drawing is found by name. For and Prepare reach that table through Kept and Make,
 * which passes the inner outline, a sprite name and the scale, and throws when the name has no
 * row. A drawing first fixes a Frame around the outline, then paints a body and a lid on two
 * canvases of that frame, so both sprites get the same size and pivot. Later fills cover earlier
 * ones, so the order of the calls is the depth order, from ground shadow to rim. Prepare runs
 * drawings in parallel, so they work on locals and constants only.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

// The containers of the toy box, holiday, workshop and party themes. Each draws inside its style's reach
// (its style's reach in the theme table), so the start places the validator keeps clear are the picture's own extent.
public sealed partial class ContainerPictures
{
    /// <summary>
    /// Turns world units into drawing units: 0.1f * P is a tenth of a world unit, or 14.4 drawing
    /// units. Frame.Px has already applied it, so offsets added to its result need the factor but
    /// the result itself does not. Bare sizes such as 3f or 5f are drawing units. The render scale
    /// is left out here, since the Drawing receives it separately.
    /// </summary>
    private const float P = PixelsPerUnit;

    /// <summary>Every container picture by the name a theme's style gives it: a new picture is its drawing and a row here.</summary>
    private static readonly Dictionary<string, Func<Vector2[], string, float, ContainerPicture>> Drawings = new(StringComparer.Ordinal)
    {
        [ContainerStyles.Basket] = Basket,
        [ContainerStyles.Backpack] = Backpack,
        [ContainerStyles.ToyBox] = ToyBox,
        [ContainerStyles.Suitcase] = Suitcase,
        [ContainerStyles.Toolbox] = Toolbox,
        [ContainerStyles.GiftBox] = GiftBox,
    };

    /// <summary>
    /// Called before the walls, so that they cover the upper part of the shadow. The caller passes
    /// how far its lowest part hangs under the outline: the suitcase gives Wall + 0.28f because of
    /// its wheels, the gift box just Wall.
    /// </summary>
    private static Shape GroundShadow(Drawing d, Frame f, Vector2 min, Vector2 max, float below)
    {
        var bottom = f.Px(new Vector2((min.X + max.X) / 2f, min.Y - below));
        // Drawing y grows downward, so +4 moves the ellipse lower. Its horizontal size follows the
        // outline's width, while the 12 is fixed however large the container is.
        var shape = Shape.Ellipse(bottom + new Vector2(0, 4), new Vector2((max.X - min.X) * 0.55f * P, 12f));
        d.Shadow(shape, new Color(0.15f, 0.1f, 0.2f, 0.22f), 4f);
        return shape;
    }

    /// <summary>A wooden toy chest: plank walls with brass corners, a dark inside, and a painted lid with a star.</summary>
    private static ContainerPicture ToyBox(Vector2[] inner, string name, float scale)
    {
        // The margins are given in the order below, above, side, here 0.5, 0.4 and 0.5 units. They
        // must hold all that is painted outside the outline. The widest wall-shaped fill is the
        // lid's outline at 0.26 units plus 6 px, about 0.30 in all, so a thicker wall needs these
        // margins checked again.
        var f = Frame.Around(scale, inner, Wall + 0.3f, 0.4f, Wall + 0.3f);
        var (min, max) = Geometry.Bounds(inner);
        var innerShape = Shape.Polygon(ToPx(f, inner));
        var wallPx = (Wall + 0.06f) * P;
        var wood = Color.FromHex("#D9A066");
        var woodLight = Color.FromHex("#EBC08A");
        var woodDark = Color.FromHex("#8E5B2A");
        // One tile is one plank, 0.3 units or 43.2 px high. Its first 3 px are the dark seam, so
        // seams repeat once per plank. The sine is shifted into 0 to 1 and mixes in at most 35% of
        // the light wood.
        var planks = Brush.Pattern(new Vector2(64f, 0.3f * P), p =>
        {
            var seam = p.Y < 3f ? 1f : 0f;
            var grain = 0.5f + 0.5f * MathF.Sin(p.X * 0.21f + p.Y * 0.05f);
            return Color.Lerp(Color.Lerp(wood, woodLight, grain * 0.35f), woodDark, seam * 0.8f);
        });
        using var body = new Drawing(f.Width, f.Height, f.Scale);
        GroundShadow(body, f, min, max, Wall + 0.06f);
        Walls(body, innerShape, wallPx, woodDark, planks);
        // Only Y is read from the mapped point, so the zero X has no effect.
        var top = f.Px(new Vector2(0, max.Y)).Y;
        var depth = (max.Y - min.Y) * P;
        // Walls fills the grown outline including the opening, so the dark inside has to be
        // painted after it or the planks would cover it.
        body.Fill(innerShape, Brush.Vertical(top, Color.FromHex("#5C3B24"), top + depth, Color.FromHex("#3B2415")));
        body.Fill(innerShape.InnerEdge(5f), Color.FromHex("#2A170C").WithAlpha(0.5f));
        // Brass corner brackets on the corners of the top and bottom edges.
        var brass = Color.FromHex("#F2C14E");
        // The brackets and rim take their ends from the real top and bottom edges, because on a
        // stepped outline the bounding box corners can lie in empty space.
        var (topL, topR) = EdgeSpan(inner, top: true);
        var (botL, botR) = EdgeSpan(inner, top: false);
        foreach (var (corner, side) in new[] { (new Vector2(botL, min.Y), new Vector2(-1, -1)), (new Vector2(botR, min.Y), new Vector2(1, -1)),
                     (new Vector2(topL, max.Y), new Vector2(-1, 1)), (new Vector2(topR, max.Y), new Vector2(1, 1)) })
        {
            // Half a wall outward on both axes puts the bracket's centre 0.1 units diagonally off
            // the corner, over the wall rather than the opening.
            var c = f.Px(corner + side * Wall * 0.5f);
            body.Fill(Shape.RoundedBox(c, new Vector2(0.17f * P), 6f), Color.FromHex("#B8862A"));
            body.Fill(Shape.RoundedBox(c, new Vector2(0.13f * P), 5f), brass);
            body.Fill(Shape.Circle(c, 0.035f * P), Color.FromHex("#8A6218"));
        }
        // The top rim: a lighter board along the opening.
        var rimL = f.Px(new Vector2(topL - Wall, max.Y));
        var rimR = f.Px(new Vector2(topR + Wall, max.Y));
        // Painted after the inside, which would otherwise cover the half of the rim that hangs
        // into the opening. The wide dark segment leaves an edge around the narrower light one.
        body.Fill(Shape.Segment(rimL, rimR, 0.08f * P), woodDark);
        body.Fill(Shape.Segment(rimL, rimR, 0.055f * P), woodLight);

        using var lid = new Drawing(f.Width, f.Height, f.Scale);
        LidFace(lid, innerShape, wallPx, woodDark, planks);
        var mid = f.Px(new Vector2((min.X + max.X) / 2f, (min.Y + max.Y) / 2f));
        var band = (max.Y - min.Y) * 0.16f * P;
        // The huge X limits make the stripe run past any side, and the intersection trims it to
        // the same shape LidFace uses for the face, keeping the outline visible. With an outline 2
        // units high, band is about 46 px, so the stripe lies about 74 to 120 px below the middle,
        // while the outline's bottom is at 144 px.
        lid.Fill(Shape.Intersect(innerShape.Grow(wallPx + 3f), Shape.Rect(-1e5f, mid.Y + band * 1.6f, 1e5f, mid.Y + band * 2.6f)), Color.FromHex("#E84A5F"));
        // Taking the shorter side keeps the star in proportion on a long, low or a tall, narrow
        // chest.
        var r = MathF.Min(max.X - min.X, max.Y - min.Y) * 0.26f * P;
        var star = Enumerable.Range(0, 10).Select(k =>
        {
            // Ten points, 36 degrees apart, alternate between the full radius and 45% of it, which
            // gives five tips. The start at minus 90 degrees points up because drawing y grows
            // downward, so k = 0 is the top tip and k = 1 the first notch.
            var angle = -MathF.PI / 2f + k * MathF.PI / 5f;
            var radius = k % 2 == 0 ? r : r * 0.45f;
            return mid + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }).ToArray();
        lid.Fill(Shape.Polygon(star, 4f).Grow(6f), Color.FromHex("#B8862A"));
        lid.Fill(Shape.Polygon(star, 4f), brass);
        lid.Fill(Shape.RoundedBox(f.Px(new Vector2((topL + topR) / 2f, max.Y)) + new Vector2(0, 0.04f * P), new Vector2(0.16f * P, 0.1f * P), 5f), brass);
        // The textures are made here, before the using declarations dispose both drawings on
        // return.
        return new ContainerPicture(f.Sprite(body, name), f.Sprite(lid, name + "-lid"));
    }

    /// <summary>A hard-shell suitcase: ribbed teal shell, a handle on top, wheels, a striped lining; the lid has stickers.</summary>
    private static ContainerPicture Suitcase(Vector2[] inner, string name, float scale)
    {
        var f = Frame.Around(scale, inner, Wall + 0.35f, 0.7f, Wall + 0.3f);
        var (min, max) = Geometry.Bounds(inner);
        var innerShape = Shape.Polygon(ToPx(f, inner), 10f);
        var wallPx = Wall * P;
        var shell = Color.FromHex("#2FA3B5");
        var shellLight = Color.FromHex("#5FC4D2");
        var shellDark = Color.FromHex("#1D6F7E");
        // One rib per 0.34 units. The sine peaks in the middle of the tile and is zero at both
        // ends, so tiles join smoothly. The sixth power narrows the highlight: at a quarter of the
        // tile it has fallen from 1 to about 0.125.
        var ribs = Brush.Pattern(new Vector2(0.34f * P, 8f), p => Color.Lerp(shell, shellLight, MathF.Pow(MathF.Abs(MathF.Sin(p.X / (0.34f * P) * MathF.PI)), 6f) * 0.7f));
        using var body = new Drawing(f.Width, f.Height, f.Scale);
        GroundShadow(body, f, min, max, Wall + 0.28f);
        // Handle behind the shell, and two wheels below it.
        var (topL, topR) = EdgeSpan(inner, top: true);
        var (botL, botR) = EdgeSpan(inner, top: false);
        var top = f.Px(new Vector2((topL + topR) / 2f, max.Y));
        // The half width is 35% of the top edge but at most 0.42 units: an edge of 1 gives 0.35,
        // an edge of 2 stops at 0.42. The arch is painted before the walls, which then hide its
        // feet.
        var handle = Arch(top, MathF.Min(0.42f, (topR - topL) * 0.35f) * P, 0.45f * P, 16);
        body.Fill(Shape.Stroke(handle, 0.075f * P), Color.FromHex("#23313A"));
        body.Fill(Shape.Stroke(handle, 0.045f * P), Color.FromHex("#4A5C68"));
        // Wheels sit 0.25 units in from each end of the bottom edge, or a quarter of the edge when
        // it is shorter than 1 unit, so on a narrow case they cannot swap sides. An edge of 0.4
        // puts them at 0.1 and 0.3.
        foreach (var x in new[] { botL + MathF.Min(0.25f, (botR - botL) * 0.25f), botR - MathF.Min(0.25f, (botR - botL) * 0.25f) })
        {
            // The centre is 0.32 units under the outline and the radius 0.13, so a wheel reaches
            // 0.45 down, inside the 0.55 the frame leaves below. Raising either number uses up
            // that room.
            var c = f.Px(new Vector2(x, min.Y - Wall - 0.12f));
            body.Fill(Shape.Circle(c, 0.13f * P), Color.FromHex("#23313A"));
            body.Fill(Shape.Circle(c, 0.06f * P), Color.FromHex("#9AA5B1"));
        }
        Walls(body, innerShape, wallPx, shellDark, ribs);
        var depth = (max.Y - min.Y) * P;
        // The lighter blue fills two opposite corners of each 43.2 px tile, where x + y is under
        // 21.6 or over 64.8, and the darker blue fills the band between.
        body.Fill(innerShape, Brush.Pattern(new Vector2(0.3f * P, 0.3f * P), p => p.X + p.Y < 0.3f * P * 0.5f || p.X + p.Y > 0.3f * P * 1.5f ? Color.FromHex("#24506E") : Color.FromHex("#1C4260")));
        // Shade under the opening's edge, fading from 60% to nothing over the top 35% of the
        // depth.
        body.Fill(innerShape, Brush.Solid(Color.FromHex("#0F2638")).FadeVertical(top.Y, 0.6f, top.Y + depth * 0.35f, 0f));
        body.Fill(innerShape.InnerEdge(4f), Color.FromHex("#0B1C2A").WithAlpha(0.5f));

        using var lid = new Drawing(f.Width, f.Height, f.Scale);
        LidFace(lid, innerShape, wallPx, shellDark, ribs);
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        var mid = new Vector2((min.X + max.X) / 2f, (min.Y + max.Y) / 2f);
        // The stickers stay on the lid of a stepped or cut case; the bumpers sit on its top edge.
        var face = innerShape.Grow(wallPx);
        // The radius follows the height alone, so the clip matters on narrow cases: at 1 wide and
        // 3 high the centre is 0.44 units from the shell's left side but the radius is 0.6.
        lid.Fill(Shape.Intersect(Shape.Circle(f.Px(mid + new Vector2(-w * 0.26f, h * 0.12f)), h * 0.2f * P), face), Color.FromHex("#F2C14E"));
        lid.Fill(Shape.Intersect(Shape.Circle(f.Px(mid + new Vector2(-w * 0.26f, h * 0.12f)), h * 0.12f * P), face), Color.FromHex("#FF8A3D"));
        lid.Fill(Shape.Intersect(Shape.RoundedBox(f.Px(mid + new Vector2(w * 0.22f, -h * 0.14f)), new Vector2(w * 0.13f, h * 0.13f) * P, 10f), face), Color.FromHex("#F06FA8"));
        lid.Fill(Shape.Intersect(Shape.RoundedBox(f.Px(mid + new Vector2(w * 0.22f, -h * 0.14f)), new Vector2(w * 0.09f, h * 0.035f) * P, 4f), face), Color.White);
        var topMid = (topL + topR) / 2f;
        foreach (var x in new[] { topMid - (topR - topL) * 0.3f, topMid + (topR - topL) * 0.3f })
            lid.Fill(Shape.RoundedBox(f.Px(new Vector2(x, max.Y + Wall * 0.4f)), new Vector2(0.14f, 0.1f) * P, 5f), Color.FromHex("#C8CED6"));
        return new ContainerPicture(f.Sprite(body, name), f.Sprite(lid, name + "-lid"));
    }

    /// <summary>A red metal toolbox: a bar handle over the opening, riveted walls, a grey inside; the lid has latches.</summary>
    private static ContainerPicture Toolbox(Vector2[] inner, string name, float scale)
    {
        var f = Frame.Around(scale, inner, Wall + 0.3f, 0.8f, Wall + 0.3f);
        var (min, max) = Geometry.Bounds(inner);
        var innerShape = Shape.Polygon(ToPx(f, inner));
        var wallPx = Wall * P;
        var red = Color.FromHex("#E0483C");
        var redLight = Color.FromHex("#F07466");
        var redDark = Color.FromHex("#9E2B22");
        var steel = Color.FromHex("#C8CED6");
        var steelDark = Color.FromHex("#7D8792");
        using var body = new Drawing(f.Width, f.Height, f.Scale);
        GroundShadow(body, f, min, max, Wall + 0.04f);
        // The bar handle behind: two posts and a rounded grip, over the top edge.
        var (topL, topR) = EdgeSpan(inner, top: true);
        var (botL, botR) = EdgeSpan(inner, top: false);
        var cx = (topL + topR) / 2f;
        // The posts stand 28% of the top edge to either side of its centre, so the grip spans 56%
        // of it. Grip and posts are painted before the walls, which cover the posts' lower ends.
        var half = (topR - topL) * 0.28f;
        var barY = max.Y + 0.5f;
        foreach (var x in new[] { cx - half, cx + half })
            body.Fill(Shape.Segment(f.Px(new Vector2(x, max.Y)), f.Px(new Vector2(x, barY)), 0.05f * P), steelDark);
        body.Fill(Shape.Segment(f.Px(new Vector2(cx - half, barY)), f.Px(new Vector2(cx + half, barY)), 0.09f * P), Color.FromHex("#2B2F36"));
        body.Fill(Shape.Segment(f.Px(new Vector2(cx - half, barY + 0.02f)), f.Px(new Vector2(cx + half, barY + 0.02f)), 0.05f * P), Color.FromHex("#4A5260"));
        var top = f.Px(new Vector2(cx, max.Y)).Y;
        var bottom = f.Px(new Vector2(cx, min.Y)).Y;
        // The gradient runs over the outer height, walls included, and the same brush paints the
        // lid's face, so the colours match when it closes.
        var walls = Brush.Vertical(top - wallPx, redLight, bottom + wallPx, red);
        Walls(body, innerShape, wallPx, redDark, walls);
        body.Fill(innerShape, Brush.Vertical(top, Color.FromHex("#454C56"), bottom, Color.FromHex("#2A2F36")));
        body.Fill(innerShape.InnerEdge(5f), Color.FromHex("#15181D").WithAlpha(0.5f));
        // Rivets along the bottom wall and a steel rim on the opening.
        var rivets = (int)MathF.Max(3, (botR - botL) / 0.6f);
        for (int i = 0; i <= rivets; i++)
        {
            var x = botL + (botR - botL) * i / rivets;
            body.Fill(Shape.Circle(f.Px(new Vector2(x, min.Y - Wall * 0.5f)), 0.035f * P), steel);
        }
        var rimL = f.Px(new Vector2(topL - Wall, max.Y));
        var rimR = f.Px(new Vector2(topR + Wall, max.Y));
        body.Fill(Shape.Segment(rimL, rimR, 0.07f * P), steelDark);
        body.Fill(Shape.Segment(rimL, rimR, 0.045f * P), steel);

        using var lid = new Drawing(f.Width, f.Height, f.Scale);
        LidFace(lid, innerShape, wallPx, redDark, walls);
        var h = max.Y - min.Y;
        // The stripe covers 14% to 22% of the height below the top edge, and the latches are
        // centred at 18%, in its middle. Change these shares together.
        lid.Fill(Shape.Intersect(innerShape.Grow(wallPx + 3f), Shape.Rect(-1e5f, top + h * 0.14f * P, 1e5f, top + h * 0.22f * P)), redDark);
        foreach (var x in new[] { cx - (topR - topL) * 0.3f, cx + (topR - topL) * 0.3f })
        {
            var c = f.Px(new Vector2(x, max.Y - h * 0.18f));
            lid.Fill(Shape.RoundedBox(c, new Vector2(0.16f, 0.12f) * P, 5f), steelDark);
            lid.Fill(Shape.RoundedBox(c, new Vector2(0.12f, 0.08f) * P, 4f), steel);
        }
        return new ContainerPicture(f.Sprite(body, name), f.Sprite(lid, name + "-lid"));
    }

    /// <summary>A polka-dot gift box with tissue paper inside; the lid carries a ribbon cross and a bow.</summary>
    private static ContainerPicture GiftBox(Vector2[] inner, string name, float scale)
    {
        var f = Frame.Around(scale, inner, Wall + 0.25f, 0.85f, Wall + 0.3f);
        var (min, max) = Geometry.Bounds(inner);
        var innerShape = Shape.Polygon(ToPx(f, inner));
        var wallPx = Wall * P;
        var pink = Color.FromHex("#F06FA8");
        var pinkDark = Color.FromHex("#B8457A");
        var ribbon = Color.FromHex("#FFD35C");
        var ribbonDark = Color.FromHex("#D9A520");
        // Each 0.36 unit tile holds one dot of radius 0.07 at its centre, so no dot crosses a tile
        // border.
        var dots = Brush.Pattern(new Vector2(0.36f * P), p =>
        {
            var c = new Vector2(0.18f * P);
            return Vector2.Distance(p, c) < 0.07f * P ? Color.FromHex("#FFE3F0") : pink;
        }, samples: 48);
        using var body = new Drawing(f.Width, f.Height, f.Scale);
        GroundShadow(body, f, min, max, Wall);
        Walls(body, innerShape, wallPx, pinkDark, dots);
        var cx = (min.X + max.X) / 2f;
        var top = f.Px(new Vector2(cx, max.Y)).Y;
        var bottom = f.Px(new Vector2(cx, min.Y)).Y;
        // The ribbon runs down the front walls.
        body.Fill(Shape.Intersect(innerShape.Grow(wallPx), Shape.Rect(f.Px(new Vector2(cx - 0.12f, 0)).X, -1e5f, f.Px(new Vector2(cx + 0.12f, 0)).X, 1e5f)), ribbon);
        // Painted after the ribbon, which was laid across the opening as well, so that the ribbon
        // remains only on the walls.
        body.Fill(innerShape, Brush.Vertical(top, Color.FromHex("#8E3366"), bottom, Color.FromHex("#5E1F44")));
        // Tissue paper peeking over the rim.
        var tissue = Color.FromHex("#FFF4FA");
        // One paper point per 0.45 units of width, rounded down, and at least 4, so n is never
        // zero: a box 3 units wide gets 6 points of 0.5 units each.
        var n = (int)MathF.Max(4, (max.X - min.X) / 0.45f);
        for (int i = 0; i < n; i++)
        {
            var x0 = min.X + (max.X - min.X) * i / n;
            // The same formula as x0 with i + 1, so neighbouring points share their upper corner
            // without a gap. The float product comes first, so dividing by n is not an integer
            // division.
            var x1 = min.X + (max.X - min.X) * (i + 1) / n;
            // A triangle hanging 0.22 units down from the top. The row spans the bounding box, so
            // the intersection removes what falls outside a stepped or cut outline.
            body.Fill(Shape.Intersect(Shape.Polygon([f.Px(new Vector2(x0, max.Y)), f.Px(new Vector2(x1, max.Y)), f.Px(new Vector2((x0 + x1) / 2f, max.Y - 0.22f))]), innerShape), tissue.WithAlpha(0.9f));
        }
        body.Fill(innerShape.InnerEdge(4f), Color.FromHex("#3E1028").WithAlpha(0.4f));

        using var lid = new Drawing(f.Width, f.Height, f.Scale);
        LidFace(lid, innerShape, wallPx, pinkDark, dots);
        var mid = f.Px(new Vector2(cx, (min.Y + max.Y) / 2f));
        // Only X is taken from the mapped points, and only Y limits the other band, so each runs
        // far past the box until the intersection cuts the cross to the lid's face.
        var bandV = Shape.Rect(f.Px(new Vector2(cx - 0.14f, 0)).X, -1e5f, f.Px(new Vector2(cx + 0.14f, 0)).X, 1e5f);
        var bandH = Shape.Rect(-1e5f, mid.Y - 0.14f * P, 1e5f, mid.Y + 0.14f * P);
        lid.Fill(Shape.Intersect(innerShape.Grow(wallPx + 3f), Shape.Union(bandV, bandH)), ribbon);
        // The bow on top: two loops and a knot.
        var (topL, topR) = EdgeSpan(inner, top: true);
        // The knot sits on the outer edge of the top wall. The loops rise about 0.6 units above
        // the opening from there, which is why this frame leaves 0.85 above.
        var knot = f.Px(new Vector2((topL + topR) / 2f, max.Y + Wall));
        foreach (var side in new[] { -1f, 1f })
        {
            var c = knot + new Vector2(side * 0.3f * P, -0.18f * P);
            lid.Fill(Shape.Ellipse(c, new Vector2(0.3f, 0.2f) * P).Grow(4f), ribbonDark);
            lid.Fill(Shape.Ellipse(c, new Vector2(0.3f, 0.2f) * P), ribbon);
            // The dark hole is moved slightly outward by the loop's own side, so the two loops
            // mirror each other.
            lid.Fill(Shape.Ellipse(c + new Vector2(side * 0.04f * P, 0), new Vector2(0.13f, 0.07f) * P), ribbonDark);
        }
        // Painted last to cover the inner ends of both loops.
        lid.Fill(Shape.Circle(knot, 0.14f * P), ribbonDark);
        lid.Fill(Shape.Circle(knot, 0.1f * P), ribbon);
        return new ContainerPicture(f.Sprite(body, name), f.Sprite(lid, name + "-lid"));
    }
}
