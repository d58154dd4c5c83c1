using System.Globalization;
using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// Checks that a level can be won and starts cleanly, at every sample screen aspect: each item at its hint place
/// lies inside a container with <see cref="Clearance"/> to spare from the rim, from the other container and from
/// every other item (so placing all items there wins), and each start place lies in the start area, clear of the
/// containers and of the other start places.
/// </summary>
internal static class LevelValidator
{
    /// <summary>Gap kept between outlines. Contact areas report touching within about 0.02 units (their skins).</summary>
    public const float Clearance = 0.04f;

    private readonly record struct Shape(string Name, Vector2[] Outline);

    public static List<string> Check(LevelData level, ItemCatalogue catalogue)
    {
        var problems = new List<string>();
        foreach (var aspect in ScreenFit.SampleAspects)
        {
            var before = problems.Count;
            CheckAt(level, catalogue, aspect, problems);
            // The same fault usually shows at every aspect; report it once.
            if (problems.Count > before) break;
        }
        return problems;
    }

    private static void CheckAt(LevelData level, ItemCatalogue catalogue, float aspect, List<string> problems)
    {
        var a = LevelLayout.Factor(aspect);
        var at = $"at aspect {AspectName(aspect)}";
        var half = ScreenFit.HalfView(aspect);

        var containers = level.Containers.Select(c => new Shape(c.Name, LevelLayout.ContainerInner(c, a))).ToList();
        // The pictures reach beyond the inner outlines by their walls.
        var wall = ContainerPictures.OuterMargin * a;
        foreach (var c in containers)
        {
            var (min, max) = Geometry.Bounds(c.Outline);
            if (min.X - wall < -half.X || max.X + wall > half.X || min.Y - wall < -half.Y + ScreenFit.BottomBand - 0.3f || max.Y > half.Y - ScreenFit.TopBarHeight)
                problems.Add($"container \"{c.Name}\" reaches off the play field {at}");
        }
        for (int i = 0; i < containers.Count; i++)
            for (int j = i + 1; j < containers.Count; j++)
                if (Geometry.Separation(containers[i].Outline, containers[j].Outline) < 2 * wall + Clearance)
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
            foreach (var c in containers)
                if (Geometry.Separation(s.Outline, c.Outline) < Clearance)
                    problems.Add($"\"{s.Name}\" starts touching container \"{c.Name}\" {at}");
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

    private static string AspectName(float aspect) => aspect switch
    {
        _ when MathF.Abs(aspect - 9f / 21f) < 1e-4f => "9:21",
        _ when MathF.Abs(aspect - 9f / 16f) < 1e-4f => "9:16",
        _ when MathF.Abs(aspect - 3f / 4f) < 1e-4f => "3:4",
        _ => aspect.ToString("0.###", CultureInfo.InvariantCulture),
    };

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
