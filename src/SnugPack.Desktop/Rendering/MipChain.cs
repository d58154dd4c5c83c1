namespace SnugPack.Desktop;

/// <summary>
/// A texture's mipmap chain made on the CPU, each level a 2×2 box filter of the one before (premultiplied pixels, so
/// edges do not darken), down to 1×1, laid out one level after another as raylib uploads them. Making them here
/// instead of with the GPU's mipmap generation keeps an upload from waiting for the frames still being drawn
/// (software GL finishes its queued drawing first: 60–80 ms for a 64×64 picture on a busy machine).
/// </summary>
internal static class MipChain
{
    public static int Levels(int width, int height) => 32 - int.LeadingZeroCount(Math.Max(width, height));

    /// <summary>Bytes of the whole chain of a <paramref name="width"/>×<paramref name="height"/> RGBA texture.</summary>
    public static int Bytes(int width, int height)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * 4;
        return checked((int)total);
    }

    /// <summary>Fills the levels after the first, which <paramref name="chain"/> holds at its start; returns the level count.</summary>
    public static int Build(Span<byte> chain, int width, int height)
    {
        var levels = Levels(width, height);
        int offset = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = chain.Slice(offset, w * h * 4);
            var dst = chain.Slice(offset + w * h * 4, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
            offset += w * h * 4;
            (w, h) = (nw, nh);
        }
        return levels;
    }
}
