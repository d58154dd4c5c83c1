using System.Buffers.Binary;
using System.Text;

namespace SnugPack.Tools;

/// <summary>
/// Icon containers built from PNG pictures: Windows' .ico (PNG entries, read by Windows Vista and later) and macOS'
/// .icns (the PNG types from 16 to 1024 pixels).
/// </summary>
internal static class IconFiles
{
    /// <summary>Sizes an .ico holds; 256 is written as 0 in its one-byte fields.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns types that hold PNG data, by pixel size (the @2x types share sizes with larger ones).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128), ("ic08", 256), ("ic13", 256),
         ("ic09", 512), ("ic14", 512), ("ic10", 1024)];

    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        const int header = 6, entry = 16;
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)pictures.Count);
        var offset = header + entry * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            if (size is < 1 or > 256) throw new ToolException($"an .ico holds pictures of 1 to 256 pixels, not {size}");
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write((uint)png.Length);
            w.Write((uint)offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) w.Write(png);
        w.Flush();
        return o.ToArray();
    }

    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> pictures)
    {
        var length = 8 + pictures.Sum(p => 8 + p.Png.Length);
        var bytes = new byte[length];
        Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)length);
        var at = 8;
        foreach (var (type, png) in pictures)
        {
            if (type.Length != 4) throw new ToolException($"\"{type}\" is not an .icns type");
            Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), (uint)(8 + png.Length));
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
