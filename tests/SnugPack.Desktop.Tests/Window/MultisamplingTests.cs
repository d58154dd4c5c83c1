/*
 * Checks the decision to ask for multisampling from made-up machines: each row gives two Mesa
 * variables and the one device path that exists, then the expected answer and a fragment of the
 * reason. No window or GPU is needed.
 */
namespace SnugPack.Desktop.Tests.Window;

public class MultisamplingTests
{
    [Theory]
    // A GPU device: multisampled, whatever else is set.
    [InlineData(null, null, "/dev/dri", true, null)]
    [InlineData(null, null, "/dev/nvidiactl", true, null)]
    [InlineData("0", null, "/dev/dri", true, null)]
    [InlineData("false", null, "/dev/dri", true, null)]
    [InlineData(null, "radeonsi", "/dev/dri", true, null)]
    // Drawn on the CPU: no GPU device, or Mesa told to draw in software.
    [InlineData(null, null, null, false, "no GPU device")]
    [InlineData("1", null, "/dev/dri", false, "LIBGL_ALWAYS_SOFTWARE")]
    [InlineData("true", null, "/dev/dri", false, "LIBGL_ALWAYS_SOFTWARE")]
    [InlineData(null, "llvmpipe", "/dev/dri", false, "GALLIUM_DRIVER is llvmpipe")]
    [InlineData(null, "softpipe", "/dev/dri", false, "GALLIUM_DRIVER is softpipe")]
    public void Multisampling_is_asked_for_only_where_a_GPU_draws(string? software, string? gallium, string? device, bool wanted, string? why)
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = software, ["GALLIUM_DRIVER"] = gallium };
        // Both lookups are passed in, so the real environment and /dev are not consulted. With a
        // null device no path matches, which stands for a machine without a GPU.
        var result = Multisampling.Wanted(k => env.GetValueOrDefault(k), p => p == device, out var reason);
        // Elsewhere the answer is yes whatever the row says, so the expected columns apply to
        // Linux alone.
        if (!OperatingSystem.IsLinux())
        {
            Assert.True(result);
            return;
        }
        Assert.Equal(wanted, result);
        // A reason is given only with a refusal.
        if (why == null) Assert.Null(reason);
        else Assert.Contains(why, reason);
    }
}
