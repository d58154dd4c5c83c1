using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// The main camera: orthographic, centred on the world origin. Screen coordinates are pixels with the origin at
/// the top-left corner and y pointing down; world y points up.
/// </summary>
public sealed class Camera
{
    /// <summary>Half of the visible world height, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Size of the screen (the game's viewport) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>Width ÷ height of the viewport.</summary>
    public float Aspect => ScreenSize.Y <= 0 ? 1f : ScreenSize.X / ScreenSize.Y;

    /// <summary>Visible world width and height.</summary>
    public Vector2 WorldSize => new(OrthographicSize * 2f * Aspect, OrthographicSize * 2f);

    public float PixelsPerUnit => ScreenSize.Y / (OrthographicSize * 2f);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        return new Vector2((screen.X - ScreenSize.X / 2f) / ppu, (ScreenSize.Y / 2f - screen.Y) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(ScreenSize.X / 2f + world.X * ppu, ScreenSize.Y / 2f - world.Y * ppu);
    }
}
