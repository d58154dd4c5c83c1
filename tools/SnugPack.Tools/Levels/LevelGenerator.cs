using System.Numerics;

namespace SnugPack.Tools;

/// <summary>
/// Designs levels from a difficulty plan: picks items from the theme's set, packs them into the theme's container(s)
/// by growing them together while shaking them apart (the solution, i.e. the hint places), then finds start places
/// above the container. All geometry goes through <see cref="LevelLayout"/> at every sample screen shape, so what it
/// makes is what <see cref="LevelValidator"/> checks and the game plays. Deterministic for a level number and seed.
/// </summary>
internal sealed class LevelGenerator
{
    /// <summary>Gap the generator keeps between outlines: the validator's clearance with a margin.</summary>
    public const float Gap = LevelValidator.Clearance + 0.02f;

    public static readonly Vector2 BoxPosition = new(0f, -2f);
    public const float SecondBoxX = 1.38f;

    private readonly ItemCatalogue _catalogue;
    private readonly ThemeTable _themes;

    public LevelGenerator(ItemCatalogue catalogue, ThemeTable? themes = null)
    {
        _catalogue = catalogue;
        _themes = themes ?? ThemeTable.Shipped;
    }

    public enum Mechanic { None, PrePacked, SecondBox, Forgotten }

    /// <summary>What a level should be: its item count, the fill ratio to reach, the tilts allowed and its special mechanic.</summary>
    public sealed record Plan(int Level, ThemeInfo Theme, int Count, float Fill, float[] Angles, float TiltShare, float Awkward, Mechanic Special);

    /// <summary>The difficulty plan of a level, from its theme's row: within each theme the count, the fill and the tilts rise.</summary>
    public static Plan PlanFor(int level, ThemeTable? themes = null)
    {
        var theme = (themes ?? ThemeTable.Shipped).Of(level) ?? throw new ToolException($"level {level} belongs to no theme");
        var j = theme.LevelInTheme(level);
        var q = theme.LevelCount == 1 ? 1f : (j - 1f) / (theme.LevelCount - 1f);
        var p = theme.Plan;
        var special = SpecialOf(p, j);
        var count = (int)MathF.Round(p.FewestItems + (p.MostItems - p.FewestItems) * q);
        var fill = p.FirstFill + (p.LastFill - p.FirstFill) * q;
        // Two containers leave more rim per item; the generator aims a little lower there.
        if (special == Mechanic.SecondBox) fill -= 0.07f;
        float[] angles = q < 0.25f ? [0f] : q < 0.55f ? [0f, 15f, -15f] : [0f, 15f, -15f, 30f, -30f, 45f, -45f, 90f];
        var tilt = q < 0.25f ? 0f : q < 0.55f ? 0.3f : 0.3f + 0.4f * (q - 0.55f) / 0.45f;
        // Awkward pictures grow more frequent through the theme; its last levels keep some bulky ones to pack tight.
        return new Plan(level, theme, count, fill, angles, tilt, MathF.Min(q, 0.8f), special);
    }

    /// <summary>The special mechanic the plan puts at position <paramref name="j"/> of its theme.</summary>
    private static Mechanic SpecialOf(DifficultyPlan p, int j) =>
        p.PrePacked.Contains(j) ? Mechanic.PrePacked
        : p.SecondBox.Contains(j) ? Mechanic.SecondBox
        : p.Forgotten.Contains(j) ? Mechanic.Forgotten
        : Mechanic.None;

    /// <summary>A piece being placed: a catalogue item with its scale, rotation, hint and start place.</summary>
    private sealed class Piece(ItemDefinition def, float weight)
    {
        public ItemDefinition Def = def;
        public float Weight = weight;
        public float Scale;
        public float Rotation;
        public Vector2 Hint;
        public Vector2 Start;
        public bool PrePacked;
        public bool Forgotten;
        public string Name = "";

        public LevelItemData Data(Vector2 at) => new(Name, Def.Id, at, Scale, Rotation, at, HintGroup.First, PrePacked, false);

        public float Area => MathF.Abs(Geometry.SignedArea(Def.Polygon)) * Def.Size * Def.Size * Scale * Scale;
    }

    /// <summary>Generates a level; tries a few designs and keeps the first that packs and starts cleanly.</summary>
    public LevelData Generate(Plan plan, int seed, out string report)
    {
        var style = plan.Theme.ContainerStyle;
        var pair = plan.Special == Mechanic.SecondBox;
        var inner = plan.Theme.Style.OutlineOf(pair);
        var noun = char.ToUpperInvariant(plan.Theme.Container.Split(' ')[^1][0]) + plan.Theme.Container.Split(' ')[^1][1..];
        var containers = pair
            ? new List<ContainerData>
            {
                new(noun, style, new Vector2(-SecondBoxX, BoxPosition.Y), inner),
                new("Second " + noun.ToLowerInvariant(), style, new Vector2(SecondBoxX, BoxPosition.Y), inner),
            }
            : [new ContainerData(noun, style, BoxPosition, inner)];

        var fill = plan.Fill;
        var tried = new List<string>();
        // The theme's last levels get more designs, and never aim lower than the last two hundredths.
        var last = plan.Theme.LevelInTheme(plan.Level) >= plan.Theme.LevelCount - 1;
        var finalFill = plan.Level == plan.Theme.LastLevel ? plan.Theme.Plan.FinalFill : null;
        var attempts = finalFill != null ? 200 : last ? 90 : 30;
        // A theme's last level is packed to at least the plan's final fill, when it gives one.
        var floor = finalFill ?? (last ? plan.Fill - 0.03f : 0f);
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            var random = new Random(seed * 7919 + plan.Level * 104729 + attempt);
            var pieces = PickItems(plan, random);
            var reached = Pack(pieces, containers, fill, plan, random);
            if (reached < fill - 0.01f)
            {
                tried.Add($"{reached:0.00}");
                // Could not pack that tight with these items: other items first, then a little looser.
                if (attempt % 3 == 2) fill = MathF.Max(floor, fill - 0.01f);
                continue;
            }
            if (plan.Special == Mechanic.Forgotten && !ChooseForgotten(pieces))
            {
                tried.Add($"{reached:0.00}/no forgotten");
                continue;
            }
            if (!PlaceStarts(pieces, containers, random))
            {
                tried.Add($"{reached:0.00}/no start");
                if (attempt % 3 == 2) fill = MathF.Max(floor, fill - 0.01f);
                continue;
            }
            report = $"fill {reached:0.00} (aimed {plan.Fill:0.00}) after {attempt + 1} designs";
            return Assemble(plan, containers, pieces);
        }
        throw new ToolException($"no design packed to {plan.Fill:0.00} with clean start places (reached {string.Join(", ", tried)})");
    }

    /// <summary>
    /// Makes the smallest piece whose outline fits the play field where the forgotten item appears the forgotten one,
    /// and moves it last; false when none fits there.
    /// </summary>
    private static bool ChooseForgotten(List<Piece> pieces)
    {
        foreach (var p in pieces.Where(p => !p.PrePacked).OrderBy(p => p.Area))
        {
            var fits = ScreenFit.SampleAspects.All(aspect =>
            {
                var a = LevelLayout.Factor(aspect);
                var (min, max) = Geometry.Bounds(LevelLayout.ForgottenAt(new ForgottenItemData(p.Def.Id, p.Scale, p.Rotation, p.Hint), p.Def, LevelLayout.ForgottenItemSpawn, a));
                var (areaMin, areaMax) = ScreenFit.StartArea(aspect);
                return min.X >= areaMin.X + 0.02f && min.Y >= areaMin.Y + 0.02f && max.X <= areaMax.X - 0.02f && max.Y <= areaMax.Y - 0.02f;
            });
            if (!fits) continue;
            p.Forgotten = true;
            pieces.Remove(p);
            pieces.Add(p);
            return true;
        }
        return false;
    }

    /// <summary>Distinct pictures from the theme's set, more of the awkward (long, thin) ones later in the theme.</summary>
    private List<Piece> PickItems(Plan plan, Random random)
    {
        var pool = plan.Theme.Items.Select(id => _catalogue.Find(id) ?? throw new ToolException($"theme {plan.Theme.Number} names \"{id}\", which is not in the catalogue")).ToList();
        var count = plan.Count + (plan.Special == Mechanic.Forgotten ? 1 : 0);
        if (count > pool.Count) throw new ToolException($"theme {plan.Theme.Number} has {pool.Count} items, level {plan.Level} wants {count}");
        var awk = pool.ToDictionary(d => d.Id, Elongation);
        var (lo, hi) = (awk.Values.Min(), awk.Values.Max());
        var chosen = new List<Piece>();
        while (chosen.Count < count)
        {
            var weights = pool.Select(d => MathF.Exp(((awk[d.Id] - lo) / MathF.Max(hi - lo, 1e-3f) - 0.5f) * (plan.Awkward * 2f - 1f) * 2.4f)).ToList();
            var pick = random.NextSingle() * weights.Sum();
            int k = 0;
            while (k < pool.Count - 1 && (pick -= weights[k]) > 0) k++;
            chosen.Add(new Piece(pool[k], 0.9f + 0.2f * random.NextSingle()));
            pool.RemoveAt(k);
        }
        return chosen;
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

    // ---- packing: grow together, shake apart ----

    private static float Fill(List<Piece> pieces, List<ContainerData> containers) =>
        pieces.Sum(p => p.Area) / containers.Sum(c => Geometry.SignedArea(c.Inner));

    private float Pack(List<Piece> pieces, List<ContainerData> containers, float target, Plan plan, Random random)
    {
        // Start small: a tenth of the target's area, scattered in the containers.
        var natural = pieces.Sum(p => MathF.Abs(Geometry.SignedArea(p.Def.Polygon)) * p.Def.Size * p.Def.Size * p.Weight * p.Weight);
        var innerArea = containers.Sum(c => Geometry.SignedArea(c.Inner));
        float GrowthFor(float fill) => MathF.Sqrt(fill * innerArea / natural);
        var g = GrowthFor(MathF.Min(0.15f, target));
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            p.Scale = g * p.Weight;
            p.Rotation = random.NextSingle() < plan.TiltShare ? plan.Angles[random.Next(plan.Angles.Length)] : 0f;
            var c = containers[i % containers.Count];
            p.Hint = RandomInside(c, random);
        }
        if (plan.Special == Mechanic.PrePacked) pieces[0].PrePacked = true;
        if (!Relax(pieces, containers, plan, random, 400, 0.3f)) return -2f;

        var gTarget = GrowthFor(target);
        var step = 0.05f;
        while (step > 0.0015f && g < gTarget)
        {
            var next = MathF.Min(gTarget, g * (1f + step));
            var saved = pieces.Select(p => (p.Hint, p.Rotation)).ToArray();
            foreach (var p in pieces) p.Scale = next * p.Weight;
            if (Relax(pieces, containers, plan, random, 90, 0.12f)) g = next;
            else
            {
                for (int i = 0; i < pieces.Count; i++) (pieces[i].Hint, pieces[i].Rotation) = saved[i];
                foreach (var p in pieces) p.Scale = g * p.Weight;
                step *= 0.5f;
            }
        }
        // Then each piece on its own, into the room left around it.
        for (int round = 0; round < 6 && Fill(pieces, containers) < target; round++)
        {
            var grew = false;
            foreach (var p in pieces.OrderBy(_ => random.Next()))
            {
                if (p.Weight > 1.3f || Fill(pieces, containers) >= target) continue;
                var saved = pieces.Select(q => (q.Hint, q.Rotation)).ToArray();
                var (weight, scale) = (p.Weight, p.Scale);
                p.Weight *= 1.04f;
                p.Scale *= 1.04f;
                if (Relax(pieces, containers, plan, random, 30, 0.06f)) { grew = true; continue; }
                for (int i = 0; i < pieces.Count; i++) (pieces[i].Hint, pieces[i].Rotation) = saved[i];
                (p.Weight, p.Scale) = (weight, scale);
            }
            if (!grew) break;
        }
        foreach (var p in pieces) p.Scale = MathF.Round(p.Scale, 3, MidpointRounding.ToZero);
        foreach (var p in pieces) p.Hint = Round(p.Hint);
        return Violation(pieces, containers, -1, LevelValidator.Clearance + 0.005f) > 0 ? -1f : Fill(pieces, containers);
    }

    private static Vector2 RandomInside(ContainerData c, Random random)
    {
        var (min, max) = Geometry.Bounds(c.Inner);
        for (int k = 0; k < 100; k++)
        {
            var p = new Vector2(min.X + (max.X - min.X) * random.NextSingle(), min.Y + (max.Y - min.Y) * random.NextSingle()) * 0.7f;
            if (Geometry.ContainsPoint(c.Inner, p)) return c.Position + p;
        }
        return c.Position;
    }

    /// <summary>Shakes the pieces until nothing overlaps or pokes out at any screen shape; false when it gives up.</summary>
    private bool Relax(List<Piece> pieces, List<ContainerData> containers, Plan plan, Random random, int sweeps, float sigma)
    {
        var energy = new float[pieces.Count];
        for (int s = 0; s < sweeps; s++)
        {
            float total = 0;
            for (int i = 0; i < pieces.Count; i++) total += energy[i] = Violation(pieces, containers, i);
            if (total <= 0f) return true;
            var scale = sigma * (0.35f + 0.65f * (1f - s / (float)sweeps));
            foreach (var i in Enumerable.Range(0, pieces.Count).OrderBy(_ => random.Next()))
            {
                var p = pieces[i];
                var e = Violation(pieces, containers, i);
                for (int t = 0; t < 6; t++)
                {
                    var (hint, rotation) = (p.Hint, p.Rotation);
                    var step = e > 0 ? scale * (0.3f + MathF.Min(1f, e * 3f)) : scale * 0.3f;
                    p.Hint += new Vector2(Gauss(random), Gauss(random)) * step;
                    if (plan.Angles.Length > 1 && random.NextSingle() < 0.08f) p.Rotation = plan.Angles[random.Next(plan.Angles.Length)];
                    var e2 = Violation(pieces, containers, i);
                    if (e2 < e || (e2 <= 0f && e <= 0f)) { e = e2; if (e <= 0f) break; }
                    else (p.Hint, p.Rotation) = (hint, rotation);
                }
            }
        }
        return pieces.Select((_, i) => Violation(pieces, containers, i)).Sum() <= 0f;
    }

    private static float Gauss(Random r)
    {
        var u = 1f - r.NextSingle();
        var v = r.NextSingle();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    /// <summary>How far piece <paramref name="only"/> (or, with −1, every piece) is from fitting with the gap, summed over the screen shapes.</summary>
    private float Violation(List<Piece> pieces, List<ContainerData> containers, int only, float gap = Gap)
    {
        float sum = 0;
        foreach (var aspect in ScreenFit.SampleAspects)
        {
            var a = LevelLayout.Factor(aspect);
            var boxes = containers.Select(c => LevelLayout.ContainerInner(c, a)).ToList();
            var outlines = pieces.Select(p => LevelLayout.ItemAt(p.Data(p.Hint), p.Def, p.Hint, a)).ToList();
            var (tMin, tMax) = ScreenFit.TrashReach(aspect);
            Vector2[] trash = [tMin, new(tMax.X, tMin.Y), tMax, new(tMin.X, tMax.Y)];
            for (int i = 0; i < pieces.Count; i++)
            {
                if (only >= 0 && i != only) continue;
                var margins = boxes.Select(b => Geometry.InsideMargin(outlines[i], b)).ToList();
                var home = margins.IndexOf(margins.Max());
                sum += MathF.Max(0f, gap - margins[home]);
                sum += MathF.Max(0f, gap - Geometry.Separation(outlines[i], trash));
                for (int c = 0; c < boxes.Count; c++)
                    if (c != home) sum += MathF.Max(0f, gap - Geometry.Separation(outlines[i], boxes[c]));
                for (int j = 0; j < pieces.Count; j++)
                    if (j != i && (only >= 0 || j > i)) sum += MathF.Max(0f, gap - Geometry.Separation(outlines[i], outlines[j]));
            }
        }
        return sum;
    }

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
        var pieces = level.Items.Select(i => new Piece(_catalogue.Find(i.ItemId)!, 1f)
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
