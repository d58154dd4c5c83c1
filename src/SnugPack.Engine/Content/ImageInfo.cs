/*
 * Identifies an image by its leading bytes and reads the size fields straight from the header, at
 * fixed offsets for PNG and WebP and by walking segments for JPEG. Only the return value tells
 * success: a header with width 5 and height 0 gives false but leaves width at 5.
 */
using System.Buffers.Binary;

namespace SnugPack.Engine;

/// <summary>Reads the pixel size from PNG, JPEG and WebP headers without decoding, so headless runs know picture sizes.</summary>
public static class ImageInfo
{
    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        // PNG: signature, then IHDR with big-endian width and height
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            width = BinaryPrimitives.ReadInt32BigEndian(b[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(b[20..]);
            return width > 0 && height > 0;
        }
        // WebP: RIFF....WEBP then a VP8, VP8L or VP8X chunk
        if (b.Length >= 30 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8))
        {
            var chunk = b[12..16];
            if (chunk.SequenceEqual("VP8X"u8))
            {
                // Three little-endian bytes hold the size minus one: 7F 02 00 is 639, so the width
                // is 640.
                width = 1 + (b[24] | b[25] << 8 | b[26] << 16);
                height = 1 + (b[27] | b[28] << 8 | b[29] << 16);
            }
            else if (chunk.SequenceEqual("VP8L"u8))
            {
                // Byte 20 is the VP8L signature; the next 32 bits pack width minus one in the low
                // 14 bits, then height minus one in 14 more.
                uint bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
                width = (int)(bits & 0x3FFF) + 1;
                height = (int)((bits >> 14) & 0x3FFF) + 1;
            }
            else if (chunk.SequenceEqual("VP8 "u8))
            {
                width = BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF;
                height = BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF;
            }
            // An unknown chunk leaves both at 0 and so fails here.
            return width > 0 && height > 0;
        }
        // JPEG: walk the markers to a start-of-frame
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            // The furthest read below ends at i + 8, so this bound covers a whole frame header.
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte m = b[i + 1];
                if (m == 0xFF) { i++; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                bool sof = m is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
                if (sof)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                    return width > 0 && height > 0;
                }
                // The length counts its own two bytes but not the marker's: from i = 2 with length
                // 16, the next marker is at 20.
                i += 2 + len;
            }
        }
        return false;
    }
}
