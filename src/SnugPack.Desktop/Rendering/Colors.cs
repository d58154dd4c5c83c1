using RlColor = Raylib_cs.Color;

namespace SnugPack.Desktop;

/// <summary>Engine colours (float, straight alpha) as raylib colours.</summary>
internal static class Colors
{
    public static RlColor Straight(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>For tinting premultiplied textures: the colour times its own alpha.</summary>
    public static RlColor Premultiplied(Engine.Color c) =>
        new(ToByte(c.R * c.A), ToByte(c.G * c.A), ToByte(c.B * c.A), ToByte(c.A));

    public static RlColor Hex(string hex) => Straight(Engine.Color.FromHex(hex, Engine.Color.White));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
