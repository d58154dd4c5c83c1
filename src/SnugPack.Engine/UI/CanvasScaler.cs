using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Scales a canvas laid out for <see cref="ReferenceResolution"/> to the screen. The scale is interpolated in log2
/// space between the width ratio (match 0) and the height ratio (match 1), so match 0.5 keeps the geometric mean.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>0 follows the screen width, 1 the height; values in between blend them. Clamped to 0..1.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit for a screen of <paramref name="screen"/> pixels; 1 when either size is not positive.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
