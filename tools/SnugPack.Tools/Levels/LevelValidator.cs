using System.Globalization;
using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// Checks that a level can be won and starts cleanly, at every sample screen aspect: each item at its hint place
/// lies inside a container with <see cref="Clearance"/> to spare from the rim, from the other container and from
/// every other item (so placing all items there wins), and each start place lies in the start area, clear of the
/// containers' pictures (walls, handles), of the corner buttons and of the other start places. Each level's items
/// come from its theme's set, no picture more than twice.
/// </summary>
internal static class LevelValidator
{
    /// <summary>Gap kept between outlines. Contact areas report touching within about 0.02 units (their skins).</summary>
    public const float Clearance = 0.04f;

    private readonly record struct Shape(string Name, Vector2[] Outline);

    public const int MaxSamePicture = 2;

    /// <summary>
    /// Largest an item's picture may be drawn, world units at any screen shape: the art's 256 pixels on the reference
    /// canvas (1080 × 1920, 192 canvas units a world unit), so no picture is drawn larger than it is.
    /// </summary>
    public const float MaxDrawnSize = 256f / ScreenFit.CanvasUnitsPerWorldUnit;

    public static List<string> Check(LevelData level, ItemCatalogue catalogue, ThemeTable? themes = null)
    {
        themes ??= ThemeTable.Shipped;
        var problems = new List<string>();
        // Pre-packed items are placed for the player: with nothing else there is nothing to play and no win.
        if (level.Items.Count > 0 && level.Items.All(i => i.PrePacked))
            problems.Add("every item is pre-packed: the player has nothing to pack");
        if (themes.Of(level.Level) is { } theme)
        {
            var ids = level.Items.Select(i => i.ItemId).Concat(level.ThereIsOneMore is { } extra ? [extra.ItemId] : Array.Empty<string>()).ToList();
            foreach (var id in ids.Distinct().Where(id => Array.IndexOf(theme.Items, id) < 0))
                problems.Add($"item \"{id}\" is not in the item set of theme {theme.Number} ({theme.Title})");
            foreach (var g in ids.GroupBy(id => id).Where(g => g.Count() > MaxSamePicture))
                problems.Add($"item \"{g.Key}\" is used {g.Count()} times; at most {MaxSamePicture}");
        }
        var widest = ScreenFit.SampleAspects.Max(LevelLayout.Factor);
        var drawn = level.Items.Select(i => (i.Name, Size: (catalogue.Find(i.ItemId)?.Size ?? 0f) * i.Scale * (i.PrePacked ? 1f : widest)))
            .Concat(level.ThereIsOneMore is { } more ? [("forgotten " + more.ItemId, (catalogue.Find(more.ItemId)?.Size ?? 0f) * more.Scale * widest)] : []);
        foreach (var (name, size) in drawn.Where(d => d.Size > MaxDrawnSize + 1e-4f))
            problems.Add($"\"{name}\" is drawn {Num(size)} units across, larger than its picture's {Num(MaxDrawnSize)} (it would look blurred)");
        // The same fault usually shows at every aspect: each is reported at the first aspect that shows it.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var aspect in ScreenFit.SampleAspects)
        {
            var found = new List<string>();
            CheckAt(level, catalogue, themes, aspect, found);
            foreach (var p in found)
                if (seen.Add(Fault(p))) problems.Add(p);
        }
        return problems;
    }

    private static void CheckAt(LevelData level, ItemCatalogue catalogue, ThemeTable themes, float aspect, List<string> problems)
    {
        var a = LevelLayout.Factor(aspect);
        var at = $"at aspect {AspectName(aspect)}";
        var half = ScreenFit.HalfView(aspect);

        var containers = level.Containers.Select(c => new Shape(c.Name, LevelLayout.ContainerInner(c, a))).ToList();
        // The pictures reach beyond the inner outlines by their walls, handles and wheels.
        var pictures = level.Containers.Select(c => PictureOutline(c, a, themes)).ToList();
        for (int i = 0; i < containers.Count; i++)
        {
            var (min, max) = Geometry.Bounds(pictures[i]);
            if (min.X < -half.X || max.X > half.X || min.Y < -half.Y + ScreenFit.BottomBand - 0.3f || max.Y > half.Y - ScreenFit.TopBarHeight)
                problems.Add($"container \"{containers[i].Name}\" reaches off the play field {at}");
        }
        for (int i = 0; i < containers.Count; i++)
            for (int j = i + 1; j < containers.Count; j++)
                if (Geometry.Separation(pictures[i], pictures[j]) < Clearance)
                    problems.Add($"containers \"{containers[i].Name}\" and \"{containers[j].Name}\" overlap {at}");

        // Solution: every item at its hint place, the forgotten item included.
        var solved = new List<Shape>();
        foreach (var it in level.Items) solved.Add(new Shape(it.Name, LevelLayout.ItemAt(it, catalogue.Find(it.ItemId)!, it.Hint, a)));
        if (level.ThereIsOneMore is { } f)
            solved.Add(new Shape($"{f.ItemId} (forgotten)", LevelLayout.ForgottenAt(f, catalogue.Find(f.ItemId)!, f.Hint, a)));
        foreach (var s in solved)
        {
            var inside = containers.Select(c => Geometry.InsideMargin(s.Outline, c.Outline)).ToList();
            var home = inside.IndexOf(inside.Max());
            if (inside[home] < 0f)
                problems.Add($"\"{s.Name}\" at its hint place is not inside a container {at}");
            else if (inside[home] < Clearance)
                problems.Add($"\"{s.Name}\" at its hint place touches the rim of \"{containers[home].Name}\" ({Num(inside[home])} from it) {at}");
            for (int c = 0; c < containers.Count; c++)
                if (c != home && Geometry.Separation(s.Outline, containers[c].Outline) < Clearance)
                    problems.Add($"\"{s.Name}\" at its hint place touches container \"{containers[c].Name}\" {at}");
        }
        var (tMin, tMax) = ScreenFit.TrashReach(aspect);
        foreach (var s in solved)
            if (Geometry.Separation(s.Outline, Rect(tMin, tMax)) < Clearance)
                problems.Add($"\"{s.Name}\" at its hint place lies where the trash button takes items {at}");
        PairsApart(solved, "at their hint places", at, problems);

        // Start: items that the player moves (pre-packed ones start at their hint place).
        var (areaMin, areaMax) = ScreenFit.StartArea(aspect);
        var started = new List<Shape>();
        foreach (var it in level.Items)
        {
            if (it.PrePacked) continue;
            var s = new Shape(it.Name, LevelLayout.ItemAt(it, catalogue.Find(it.ItemId)!, it.Start, a));
            started.Add(s);
            var (min, max) = Geometry.Bounds(s.Outline);
            if (min.X < areaMin.X || min.Y < areaMin.Y || max.X > areaMax.X || max.Y > areaMax.Y)
                problems.Add($"\"{s.Name}\" starts off the play field {at} (spans {Num(min.X)}..{Num(max.X)} × {Num(min.Y)}..{Num(max.Y)})");
            for (int c = 0; c < containers.Count; c++)
                if (Geometry.Separation(s.Outline, pictures[c]) < Clearance)
                    problems.Add($"\"{s.Name}\" starts on container \"{containers[c].Name}\" or its {(Geometry.Separation(s.Outline, containers[c].Outline) < Clearance ? "inside" : "walls or handle")} {at}");
            foreach (var (cMin, cMax) in ScreenFit.Controls(aspect))
                if (Geometry.Separation(s.Outline, Rect(cMin, cMax)) < Clearance)
                    problems.Add($"\"{s.Name}\" starts under a corner button {at}");
        }
        foreach (var pre in solved.Take(level.Items.Count).Where((_, i) => level.Items[i].PrePacked)) started.Add(pre);
        PairsApart(started, "at their start places", at, problems);

        if (level.ThereIsOneMore is { } g)
        {
            var spawn = LevelLayout.ForgottenAt(g, catalogue.Find(g.ItemId)!, LevelLayout.ForgottenItemSpawn, a);
            var (min, max) = Geometry.Bounds(spawn);
            if (min.X < areaMin.X || min.Y < areaMin.Y || max.X > areaMax.X || max.Y > areaMax.Y)
                problems.Add($"the forgotten item appears off the play field {at}");
        }
    }

    /// <summary>Reach of a container whose style the table does not know: as far as the tallest handle.</summary>
    public static readonly ContainerReach UnknownReach = new(0.3f, 0.3f, 1.0f);

    /// <summary>The rectangle a container's picture covers in the world: its inner bounds grown by its style's reach.</summary>
    public static Vector2[] PictureOutline(ContainerData c, float a, ThemeTable themes)
    {
        var (min, max) = Geometry.Bounds(c.Inner);
        var r = themes.Style(c.Style)?.Reach ?? UnknownReach;
        return Geometry.Place(Rect(min - new Vector2(r.Side, r.Below), max + new Vector2(r.Side, r.Above)), c.Position, 0f, a);
    }

    private static Vector2[] Rect(Vector2 min, Vector2 max) => [min, new(max.X, min.Y), max, new(min.X, max.Y)];

    private static void PairsApart(List<Shape> shapes, string where, string at, List<string> problems)
    {
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
            {
                var gap = Geometry.Separation(shapes[i].Outline, shapes[j].Outline);
                if (gap < Clearance)
                    problems.Add($"\"{shapes[i].Name}\" and \"{shapes[j].Name}\" {(gap <= 0 ? "overlap" : "touch")} {where} (gap {Num(gap)}) {at}");
            }
    }

    /// <summary>A problem without its aspect and measured numbers: what makes two reports the same fault.</summary>
    private static string Fault(string problem)
    {
        var at = problem.IndexOf(" at aspect ", StringComparison.Ordinal);
        var text = at < 0 ? problem : problem[..at];
        var paren = text.IndexOf(" (", StringComparison.Ordinal);
        return paren < 0 ? text : text[..paren];
    }

    private static string AspectName(float aspect) => aspect switch
    {
        _ when MathF.Abs(aspect - 9f / 21f) < 1e-4f => "9:21",
        _ when MathF.Abs(aspect - 9f / 16f) < 1e-4f => "9:16",
        _ when MathF.Abs(aspect - 3f / 4f) < 1e-4f => "3:4",
        _ => aspect.ToString("0.###", CultureInfo.InvariantCulture),
    };

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
