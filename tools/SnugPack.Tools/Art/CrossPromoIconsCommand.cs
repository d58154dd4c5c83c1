/*
 * Draws three sample game icons in code and saves them as two PNGs and a JPEG. Run pulls them one
 * at a time from Draw, turns each Drawing into a texture, disposes it and picks the encoder by
 * file extension. The picture methods place shapes on a 512-unit grid with y downwards and scale
 * them to the wanted size. Shapes are painted in call order, so reordering Fill calls changes what
 * covers what.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>
/// art crosspromo-icons: draws the icons of the three sample games of the sample cross-promotion catalogue
/// (content/remote/crosspromo/) — Stack Bakery and Pebble Garden as PNG, Kite Harbour as JPEG, so both kinds of
/// download are tried.
/// </summary>
internal static class CrossPromoIconsCommand
{
    public const string Usage = """
          art crosspromo-icons --out DIR [--size N]
                          draw the sample games' icons for the sample cross-promotion catalogue
                          (stack_bakery.png, pebble_garden.png, kite_harbour.jpg; 512 pixels by default)
        """;

    public static int Run(Args args, TextWriter output)
    {
        var outDir = args.Option("--out") ?? throw new UsageException("art crosspromo-icons needs --out DIR");
        int size = args.Int("--size", 512, 64, 2048);
        args.RejectUnknown();
        ToolPaths.OutputFolder(outDir);
        foreach (var (file, drawing) in Draw(size))
        {
            var path = Path.Combine(outDir, file);
            Texture texture;
            // Draw hands over ownership of each drawing; it is disposed as soon as its pixels are
            // in the texture.
            using (drawing) texture = drawing.ToTexture(file);
            if (file.EndsWith(".jpg", StringComparison.Ordinal)) PngFile.WriteJpeg(texture, path);
            else PngFile.Write(texture, path);
            output.WriteLine($"wrote {path}");
        }
        return 0;
    }

    /// <summary>The three icons, each a full square (the dialog rounds the corners).</summary>
    public static IEnumerable<(string File, Drawing Picture)> Draw(int size)
    {
        // As an iterator, this draws each picture only when the loop asks for it, so Run holds one
        // drawing at a time.
        yield return ("stack_bakery.png", StackBakery(size));
        yield return ("pebble_garden.png", PebbleGarden(size));
        yield return ("kite_harbour.jpg", KiteHarbour(size));
    }

    private static void Gradient(Drawing d, Color top, Color bottom) => d.FillAll(Brush.Vertical(0, top, d.Height, bottom));

    // Three cake layers with cream between them and a cherry on top, on a warm sunset.
    private static Drawing StackBakery(int n)
    {
        var p = new Drawing(n, n);
        // Scale from the 512 grid to real pixels. At n = 1024, u is 2, and a circle at (256, 250)
        // with radius 200 lands at (512, 500) with radius 400.
        float u = n / 512f;
        Gradient(p, Color.FromHex("#FFB36B"), Color.FromHex("#FF6F91"));
        p.Fill(Shape.Circle(new Vector2(256, 250) * u, 200 * u), Color.White.WithAlpha(0.16f));
        p.Fill(Shape.RoundedBox(new Vector2(256, 430) * u, new Vector2(190, 16) * u, 16 * u), Color.Black.WithAlpha(0.12f));
        // Listed from the bottom up, because each layer must be painted over the cream of the one
        // below. The bottom cream spans y 318 to 342 and the next cake 243 to 327, so the cake
        // hides the cream's top 9 units and seems to rest on it.
        var layers = new (float Y, float Half, string Cake)[] { (370, 170, "#8B5A3C"), (285, 140, "#F6C177"), (205, 110, "#E86A92") };
        foreach (var (y, half, cake) in layers)
        {
            p.Fill(Shape.RoundedBox(new Vector2(256, y) * u, new Vector2(half, 42) * u, 26 * u), Color.FromHex(cake));
            p.Fill(Shape.RoundedBox(new Vector2(256, y - 40) * u, new Vector2(half - 6, 12) * u, 12 * u), Color.FromHex("#FFF6EA"));
            p.Fill(Shape.RoundedBox(new Vector2(256 - half * 0.45f, y + 4) * u, new Vector2(half * 0.3f, 7) * u, 7 * u), Color.White.WithAlpha(0.22f));
        }
        // The stalk goes before the cherry, which then covers its lower end.
        p.Fill(Shape.Segment(new Vector2(262, 150) * u, new Vector2(290, 98) * u, 6 * u), Color.FromHex("#3E8E41"));
        p.Fill(Shape.Circle(new Vector2(256, 140) * u, 30 * u), Color.FromHex("#D7263D"));
        p.Fill(Shape.Circle(new Vector2(246, 130) * u, 9 * u), Color.White.WithAlpha(0.6f));
        return p;
    }

    // Smooth pebbles around a sprout, on a mint lawn.
    private static Drawing PebbleGarden(int n)
    {
        var p = new Drawing(n, n);
        float u = n / 512f;
        Gradient(p, Color.FromHex("#B8F2C9"), Color.FromHex("#3FB37F"));
        // Order is depth: the second pebble reaches left to x = 210 and overlaps the first, which
        // ends at 245.
        var pebbles = new (float X, float Y, float Rx, float Ry, string C)[]
        {
            (150, 380, 95, 62, "#8E9AAF"), (330, 400, 120, 70, "#CBC0D3"), (250, 300, 80, 52, "#EFD3D7"), (395, 285, 55, 40, "#A3B1C6"),
        };
        foreach (var (x, y, rx, ry, c) in pebbles)
        {
            var centre = new Vector2(x, y) * u;
            var radii = new Vector2(rx, ry) * u;
            // Shadow, body and highlight must stay in this order; the shadow shows only where it
            // sticks out 14 units below the body.
            p.Fill(Shape.Ellipse(centre + new Vector2(0, 14 * u), radii), Color.Black.WithAlpha(0.12f));
            p.Fill(Shape.Ellipse(centre, radii), Color.FromHex(c));
            // rx and ry are still in grid units and need u here, while radii is already scaled.
            // For the first pebble the highlight sits 28.5 left of and 21.7 above the centre.
            p.Fill(Shape.Ellipse(centre - new Vector2(rx * 0.3f, ry * 0.35f) * u, radii * 0.35f), Color.White.WithAlpha(0.3f));
        }
        // The stem starts at y = 255, just inside the middle pebble, whose top is at 248, so it
        // seems to grow from there. Both leaves begin on the stem's line, x = 250.
        p.Fill(Shape.Segment(new Vector2(250, 255) * u, new Vector2(250, 150) * u, 9 * u), Color.FromHex("#2D6A4F"));
        p.Fill(Leaf(new Vector2(250, 175) * u, new Vector2(170, 120) * u, 40 * u), Color.FromHex("#2D9B5F"));
        p.Fill(Leaf(new Vector2(250, 160) * u, new Vector2(345, 90) * u, 44 * u), Color.FromHex("#40B070"));
        return p;
    }

    // A diamond kite with a bowed tail over the waves of a harbour.
    private static Drawing KiteHarbour(int n)
    {
        var p = new Drawing(n, n);
        float u = n / 512f;
        Gradient(p, Color.FromHex("#7CC8FF"), Color.FromHex("#D9F1FF"));
        p.Fill(Shape.Circle(new Vector2(410, 100) * u, 46 * u), Color.FromHex("#FFE066"));
        for (int i = 0; i < 3; i++)
        {
            float y = 400 + i * 40;
            // Seventeen points 32 apart run from x = 0 to 512, the full width. Alternating 10 up
            // and 10 down makes a zigzag, so the first wave swings between y = 390 and 410.
            var wave = Enumerable.Range(0, 17).Select(k => new Vector2(k * 32, y + (k % 2 == 0 ? -10 : 10)) * u).ToArray();
            p.Fill(Shape.Stroke(wave, 9 * u), Color.FromHex(i == 0 ? "#2E86DE" : i == 1 ? "#1B6FC2" : "#15599E"));
        }
        var tail = new[] { new Vector2(250, 300), new Vector2(220, 340), new Vector2(260, 370), new Vector2(225, 410) }.Select(v => v * u).ToArray();
        p.Fill(Shape.Stroke(tail, 5 * u), Color.FromHex("#3B2F2F"));
        // The first tail point sits at the kite's lower tip, so it gets no bow.
        foreach (var bow in tail.Skip(1)) p.Fill(Shape.Circle(bow, 11 * u), Color.FromHex("#FF6B6B"));
        Vector2 top = new(256, 70), right = new(370, 180), bottom = new(256, 300), left = new(142, 180);
        p.Fill(Shape.Polygon([top * u, right * u, bottom * u, left * u], 6 * u), Color.FromHex("#FF8A3D"));
        // The top-right and bottom-left quarters are repainted lighter over the body. They meet at
        // (256, 180), where the two spars cross; the spars come last so that they cover the seams.
        p.Fill(Shape.Polygon([top * u, right * u, new Vector2(256, 180) * u]), Color.FromHex("#FFC145"));
        p.Fill(Shape.Polygon([bottom * u, left * u, new Vector2(256, 180) * u]), Color.FromHex("#FFC145"));
        p.Fill(Shape.Segment(top * u, bottom * u, 3 * u), Color.FromHex("#B4541A"));
        p.Fill(Shape.Segment(left * u, right * u, 3 * u), Color.FromHex("#B4541A"));
        return p;
    }

    // A pointed leaf from base to tip: the overlap of two circles either side of the midrib.
    private static Shape Leaf(Vector2 from, Vector2 to, float width)
    {
        var mid = (from + to) / 2f;
        float half = Vector2.Distance(from, to) / 2f;
        // The ends must differ, since normalising a zero vector gives NaN, and width must be above
        // zero because the radius divides by it.
        var normal = Vector2.Normalize(new Vector2(-(to - from).Y, (to - from).X));
        // Circles through both ends whose lens is `width` across.
        float w = width / 2f, r = (half * half + w * w) / (2f * w), off = r - w;
        // The radius comes from r² = half² + (r − w)². For the first leaf, half is about 48.5 and
        // w is 20, so r is about 68.9 and each centre lies 48.9 off the midrib. Each circle then
        // reaches 20 past the midrib on the far side, and the overlap is 40 across.
        return Shape.Intersect(Shape.Circle(mid + normal * off, r), Shape.Circle(mid - normal * off, r));
    }
}
