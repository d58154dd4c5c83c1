namespace SnugPack.Desktop;

/// <summary>
/// Whether the window asks for 4× multisampling. On a GPU it costs next to nothing and smooths the edges of turned
/// sprites; where OpenGL is drawn by the CPU (Mesa's llvmpipe, on a Linux machine with no GPU device) it fills and
/// resolves four samples for every pixel, and under a busy CPU that alone made frames of 25–42 ms (the buffer swap),
/// against none over 25 ms without it. The pictures are drawn smooth already; only the edges of turned sprites are a
/// little harder without it.
/// </summary>
internal static class Multisampling
{
    /// <summary>False where the drawing will be done in software; <paramref name="reason"/> then says why.</summary>
    public static bool Wanted(Func<string, string?> env, Func<string, bool> deviceExists, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var software = env("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(software) && software != "0" && !software.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            reason = "LIBGL_ALWAYS_SOFTWARE is set";
            return false;
        }
        if (env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe")
        {
            reason = $"GALLIUM_DRIVER is {env("GALLIUM_DRIVER")}";
            return false;
        }
        // Every GPU driver gives a DRM device (/dev/dri), the proprietary NVIDIA one its own as well.
        if (!deviceExists("/dev/dri") && !deviceExists("/dev/nvidiactl"))
        {
            reason = "no GPU device (/dev/dri)";
            return false;
        }
        return true;
    }

    public static bool Wanted(out string? reason) =>
        Wanted(Environment.GetEnvironmentVariable, p => Directory.Exists(p) || File.Exists(p), out reason);
}
