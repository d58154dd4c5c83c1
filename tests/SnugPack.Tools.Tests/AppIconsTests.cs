/*
 * Runs the app-icons command into a temp directory and reads the written files back byte by byte,
 * without an icon library. PngSize is the common check: the PNGs in the size folders and those
 * embedded in the .ico and .icns containers all go through it. The containers are walked by their
 * own offsets and lengths, so a wrong one lands on bytes that are not a PNG or throws out of
 * range.
 */
using System.Buffers.Binary;
using System.Text;

namespace SnugPack.Tools.Tests;

public class AppIconsTests
{
    private static (int W, int H) PngSize(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "a PNG");
        // Width and height sit at bytes 16 and 20: 8 bytes of signature, then the header chunk's
        // 4-byte length and 4-byte type come first. PNG numbers are big-endian.
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public void The_packages_icons_are_the_games_own_picture_at_every_size_in_the_three_formats()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        Assert.Equal(0, AppIconsCommand.Run(new Args(["art", "app-icons", "--out", dir.Path]), output));

        foreach (var size in AppIconsCommand.HicolorSizes)
        {
            var png = File.ReadAllBytes(Path.Combine(dir.Path, "hicolor", $"{size}x{size}", "apps", "games.snugpack.app.png"));
            Assert.Equal((size, size), PngSize(png));
        }
        // The loop above follows whatever the list holds, so these two keep the smallest and
        // largest expected sizes from dropping out of it unnoticed.
        Assert.Contains(16, AppIconsCommand.HicolorSizes);
        Assert.Contains(512, AppIconsCommand.HicolorSizes);

        // .ico: a directory of PNG entries whose sizes and offsets point at whole pictures of those sizes.
        var ico = File.ReadAllBytes(Path.Combine(dir.Path, "SnugPack.ico"));
        // The header is a reserved 0, then type 1 for icons, then the entry count, all
        // little-endian.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // Entries are 16 bytes each after the 6-byte header, so the second starts at byte 22.
            var e = ico.AsSpan(6 + 16 * i);
            // The side is stored in one byte, which cannot hold 256; the format writes 0 for it.
            int side = e[0] == 0 ? 256 : e[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            Assert.Equal((side, side), PngSize(ico.AsSpan(offset, length).ToArray()));
        }

        // .icns: "icns", the whole length, then typed chunks that add up to it.
        var icns = File.ReadAllBytes(Path.Combine(dir.Path, "SnugPack.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var types = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // A chunk's length counts its own 8-byte header, so the picture is 8 bytes shorter,
            // while the step to the next chunk uses the full length.
            types.Add((type, PngSize(icns.AsSpan(at + 8, length - 8).ToArray()).W));
            at += length;
        }
        // Compares types, widths and order together.
        Assert.Equal(IconFiles.IcnsTypes, types);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData(".hidden")]
    [InlineData("a/b")]
    public void An_icon_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        using var dir = new TempDir();
        Assert.Throws<UsageException>(() => AppIconsCommand.Run(new Args(["art", "app-icons", "--out", dir.Path, "--name", name]), TextWriter.Null));
        // The folder must still be empty, so the name has to be refused before the first file is
        // written.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }
}
