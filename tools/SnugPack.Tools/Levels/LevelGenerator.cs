using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// Designs levels to the difficulty plan. For each design it picks items from the theme's set at their real relative
/// sizes (a big anchor, small fillers, more notched and long pictures later in the theme), then packs them into the
/// plan's container shape on a <see cref="PackGrid"/> that holds at every sample screen shape: a planner that packs
/// biggest first, tries each allowed tilt and tucks each item as low and as far left as it fits, over many orders.
/// The container shrinks step by step while the planner still packs it; at each step the greedy packer of
/// <see cref="PuzzleMeasure"/> is run on the result, and the design whose greedy win rate comes closest to the plan's
/// target is kept (a theme's last level takes the hardest). Start places lie above the container; every level is
/// checked by <see cref="LevelValidator"/> before it is kept. Deterministic for a level number and seed.
/// </summary>
internal sealed class LevelGenerator
{
    /// <summary>Gap the generator keeps between outlines: the validator's clearance with a margin.</summary>
    public const float Gap = LevelValidator.Clearance + 0.02f;

    /// <summary>Half the gap the planner keeps between items, and its distance from rims: the validator's clearance on the grid.</summary>
    public const float PlanHalfGap = LevelValidator.Clearance / 2f + PackGrid.HalfDiagonal + 0.001f, PlanRimGap = LevelValidator.Clearance + PackGrid.HalfDiagonal + 0.001f;

    /// <summary>Where every container's inside begins: the boxes stand on one line above the bottom buttons.</summary>
    public const float Floor = -3.2f;
    public const float SecondBoxGap = 0.75f;

    /// <summary>Orders the planner tries at each container size before it gives up.</summary>
    public const int PlanAttempts = 120;

    /// <summary>Greedy tries per design step while designing (the validator measures with more).</summary>
    public const int DesignTries = 80;

    private readonly ItemCatalogue _catalogue;
    private readonly ThemeTable _themes;

    public LevelGenerator(ItemCatalogue catalogue, ThemeTable? themes = null)
    {
        _catalogue = catalogue;
        _themes = themes ?? ThemeTable.Shipped;
    }

    public enum Mechanic { None, PrePacked, SecondBox, Forgotten }

    /// <summary>The inner outline a level packs into: shaped boxes bring a new idea every few levels.</summary>
    public enum Shape { Plain, CutCorners, LShape, Steps, Divider, NarrowTall, Notched }

    /// <summary>
    /// What a level should be: its item count, the tilts allowed, its special mechanic, the container shape, and the
    /// greedy packer's win rate to aim at (0: as hard as the planner can still pack).
    /// </summary>
    /// <remarks><see cref="Floor"/>: a win rate the level must stay above (so that it stays easier than its theme's last level).</remarks>
    public sealed record Plan(int Level, ThemeInfo Theme, int Count, float[] Angles, Mechanic Special, Shape Shape, float Target, string Idea, float Floor = -1f);

    /// <summary>
    /// The greedy win rate aimed at through a theme, from its plan: high at its start, falling steeply, and at its last
    /// level as low as the planner can still pack (0).
    /// </summary>
    public static float TargetFor(DifficultyPlan plan, float q) =>
        q >= 1f ? 0f : plan.LastGreedy + (plan.FirstGreedy - plan.LastGreedy) * MathF.Pow(1f - q, 1.5f);

    /// <summary>The difficulty plan of a level, from its theme's row: the count rises, the tilts widen, the target falls.</summary>
    public static Plan PlanFor(int level, ThemeTable? themes = null)
    {
        var theme = (themes ?? ThemeTable.Shipped).Of(level) ?? throw new ToolException($"level {level} belongs to no theme");
        var j = theme.LevelInTheme(level);
        var q = theme.LevelCount == 1 ? 1f : (j - 1f) / (theme.LevelCount - 1f);
        var (c0, c1) = (theme.Plan.FewestItems, theme.Plan.MostItems);
        var special = SpecialOf(theme.Plan, j);
        var count = (int)MathF.Round(c0 + (c1 - c0) * q) + (j == theme.LevelCount ? 1 : 0);
        float[] angles = q < 0.2f ? [0f] : q < 0.5f ? [0f, 90f, 15f, -15f] : [0f, 15f, -15f, 30f, -30f, 45f, -45f, 90f];
        var shape = ShapeOf(theme, j);
        var idea = (special, shape) switch
        {
            (Mechanic.PrePacked, _) => "a pre-packed item splits the box",
            (Mechanic.SecondBox, _) => "an item that fits only one of two boxes",
            (Mechanic.Forgotten, _) => "a forgotten item that forces a repack",
            (_, Shape.Plain) => q < 0.5f ? "a roomy box" : "a plain box packed tight",
            (_, Shape.CutCorners) => "cut corners",
            (_, Shape.LShape) => "an L-shaped box",
            (_, Shape.Steps) => "a box with steps",
            (_, Shape.Divider) => "a fixed divider",
            (_, Shape.NarrowTall) => "a narrow tall box",
            _ => "notches to tuck tilted items into",
        };
        if (j == theme.LevelCount) idea = "the theme's finale";
        return new Plan(level, theme, count, angles, special, shape, TargetFor(theme.Plan, q), idea);
    }

    /// <summary>The special mechanic the plan puts at position <paramref name="j"/> of its theme.</summary>
    private static Mechanic SpecialOf(DifficultyPlan p, int j) =>
        p.PrePacked.Contains(j) ? Mechanic.PrePacked
        : p.SecondBox.Contains(j) ? Mechanic.SecondBox
        : p.Forgotten.Contains(j) ? Mechanic.Forgotten
        : Mechanic.None;

    /// <summary>A new shape every few levels; the finale combines steps and a divider.</summary>
    private static Shape ShapeOf(ThemeInfo theme, int j)
    {
        Shape[] cycle = theme.LevelCount <= 10
            ? [Shape.Plain, Shape.Plain, Shape.CutCorners, Shape.CutCorners, Shape.Plain, Shape.LShape, Shape.Plain, Shape.Steps, Shape.Divider, Shape.Notched]
            : [Shape.Plain, Shape.Plain, Shape.CutCorners, Shape.Plain, Shape.LShape, Shape.LShape, Shape.Plain, Shape.Steps, Shape.Steps, Shape.Divider,
               Shape.NarrowTall, Shape.CutCorners, Shape.Plain, Shape.Divider, Shape.LShape, Shape.Plain, Shape.Steps, Shape.Plain, Shape.Divider, Shape.Notched];
        return cycle[Math.Clamp(j - 1, 0, cycle.Length - 1)];
    }

    /// <summary>
    /// A container's inner outline of the given shape, about <paramref name="w"/> × <paramref name="h"/> around its
    /// position, counter-clockwise. The sides slant as the theme's own outline does (a basket widens upwards, a
    /// backpack narrows); a plain box is that outline itself, stretched to the size.
    /// </summary>
    public static Vector2[] InnerOf(ContainerStyle style, Shape shape, float w, float h, bool mirror, bool pair = false)
    {
        float x = w / 2f, y = h / 2f;
        var own = style.OutlineOf(pair);
        var (oMin, oMax) = Geometry.Bounds(own);
        float Width(Func<float, bool> atY) { var xs = own.Where(v => atY(v.Y)).Select(v => v.X).ToList(); return xs.Count < 2 ? oMax.X - oMin.X : xs.Max() - xs.Min(); }
        // How far each top corner sits inside the bottom one, as a share of the width (negative: the top is wider).
        var slant = (Width(v => v < oMin.Y + 0.01f) - Width(v => v > oMax.Y - 0.01f)) / 2f / (oMax.X - oMin.X) * w;
        if (shape == Shape.Plain && own.Length >= 3)
            return own.Select(v => new Vector2(MathF.Round((v.X - (oMin.X + oMax.X) / 2f) / (oMax.X - oMin.X) * w, 3), MathF.Round((v.Y - (oMin.Y + oMax.Y) / 2f) / (oMax.Y - oMin.Y) * h, 3))).ToArray();
        Vector2[] p = shape switch
        {
            Shape.CutCorners => [new(-x + 0.22f * h, -y), new(x - 0.22f * h, -y), new(x, -y + 0.22f * h), new(x - slant, y - 0.2f * h), new(x - slant - 0.2f * h, y), new(-x + slant + 0.2f * h, y), new(-x + slant, y - 0.2f * h), new(-x, -y + 0.22f * h)],
            Shape.LShape => [new(-x, -y), new(x, -y), new(x, 0.05f * h), new(0.2f * w, 0.05f * h), new(0.2f * w, y), new(-x + slant, y)],
            Shape.Steps => [new(-x, -y), new(x, -y), new(x, -0.1f * h), new(0.3f * w, -0.1f * h), new(0.3f * w, 0.2f * h), new(-0.05f * w, 0.2f * h), new(-0.05f * w, y), new(-x + slant, y)],
            Shape.Divider => [new(-x, -y), new(-0.06f * w, -y), new(-0.06f * w, 0.1f * h), new(0.02f * w, 0.1f * h), new(0.02f * w, -y), new(x, -y), new(x - slant, y), new(-x + slant, y)],
            Shape.Notched => [new(-x, -y), new(-0.22f * w, -y), new(-0.22f * w, -0.05f * h), new(-0.12f * w, -0.05f * h), new(-0.12f * w, -y), new(x, -y), new(x, 0.15f * h), new(0.3f * w, 0.15f * h), new(0.3f * w, y), new(-x + slant, y)],
            _ => [new(-x, -y), new(x, -y), new(x - slant, y), new(-x + slant, y)],
        };
        if (mirror) p = p.Select(v => new Vector2(-v.X, v.Y)).Reverse().ToArray();
        return p.Select(v => new Vector2(MathF.Round(v.X, 3), MathF.Round(v.Y, 3))).ToArray();
    }

    /// <summary>A piece being placed: a catalogue item with its scale, rotation, hint and start place.</summary>
    private sealed class Piece(ItemDefinition def)
    {
        public ItemDefinition Def = def;
        public float Scale;
        public float Rotation;
        public Vector2 Hint;
        public Vector2 Start;
        public bool PrePacked;
        public bool Forgotten;
        public string Name = "";

        public LevelItemData Data(Vector2 at) => new(Name, Def.Id, at, Scale, Rotation, at, HintGroup.First, PrePacked, false);

        public float Area => PuzzleMeasure.Area(Def, Scale);
    }

    /// <summary>One packed design: its containers, pieces at their hint places, and the greedy packer's win rate.</summary>
    private sealed record Design(List<ContainerData> Containers, List<Piece> Pieces, float Greedy, float Tightness);

    /// <summary>Generates a level: designs to the plan's target and keeps the closest that also starts cleanly.</summary>
    public LevelData Generate(Plan plan, int seed, out string report)
    {
        var designs = new List<Design>();
        var final = plan.Level == plan.Theme.LastLevel;
        var picks = final ? 20 : 8;
        for (int attempt = 0; attempt < picks; attempt++)
        {
            var random = new Random(seed * 7919 + plan.Level * 104729 + attempt);
            designs.AddRange(Shrink(plan, random));
        }
        // A shape too awkward for the theme's big pieces falls back to a plain box.
        for (int attempt = 0; designs.Count == 0 && attempt < picks; attempt++)
            designs.AddRange(Shrink(plan with { Shape = Shape.Plain }, new Random(seed * 7919 + plan.Level * 104729 + 1000 + attempt)));
        if (designs.Count == 0) throw new ToolException($"no design of {plan.Count} items packs into the {plan.Shape} box");
        // The forgotten item comes last and often finds no room: its designs aim higher for the level to land on target.
        var aim = plan.Special == Mechanic.Forgotten ? MathF.Min(0.95f, 2.5f * plan.Target + 0.05f) : plan.Target;
        // Closest to the target first; at equal distance the harder one. The best few are finished (forgotten item,
        // start places), checked, and measured as the validator measures them; the closest of those is kept.
        var ranked = designs.OrderBy(d => MathF.Abs(d.Greedy - aim) + (d.Greedy > aim ? 0.002f : 0f) - 0.0001f * d.Tightness).ToList();
        var finished = new List<(LevelData Level, PuzzleMeasure Measure, Design Design)>();
        foreach (var d in ranked.Take(60))
        {
            var random = new Random(seed * 31 + plan.Level);
            var pieces = d.Pieces.Select(p => new Piece(p.Def) { Scale = p.Scale, Rotation = p.Rotation, Hint = p.Hint, PrePacked = p.PrePacked }).ToList();
            if (plan.Special == Mechanic.Forgotten && !ChooseForgotten(pieces, d.Containers)) continue;
            if (!PlaceStarts(pieces, d.Containers, random)) continue;
            var level = Assemble(plan, d.Containers, pieces);
            if (LevelValidator.Check(level, _catalogue, _themes).Count > 0) continue;
            var measure = PuzzleMeasure.Of(level, _catalogue);
            if (measure.GreedyWin <= plan.Floor) continue;
            finished.Add((level, measure, d));
            if (finished.Count >= (final ? 16 : 6)) break;
        }
        if (finished.Count == 0) throw new ToolException($"none of {designs.Count} designs starts cleanly and validates{(plan.Floor >= 0 ? FormattableString.Invariant($" above {plan.Floor * 100:0.0}%") : "")}");
        var kept = final
            ? finished.OrderByDescending(f => f.Measure.Hardness).First()
            : finished.OrderBy(f => MathF.Abs(f.Measure.GreedyWin - plan.Target)).First();
        report = FormattableString.Invariant($"{plan.Idea}: greedy {kept.Measure.GreedyWin * 100:0.0}% (aimed {plan.Target * 100:0}%), random {kept.Measure.RandomWin * 100:0.0}%, {kept.Level.Items.Count + (kept.Level.ThereIsOneMore != null ? 1 : 0)} items, of {designs.Count} designs");
        return kept.Level;
    }

    /// <summary>
    /// One pick of items, packed into ever smaller containers while the planner still packs them; each step that packs
    /// is a design, measured by the greedy packer.
    /// </summary>
    private IEnumerable<Design> Shrink(Plan plan, Random random)
    {
        var pieces = PickItems(plan, random);
        var growth = 0.88f + 0.1f * random.NextSingle();
        foreach (var p in pieces) p.Scale = MathF.Round(MathF.Min(growth, LevelValidator.MaxDrawnSize / 1.09f / p.Def.Size), 3);
        var style = plan.Theme.Style;
        var mirror = random.Next(2) == 1;
        var itemArea = pieces.Sum(p => p.Area);
        // Start roomy (fill about 0.3) and shrink 4 % in area per step.
        var aspect = plan.Shape == Shape.NarrowTall ? 0.75f : 1.7f + 0.2f * random.NextSingle();
        var results = new List<Design>();
        var movable = pieces.Where(p => !p.PrePacked).ToList();
        var planMasks = movable.Select(p => plan.Angles.Select(r => PackGrid.MaskOf(PuzzleMeasure.Outline(p.Def, p.Scale, r), PlanHalfGap)).ToArray()).ToList();
        var measureMasks = movable.Select(p => plan.Angles.Select(r => PackGrid.MaskOf(PuzzleMeasure.Outline(p.Def, p.Scale, r), PuzzleMeasure.HalfGap)).ToArray()).ToList();
        // The shape's share of its bounding box: an L or steps leave out a good part of it.
        var shapeShare = plan.Special == Mechanic.SecondBox ? 1f : Geometry.SignedArea(InnerOf(style, plan.Shape, aspect, 1f, false)) / aspect;
        var k = MathF.Sqrt(itemArea / 0.34f / aspect / shapeShare);
        var misses = 0;
        // Half the picks keep the box just taller than the tallest item and only narrow it: the big pieces then need
        // the floor, and an order that covers the floor with small ones first cannot finish.
        var tallest = movable.Max(p => { var (lo, hi) = Geometry.Bounds(PuzzleMeasure.Outline(p.Def, p.Scale, 0f)); return hi.Y - lo.Y; });
        var heightTight = plan.Special != Mechanic.SecondBox && plan.Shape != Shape.NarrowTall && random.Next(2) == 1;
        var fixedH = (tallest + 2f * PlanHalfGap) * (1.12f + 0.25f * random.NextSingle()) / (plan.Shape is Shape.LShape or Shape.Steps or Shape.Notched ? 0.8f : 1f);
        var w = heightTight ? itemArea / 0.34f / shapeShare / fixedH : k * aspect;
        for (int step = 0; step < 30; step++, k *= 0.98f, w *= 0.975f)
        {
            var containers = heightTight ? Containers(plan, style, w, fixedH, mirror) : Containers(plan, style, k * aspect, k, mirror);
            if (containers == null) continue;
            var packed = PlanPacking(plan, pieces, planMasks, containers, random, out var rotations);
            if (packed == null)
            {
                // The planner is randomised: one more size before giving up.
                if (++misses > 1) break;
                continue;
            }
            var greedy = GreedyRate(packed, rotations.Select((r, i) => measureMasks[i][r]).ToList(), containers, plan.Level * 17 + step);
            results.Add(new Design(containers, packed, greedy, step));
            if (greedy <= 0f && results.Count(r => r.Greedy <= 0f) >= 2) break;
        }
        return results;
    }

    /// <summary>The level's containers for a box of about w × h; a pair gets a narrow tall box beside a wide low one.</summary>
    private static List<ContainerData>? Containers(Plan plan, ContainerStyle style, float w, float h, bool mirror)
    {
        var noun = char.ToUpperInvariant(plan.Theme.Container.Split(' ')[^1][0]) + plan.Theme.Container.Split(' ')[^1][1..];
        if (plan.Special != Mechanic.SecondBox)
        {
            if (w > 4.4f || h > 2.5f) return null;
            return [At(new ContainerData(noun, style.Name, new Vector2(0f, Floor + h / 2f), InnerOf(style, plan.Shape, w, h, mirror)))];
        }
        // Two boxes of the same area: one narrow and tall, one wide and low.
        var area = w * h;
        var tallH = MathF.Min(2.4f, h * 1.2f);
        var tallW = area * 0.42f / tallH;
        var lowH = tallH * 0.68f;
        var lowW = area * 0.58f / lowH;
        var total = tallW + lowW + SecondBoxGap;
        if (total > 4.6f) return null;
        var left = -total / 2f;
        var (first, second) = mirror ? ((lowW, lowH), (tallW, tallH)) : ((tallW, tallH), (lowW, lowH));
        var bottom = Floor;
        return
        [
            At(new ContainerData(noun, style.Name, new Vector2(left + first.Item1 / 2f, bottom + first.Item2 / 2f), InnerOf(style, Shape.Plain, first.Item1, first.Item2, false, pair: true))),
            At(new ContainerData("Second " + noun.ToLowerInvariant(), style.Name, new Vector2(left + first.Item1 + SecondBoxGap + second.Item1 / 2f, bottom + second.Item2 / 2f), InnerOf(style, Shape.Plain, second.Item1, second.Item2, false, pair: true))),
        ];
    }

    /// <summary>
    /// The container placed at the world origin with its inner outline where it was: the play grows containers about
    /// their place and moves items by the same factor about the origin, so only then do the hint places keep their
    /// place in the container at every screen shape.
    /// </summary>
    private static ContainerData At(ContainerData c) =>
        c with { Position = Vector2.Zero, Inner = c.Inner.Select(v => new Vector2(MathF.Round(v.X + c.Position.X, 3), MathF.Round(v.Y + c.Position.Y, 3))).ToArray() };

    /// <summary>
    /// Packs the pieces on a grid valid at every screen shape: the pre-packed piece first where it splits the box, then
    /// the rest biggest first with some shuffling, each at the allowed tilt and the place that keeps it lowest (then
    /// leftmost). Null when no order packs them.
    /// </summary>
    private static List<Piece>? PlanPacking(Plan plan, List<Piece> pieces, List<PackGrid.Mask[]> masks, List<ContainerData> containers, Random random, out int[] rotations)
    {
        rotations = [];
        var pre = pieces.FirstOrDefault(p => p.PrePacked);
        var prePacked = new List<Vector2[][]>();
        var preCopy = (Piece?)null;
        if (pre != null)
        {
            // In the middle of the floor, or of the wider box: it splits the space in two.
            var box = containers.OrderByDescending(c => Geometry.Bounds(c.Inner).Max.X - Geometry.Bounds(c.Inner).Min.X).First();
            var (lo, hi) = Geometry.Bounds(box.Inner);
            var outline = Geometry.Place(pre.Def.Polygon, Vector2.Zero, 0f, pre.Def.Size * pre.Scale);
            var (olo, _) = Geometry.Bounds(outline);
            var at = box.Position + new Vector2((lo.X + hi.X) / 2f + (hi.X - lo.X) * (random.NextSingle() - 0.5f) * 0.3f, lo.Y - olo.Y + 0.12f);
            at = Round(at);
            preCopy = new Piece(pre.Def) { Scale = pre.Scale, Rotation = 0f, Hint = at, PrePacked = true };
            prePacked.Add(ScreenFit.SampleAspects.Select(s => Geometry.Place(pre.Def.Polygon, at, 0f, pre.Def.Size * pre.Scale)).ToArray());
        }
        var grid = new PackGrid(containers, ScreenFit.SampleAspects, PlanHalfGap, PlanRimGap, prePacked, avoidTrash: true);
        if (preCopy != null && prePacked.Count > 0)
        {
            // The pre-packed piece must itself lie inside with its clearance: its cells must be free of the rim.
            var inside = containers.Any(c => ScreenFit.SampleAspects.All(s =>
            {
                var a = LevelLayout.Factor(s);
                return Geometry.InsideMargin(Geometry.Place(pre!.Def.Polygon, preCopy.Hint, 0f, pre.Def.Size * pre.Scale), LevelLayout.ContainerInner(c, a)) >= Gap;
            }));
            if (!inside) return null;
        }
        var movable = pieces.Where(p => !p.PrePacked).ToList();
        var empty = grid.Empty();
        var byArea = Enumerable.Range(0, movable.Count).OrderByDescending(i => movable[i].Area).ToArray();
        for (int attempt = 0; attempt < PlanAttempts; attempt++)
        {
            var order = (int[])byArea.Clone();
            for (int s = 0; s < attempt / 3; s++)
            {
                var i = random.Next(order.Length - 1);
                (order[i], order[i + 1]) = (order[i + 1], order[i]);
            }
            var state = empty.Copy();
            var placed = new (int Rot, int X, int Y)[movable.Count];
            var ok = true;
            foreach (var i in order)
            {
                // Of the lowest spots at each tilt, from the left and from the right, the one lying most snug.
                var best = (Score: float.NegativeInfinity, Rot: -1, X: 0, Y: 0);
                for (int r = 0; r < plan.Angles.Length; r++)
                {
                    var m = masks[i][r];
                    for (int side = 0; side < 2; side++)
                    {
                        int px, py;
                        if (!(side == 0 ? state.BottomLeft(m, out px, out py) : state.BottomRight(m, out px, out py))) continue;
                        var score = state.Contact(m, px, py) / (float)m.Ring.Length - 0.002f * (py + m.MaxY) - (r == 0 ? 0f : 0.01f) + 0.02f * random.NextSingle();
                        if (score > best.Score) best = (score, r, px, py);
                    }
                }
                if (best.Rot < 0) { ok = false; break; }
                state.Place(masks[i][best.Rot], best.X, best.Y);
                placed[i] = (best.Rot, best.X, best.Y);
            }
            if (!ok) continue;
            rotations = placed.Select(p => p.Rot).ToArray();
            var result = new List<Piece>();
            if (preCopy != null) result.Add(preCopy);
            for (int i = 0; i < movable.Count; i++)
            {
                var (rot, x, y) = placed[i];
                result.Add(new Piece(movable[i].Def) { Scale = movable[i].Scale, Rotation = plan.Angles[rot], Hint = Round3(grid.CentreOf(x, y)) });
            }
            return result;
        }
        return null;
    }

    /// <summary>The greedy packer's win rate on a design, measured as the validator measures it.</summary>
    private static float GreedyRate(List<Piece> pieces, List<PackGrid.Mask> movableMasks, List<ContainerData> containers, int seed)
    {
        var a = LevelLayout.Factor(PuzzleMeasure.MeasureAspect);
        var prePacked = pieces.Where(p => p.PrePacked).Select(p => new[] { Geometry.Place(p.Def.Polygon, p.Hint, p.Rotation, p.Def.Size * p.Scale) }).ToList();
        var grid = new PackGrid(containers, [PuzzleMeasure.MeasureAspect], PuzzleMeasure.HalfGap, PuzzleMeasure.RimGap, prePacked, avoidTrash: false);
        return PuzzleMeasure.Greedy(grid, movableMasks, null, DesignTries, seed).Win;
    }

    /// <summary>
    /// Makes the piece that the greedy packer most often leaves no room for (after packing the rest) the forgotten one,
    /// among those that fit where the forgotten item appears, and moves it last; false when none fits there.
    /// </summary>
    private bool ChooseForgotten(List<Piece> pieces, List<ContainerData> containers)
    {
        var best = (Fits: float.PositiveInfinity, Piece: (Piece?)null);
        foreach (var p in pieces.Where(p => !p.PrePacked).OrderByDescending(p => p.Area))
        {
            var fits = ScreenFit.SampleAspects.All(aspect =>
            {
                var a = LevelLayout.Factor(aspect);
                var (min, max) = Geometry.Bounds(LevelLayout.ForgottenAt(new ForgottenItemData(p.Def.Id, p.Scale, p.Rotation, p.Hint), p.Def, LevelLayout.ForgottenItemSpawn, a));
                var (areaMin, areaMax) = ScreenFit.StartArea(aspect);
                return min.X >= areaMin.X + 0.02f && min.Y >= areaMin.Y + 0.02f && max.X <= areaMax.X - 0.02f && max.Y <= areaMax.Y - 0.02f;
            });
            if (!fits) continue;
            var level = new LevelData
            {
                Level = 0,
                Containers = containers,
                Items = pieces.Where(q => q != p).Select(q => q.Data(q.Hint)).ToList(),
                ThereIsOneMore = new ForgottenItemData(p.Def.Id, p.Scale, p.Rotation, p.Hint),
            };
            var m = PuzzleMeasure.Of(level, _catalogue, 40, 3);
            var share = float.IsNaN(m.ForgottenFits) ? 0.5f : m.ForgottenFits;
            if (share < best.Fits) best = (share, p);
        }
        if (best.Piece == null) return false;
        best.Piece.Forgotten = true;
        pieces.Remove(best.Piece);
        pieces.Add(best.Piece);
        return true;
    }

    /// <summary>
    /// Distinct pictures from the theme's set: one big anchor and one small filler (so a level spans several times
    /// in item area), the rest drawn with more weight on notched and long pictures later in the theme.
    /// </summary>
    private List<Piece> PickItems(Plan plan, Random random)
    {
        var pool = plan.Theme.Items.Select(id => _catalogue.Find(id) ?? throw new ToolException($"theme {plan.Theme.Number} names \"{id}\", which is not in the catalogue")).ToList();
        var count = plan.Count + (plan.Special == Mechanic.Forgotten ? 1 : 0);
        if (count > pool.Count) throw new ToolException($"theme {plan.Theme.Number} has {pool.Count} items, level {plan.Level} wants {count}");
        var q = plan.Theme.LevelCount == 1 ? 1f : (plan.Theme.LevelInTheme(plan.Level) - 1f) / (plan.Theme.LevelCount - 1f);
        var byArea = pool.OrderByDescending(d => PuzzleMeasure.Area(d, 1f)).ToList();
        var chosen = new List<ItemDefinition>
        {
            byArea[random.Next(Math.Max(1, byArea.Count / 4))],
            byArea[byArea.Count - 1 - random.Next(Math.Max(1, byArea.Count / 4))],
        };
        pool.RemoveAll(chosen.Contains);
        while (chosen.Count < count)
        {
            var weights = pool.Select(d => MathF.Exp((1f - AlphaOutline.HullShare(d.Polygon)) * 4f * q + (Elongation(d) - 1f) * 0.6f * q)).ToList();
            var pick = random.NextSingle() * weights.Sum();
            int k = 0;
            while (k < pool.Count - 1 && (pick -= weights[k]) > 0) k++;
            chosen.Add(pool[k]);
            pool.RemoveAt(k);
        }
        var pieces = chosen.Select(d => new Piece(d)).ToList();
        // The pre-packed piece is a mid-sized one: big enough to split the box.
        if (plan.Special == Mechanic.PrePacked)
        {
            var mid = pieces.OrderByDescending(p => PuzzleMeasure.Area(p.Def, 1f)).ElementAt(Math.Min(1, pieces.Count - 1));
            mid.PrePacked = true;
        }
        return pieces;
    }

    /// <summary>Long side over short side of an item's outline: 1 for round items, more for long ones.</summary>
    private static float Elongation(ItemDefinition d)
    {
        var best = float.PositiveInfinity;
        for (int deg = 0; deg < 180; deg += 15)
        {
            var (min, max) = Geometry.Bounds(Geometry.Place(d.Polygon, Vector2.Zero, deg, 1f));
            var size = max - min;
            best = MathF.Min(best, MathF.Min(size.X, size.Y) / MathF.Max(size.X, size.Y));
        }
        return 1f / best;
    }

    private static Vector2 Round3(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    // ---- start places ----

    /// <summary>Puts each movable piece, largest first, at a free place above the containers; false when one finds none.</summary>
    private bool PlaceStarts(List<Piece> pieces, List<ContainerData> containers, Random random)
    {
        var placed = new List<(Piece Piece, Vector2[][] Outlines)>();
        foreach (var p in pieces.Where(p => p.PrePacked)) placed.Add((p, OutlinesAt(p, p.Hint)));
        // The forgotten item has no start place: it appears once the rest is packed.
        var movable = pieces.Where(p => !p.PrePacked && !p.Forgotten).OrderByDescending(p => p.Area).ToList();
        foreach (var p in movable)
        {
            var best = (Score: float.PositiveInfinity, At: Vector2.Zero, Outlines: Array.Empty<Vector2[]>());
            for (float y = -3.6f; y <= 4.9f; y += 0.1f)
                for (float x = -2.7f; x <= 2.7f; x += 0.1f)
                {
                    var at = Round(new Vector2(x, y));
                    var outlines = OutlinesAt(p, at);
                    if (!StartFits(outlines, containers, placed)) continue;
                    var score = y + random.NextSingle() * 0.8f;
                    if (score < best.Score) best = (score, at, outlines);
                }
            if (float.IsPositiveInfinity(best.Score)) return false;
            p.Start = best.At;
            placed.Add((p, best.Outlines));
        }
        return true;
    }

    private Vector2[][] OutlinesAt(Piece p, Vector2 at) =>
        ScreenFit.SampleAspects.Select(aspect => LevelLayout.ItemAt(p.Data(at), p.Def, at, LevelLayout.Factor(aspect))).ToArray();

    private bool StartFits(Vector2[][] outlines, List<ContainerData> containers, List<(Piece Piece, Vector2[][] Outlines)> placed)
    {
        for (int k = 0; k < ScreenFit.SampleAspects.Length; k++)
        {
            var aspect = ScreenFit.SampleAspects[k];
            var a = LevelLayout.Factor(aspect);
            var (min, max) = Geometry.Bounds(outlines[k]);
            var (areaMin, areaMax) = ScreenFit.StartArea(aspect);
            if (min.X < areaMin.X + 0.02f || min.Y < areaMin.Y + 0.02f || max.X > areaMax.X - 0.02f || max.Y > areaMax.Y - 0.02f) return false;
            foreach (var c in containers)
                if (Geometry.Separation(outlines[k], LevelValidator.PictureOutline(c, a, _themes)) < Gap) return false;
            foreach (var (cMin, cMax) in ScreenFit.Controls(aspect))
                if (Geometry.Separation(outlines[k], [cMin, new(cMax.X, cMin.Y), cMax, new(cMin.X, cMax.Y)]) < Gap) return false;
            foreach (var other in placed)
                if (Geometry.Separation(outlines[k], other.Outlines[k]) < Gap) return false;
        }
        return true;
    }

    /// <summary>New start places for a level as authored (the rest kept), for levels designed by hand.</summary>
    public LevelData Restart(LevelData level, int seed)
    {
        var random = new Random(seed * 7919 + level.Level * 104729);
        var pieces = level.Items.Select(i => new Piece(_catalogue.Find(i.ItemId)!)
        {
            Scale = i.Scale, Rotation = i.Rotation, Hint = i.Hint, Start = i.Start, PrePacked = i.PrePacked, Name = i.Name,
        }).ToList();
        if (!PlaceStarts(pieces, level.Containers.ToList(), random)) throw new ToolException($"level {level.Level}: no clean start places for its items");
        return level with { Items = level.Items.Select((i, k) => i with { Start = i.PrePacked ? i.Start : pieces[k].Start }).ToList() };
    }

    // ---- the level ----

    private static LevelData Assemble(Plan plan, List<ContainerData> containers, List<Piece> pieces)
    {
        ForgottenItemData? forgotten = null;
        if (plan.Special == Mechanic.Forgotten)
        {
            // The last picked piece is the forgotten one: it needs no start place.
            var f = pieces[^1];
            forgotten = new ForgottenItemData(f.Def.Id, f.Scale, f.Rotation, f.Hint);
            pieces = pieces.Take(pieces.Count - 1).ToList();
        }
        // Hint lists: alternate by size so both hints place a fair share; the pre-packed item needs no hint.
        var order = pieces.Where(p => !p.PrePacked).OrderByDescending(p => p.Area).ToList();
        var items = pieces.Select(p =>
        {
            var group = p.PrePacked ? HintGroup.None : order.IndexOf(p) % 2 == 0 ? HintGroup.First : HintGroup.Second;
            var name = Title(p.Def.Id);
            return new LevelItemData(name, p.Def.Id, p.PrePacked ? p.Hint : p.Start, p.Scale, p.Rotation, p.Hint, group, p.PrePacked, false);
        }).ToList();
        // What the theme table implies of the level is the reader's to derive; the file holds the level's own.
        return new LevelData
        {
            Level = plan.Level,
            PrePackedItem = items.Any(i => i.PrePacked),
            Containers = containers,
            Items = items,
            ThereIsOneMore = forgotten,
        };
    }

    private static string Title(string id)
    {
        var words = id.Split('-');
        words[0] = char.ToUpperInvariant(words[0][0]) + words[0][1..];
        return string.Join(' ', words);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
