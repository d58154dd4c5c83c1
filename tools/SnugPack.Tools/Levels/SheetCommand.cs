/*
 * Draws chosen levels onto PNG contact sheets. Run reads the options, loads the levels that parse,
 * groups them by theme number and calls Draw once for all the groups and once more for each group
 * alone. Draw works out the bitmap size from the row counts, then walks down the page with a
 * running y, leaving each cell to DrawLevel, which turns layout coordinates into pixels. Save
 * writes each bitmap and disposes it. One ArtCache serves all the sheets, so it must outlive the
 * last Draw.
 */
using System.Numerics;
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>
/// levels sheet: a contact sheet of the levels in their solved state: each level's 9:16 play field with its containers
/// (picture reach and inside), every item at its hint place with its art and contact outline, and a faint ghost of
/// each start place; one row block per theme. Besides OUT.png, one OUT-themeN.png per theme, small enough to look at.
/// </summary>
internal static class SheetCommand
{
    public const string Usage = """
          levels sheet OUT.png [--levels A-B] [--content DIR] [--art-dir DIR]
                          draw the levels solved (items at their hint places, start places as ghosts) on one contact
                          sheet, grouped by theme, and one sheet per theme beside it (OUT-themeN.png)
        """;

    /// <summary>
    /// Pixels per layout unit: the cell size, the bands and the art all scale with it, while the
    /// label, padding, header and font sizes are fixed pixels.
    /// </summary>
    private const float Ppu = 40f;
    private const int Columns = 10;
    private const float Aspect = 9f / 16f;
    private static readonly Vector2 Half = ScreenFit.HalfView(Aspect);
    /// <summary>
    /// Must stay below Half: static fields are initialised in textual order, so above it these
    /// would be computed from a zero vector and every cell would have no size.
    /// </summary>
    private static readonly int CellW = (int)(2 * Half.X * Ppu), CellH = (int)(2 * Half.Y * Ppu);
    private const int Label = 34, Pad = 10, Header = 44;

    public static int Run(Args args, TextWriter output)
    {
        // The words include the two command words, so the output path is the third, words[2].
        var words = args.Words;
        if (words.Count != 3) throw new UsageException("levels sheet needs the output file: levels sheet OUT.png");
        var outPath = Path.GetFullPath(words[2]);
        var range = args.Range("--levels");
        var content = args.Option("--content") ?? RepoPaths.BuiltContent();
        var artDir = args.Option("--art-dir") ?? Path.Combine(RepoPaths.Root(), "content", "art");
        args.RejectUnknown();
        ToolPaths.OutputFile(outPath);

        var log = new Log { WriteToConsole = false };
        var catalogue = ToolPaths.Catalogue(content, log);
        var themes = ThemeTable.Load(content, log);
        var count = LevelFile.CountLevels(content);
        var (first, last) = range ?? (1, count);
        if (count == 0) throw new ToolException($"no level files in {Path.Combine(content, LevelFile.Folder)}");
        // A range reaching past the last level is cut short: 1-500 with 120 levels draws 1-120,
        // and the exit code is judged against 120 too.
        last = Math.Min(last, count);
        var levels = new List<LevelData>();
        for (int n = first; n <= last; n++)
        {
            var load = LevelFile.Load(content, n, catalogue, themes);
            // A level that fails to load is named with its first problem only and left out; the
            // others are still drawn.
            if (load.Ok) levels.Add(load.Data!);
            else output.WriteLine($"level {n}: not drawn ({load.Problems[0]})");
        }
        using var art = new ArtCache(artDir);
        // Levels outside every theme share key 0. GroupBy keeps the order of first appearance, so
        // the blocks and the levels inside them stay in level order.
        var groups = levels.GroupBy(l => themes.Of(l.Level)?.Number ?? 0).ToList();
        Save(Draw(groups, catalogue, themes, art), outPath);
        output.WriteLine($"wrote {outPath} ({levels.Count} levels)");
        foreach (var g in groups)
        {
            var path = Path.Combine(Path.GetDirectoryName(outPath)!, $"{Path.GetFileNameWithoutExtension(outPath)}-theme{g.Key}.png");
            Save(Draw([g], catalogue, themes, art), path);
            output.WriteLine($"wrote {path}");
        }
        // Exit code 1 as soon as one level of the clamped range could not be loaded, though the
        // sheets have been written by then.
        return levels.Count == last - first + 1 ? 0 : 1;
    }

    /// <summary>
    /// Takes ownership of the bitmap and disposes it, so a caller must not use it afterwards. An
    /// existing file at the path is overwritten.
    /// </summary>
    private static void Save(SKBitmap bitmap, string path)
    {
        using (bitmap)
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 90))
        using (var file = File.Create(path))
            data.SaveTo(file);
    }

    private static SKBitmap Draw(List<IGrouping<int, LevelData>> groups, ItemCatalogue catalogue, ThemeTable themes, ArtCache art)
    {
        // Rounds up for each group, since a theme starts on a new row: 25 levels in 10 columns
        // give (25 + 9) / 10 = 3 rows.
        var rows = groups.Sum(g => (g.Count() + Columns - 1) / Columns);
        int width = Pad + Columns * (CellW + Pad), height = groups.Count * Header + rows * (CellH + Label + Pad) + Pad;
        // Not disposed here because it is returned; Save does that.
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0xF4, 0xEE, 0xE6));
        using var font = new SKFont(SKTypeface.Default, 19);
        using var headerFont = new SKFont(SKTypeface.Default, 30) { Embolden = true };
        using var text = new SKPaint { Color = new SKColor(0x3B, 0x2F, 0x2F), IsAntialias = true };
        float y = Pad;
        foreach (var g in groups)
        {
            var theme = themes.All.FirstOrDefault(t => t.Number == g.Key);
            canvas.DrawText(theme == null ? "no theme" : $"Theme {theme.Number}: {theme.Title} (levels {theme.FirstLevel}-{theme.LastLevel})", Pad, y + 32, headerFont, text);
            y += Header;
            var list = g.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                float x = Pad + i % Columns * (CellW + Pad);
                // Integer division first, then the multiplication: item 13 gets row 13 / 10 = 1
                // and, in the line above, column 13 % 10 = 3.
                float top = y + i / Columns * (CellH + Label + Pad);
                var m = LevelMeasure.Of(list[i], catalogue);
                canvas.DrawText(FormattableString.Invariant($"{list[i].Level}: {m.Items} items, {m.Fill:0.00}{Special(list[i])}"), x + 4, top + 25, font, text);
                DrawLevel(canvas, list[i], catalogue, themes, art, x, top + Label, theme);
            }
            // Advances by the same rounded-up row count as the height above. The two must agree,
            // or the last rows would fall off the bitmap.
            y += (list.Count + Columns - 1) / Columns * (CellH + Label + Pad);
        }
        return bitmap;
    }

    /// <summary>
    /// Marks after the fill ratio: P for a pre-packed item, 2 for more than one container, F for a
    /// forgotten item.
    /// </summary>
    private static string Special(LevelData l) =>
        (l.PrePackedItem ? " P" : "") + (l.Containers.Count > 1 ? " 2" : "") + (l.ThereIsOneMore != null ? " F" : "");

    private static void DrawLevel(SKCanvas canvas, LevelData level, ItemCatalogue catalogue, ThemeTable themes, ArtCache art, float left, float top, ThemeInfo? theme)
    {
        var a = LevelLayout.Factor(Aspect);
        // Layout space has its origin in the middle of the screen with y up, the canvas has y down
        // from the top. So (-Half.X, Half.Y) lands on the cell's top left corner and (0, 0) on its
        // centre.
        SKPoint P(Vector2 w) => new(left + (w.X + Half.X) * Ppu, top + (Half.Y - w.Y) * Ppu);
        var tint = theme?.Tint ?? Color.White;
        using var bg = new SKPaint { Color = ToSk(Color.Lerp(Color.FromHex("#FFF4E0"), tint, 0.25f)) };
        canvas.DrawRect(left, top, CellW, CellH, bg);
        using var band = new SKPaint { Color = new SKColor(0, 0, 0, 22) };
        canvas.DrawRect(left, top, CellW, ScreenFit.TopBarHeight * Ppu, band);
        canvas.DrawRect(left, top + CellH - ScreenFit.BottomBand * Ppu, CellW, ScreenFit.BottomBand * Ppu, band);

        using var wall = new SKPaint { Color = ToSk(Color.Lerp(tint, Color.Black, 0.35f)).WithAlpha(150), IsAntialias = true };
        using var inside = new SKPaint { Color = ToSk(Color.Lerp(tint, Color.Black, 0.65f)), IsAntialias = true };
        // The picture's reach goes down first and the inside over it, leaving the walls visible as
        // the lighter rim.
        foreach (var c in level.Containers)
        {
            canvas.DrawPath(PathOf(LevelValidator.PictureOutline(c, a, themes), P), wall);
            canvas.DrawPath(PathOf(LevelLayout.ContainerInner(c, a), P), inside);
        }
        using var ghost = new SKPaint { Color = new SKColor(255, 255, 255, 60) };
        using var outline = new SKPaint { Color = new SKColor(255, 255, 255, 200), IsStroke = true, StrokeWidth = 1.2f, IsAntialias = true };
        using var startLine = new SKPaint { Color = new SKColor(60, 40, 40, 110), IsStroke = true, StrokeWidth = 1f, IsAntialias = true };
        // Ghosts come before the solved items, which then cover them where they overlap. Only
        // level.Items is walked, so the forgotten item gets no ghost.
        foreach (var it in level.Items.Where(i => !i.PrePacked))
        {
            var def = catalogue.Find(it.ItemId)!;
            DrawArt(canvas, art.Get(def.Art), LevelLayout.StartPlace(it, a), it.Rotation, def.Size * it.Scale * a, P, ghost);
            canvas.DrawPath(PathOf(LevelLayout.ItemAt(it, def, it.Start, a), P), startLine);
        }
        // A pre-packed item's art keeps its full size, while the others shrink or grow with the
        // aspect factor: size 1 at scale 0.5 and a factor of 0.9 is drawn 0.45 wide, pre-packed
        // 0.5.
        var solved = level.Items.Select(i => (Def: catalogue.Find(i.ItemId)!, At: LevelLayout.HintPlace(i, a), i.Rotation, Size: catalogue.Find(i.ItemId)!.Size * i.Scale * (i.PrePacked ? 1f : a),
            Outline: LevelLayout.ItemAt(i, catalogue.Find(i.ItemId)!, i.Hint, a))).ToList();
        // The forgotten item is kept apart from level.Items, so it is added by hand, and last,
        // which draws it on top.
        if (level.ThereIsOneMore is { } f)
        {
            var def = catalogue.Find(f.ItemId)!;
            solved.Add((def, f.Hint * a, f.Rotation, def.Size * f.Scale * a, LevelLayout.ForgottenAt(f, def, f.Hint, a)));
        }
        foreach (var s in solved)
        {
            DrawArt(canvas, art.Get(s.Def.Art), s.At, s.Rotation, s.Size, P, null);
            canvas.DrawPath(PathOf(s.Outline, P), outline);
        }
    }

    private static void DrawArt(SKCanvas canvas, SKBitmap? bitmap, Vector2 at, float degrees, float size, Func<Vector2, SKPoint> p, SKPaint? paint)
    {
        // With no picture nothing is drawn here; the caller still draws the contact outline.
        if (bitmap == null) return;
        var c = p(at);
        canvas.Save();
        canvas.Translate(c.X, c.Y);
        // The sign flips because y points up in the layout and down on the canvas. Save and
        // Restore keep this transform from reaching later drawing.
        canvas.RotateDegrees(-degrees);
        // The art fills a square of side size centred on the item, whatever the bitmap's own
        // proportions.
        var half = size * Ppu / 2f;
        canvas.DrawBitmap(bitmap, new SKRect(-half, -half, half, half), paint);
        canvas.Restore();
    }

    private static SKPath PathOf(Vector2[] points, Func<Vector2, SKPoint> p)
    {
        var path = new SKPath();
        path.AddPoly(points.Select(p).ToArray(), close: true);
        return path;
    }

    /// <summary>
    /// Expects channels from 0 to 1 and drops the fraction: 0.5 becomes 127.
    /// </summary>
    private static SKColor ToSk(Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    /// <summary>The art pack's pictures, decoded once each; missing ones are drawn as outlines only.</summary>
    private sealed class ArtCache(string dir) : IDisposable
    {
        /// <summary>
        /// A null value records a picture that is missing or cannot be decoded, so the disk is not
        /// asked again for it.
        /// </summary>
        private readonly Dictionary<string, SKBitmap?> _map = new(StringComparer.Ordinal);

        /// <summary>
        /// The cache keeps ownership of the bitmap, so callers must not dispose it.
        /// </summary>
        public SKBitmap? Get(string name)
        {
            if (_map.TryGetValue(name, out var b)) return b;
            var path = Path.Combine(dir, name + ".webp");
            b = File.Exists(path) ? SKBitmap.Decode(path) : null;
            _map[name] = b;
            return b;
        }

        public void Dispose()
        {
            foreach (var b in _map.Values) b?.Dispose();
        }
    }
}
