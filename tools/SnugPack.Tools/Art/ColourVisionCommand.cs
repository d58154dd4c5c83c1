using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>
/// art colour-vision: shows pictures (screenshots) as a viewer with deuteranopia or protanopia would see them, and in
/// greyscale, to check that no state is told by colour alone. The simulations are the full-severity matrices of
/// Machado, Oliveira and Fernandes (2009), applied to linear RGB; greyscale is the linear luminance.
/// </summary>
internal static class ColourVisionCommand
{
    public const string Usage = """
          art colour-vision IN.png... --out DIR
                          write each picture as NAME-deuteranopia.png, NAME-protanopia.png and NAME-greyscale.png
        """;

    /// <summary>Simulations by name: rows of a 3 × 3 matrix on linear RGB.</summary>
    public static readonly (string Name, float[] Matrix)[] Views =
    [
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("greyscale", [0.2126f, 0.7152f, 0.0722f, 0.2126f, 0.7152f, 0.0722f, 0.2126f, 0.7152f, 0.0722f]),
    ];

    public static int Run(Args args, TextWriter output)
    {
        var outDir = args.Option("--out") ?? throw new UsageException("art colour-vision needs --out DIR");
        var inputs = args.Words.Skip(2).ToList();
        args.RejectUnknown();
        if (inputs.Count == 0) throw new UsageException("art colour-vision needs at least one picture");
        ToolPaths.OutputFolder(outDir);
        var decoder = new SkiaImageDecoder();
        foreach (var input in inputs)
        {
            if (!File.Exists(input)) throw ToolPaths.Unusable($"{input}: no such picture");
            var info = new FileInfo(input);
            if (info.Length > 64L * 1024 * 1024) throw ToolPaths.Unusable($"{input}: larger than 64 MB");
            var picture = decoder.Decode(input, File.ReadAllBytes(input)) ?? throw ToolPaths.Unusable($"{input}: not a picture SkiaSharp decodes");
            var stem = Path.GetFileNameWithoutExtension(input);
            foreach (var (name, matrix) in Views)
            {
                var path = Path.Combine(outDir, $"{stem}-{name}.png");
                PngFile.Write(new Texture(path, picture.Width, picture.Height, rgba: Apply(picture.Rgba!, matrix)), path);
                output.WriteLine($"wrote {path}");
            }
        }
        return 0;
    }

    /// <summary>The picture with every pixel's colour through <paramref name="matrix"/> in linear RGB; alpha kept.</summary>
    public static byte[] Apply(byte[] rgba, float[] matrix)
    {
        var toLinear = new float[256];
        for (int i = 0; i < 256; i++)
        {
            var c = i / 255f;
            toLinear[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        var result = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            float r = toLinear[rgba[i]], g = toLinear[rgba[i + 1]], b = toLinear[rgba[i + 2]];
            result[i] = ToSrgb(matrix[0] * r + matrix[1] * g + matrix[2] * b);
            result[i + 1] = ToSrgb(matrix[3] * r + matrix[4] * g + matrix[5] * b);
            result[i + 2] = ToSrgb(matrix[6] * r + matrix[7] * g + matrix[8] * b);
            result[i + 3] = rgba[i + 3];
        }
        return result;
    }

    private static byte ToSrgb(float linear)
    {
        var c = Math.Clamp(linear, 0f, 1f);
        var s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
        return (byte)Math.Clamp((int)MathF.Round(s * 255f), 0, 255);
    }
}
