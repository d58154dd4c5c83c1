using System.Numerics;

namespace SnugPack.Desktop;

/// <summary>
/// The part of the window the game draws in. The game's aspect follows the window within a phone-like range
/// (<see cref="MinAspect"/> to <see cref="MaxAspect"/>, width ÷ height); beyond it the game keeps the nearest aspect
/// and bars fill the rest (letterboxing), centred.
/// </summary>
internal readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    /// <summary>The tallest phone shape (9:21).</summary>
    public const float MinAspect = 9f / 21f;

    /// <summary>The widest shape still played as a phone (3:4).</summary>
    public const float MaxAspect = 3f / 4f;

    public Vector2 Origin => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public float Aspect => Height <= 0 ? 1f : Width / Height;

    public static Viewport Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Viewport(0, 0, Math.Max(windowWidth, 1), Math.Max(windowHeight, 1));
        var aspect = windowWidth / windowHeight;
        if (aspect > MaxAspect)
        {
            var w = MathF.Round(windowHeight * MaxAspect);
            return new Viewport(MathF.Floor((windowWidth - w) / 2f), 0, w, windowHeight);
        }
        if (aspect < MinAspect)
        {
            var h = MathF.Round(windowWidth / MinAspect);
            return new Viewport(0, MathF.Floor((windowHeight - h) / 2f), windowWidth, h);
        }
        return new Viewport(0, 0, windowWidth, windowHeight);
    }

    /// <summary>A window point in the game's screen coordinates (origin at the viewport's top-left).</summary>
    public Vector2 ToGame(Vector2 window) => window - Origin;

    public bool Contains(Vector2 window) =>
        window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
