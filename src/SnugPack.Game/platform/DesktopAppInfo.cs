using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// App information on a desktop: the data directory is the host's choice (see <see cref="AppPlaces"/>), the version
/// the build's (<see cref="AppVersion"/>), reachability comes from the network interfaces, and addresses open in the
/// system's handler (xdg-open on Linux, open on macOS, the shell on Windows).
/// </summary>
public sealed class DesktopAppInfo : IAppInfo
{
    private readonly string _dataDirectory;

    public DesktopAppInfo(string dataDirectory, string productName = "SnugPack", string? version = null, string packageId = "games.snugpack.app")
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _dataDirectory = Path.GetFullPath(dataDirectory);
        ProductName = productName;
        Version = version ?? AppVersion.Current;
        PackageId = packageId;
    }

    public string ProductName { get; }
    public string Version { get; }
    public string PackageId { get; }
    public bool IsDevelopmentEditor => false;

    public string DataDirectory
    {
        get
        {
            Directory.CreateDirectory(_dataDirectory);
            return _dataDirectory;
        }
    }

    public bool IsNetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>
    /// The program that receives the address as its only argument; null uses the shell (Windows). Defaults to the
    /// platform's handler; a host may point it elsewhere.
    /// </summary>
    public string? OpenerCommand { get; set; } =
        OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// When set, accepted addresses are appended to this file, one a line, instead of being handed to the handler:
    /// window tests and screenshots click links without starting a browser.
    /// </summary>
    public string? RecordUrlsTo { get; set; }

    public bool OpenUrl(string url, Log log)
    {
        if (!WebAddress.IsOpenable(url)) { log.Error(WebAddress.RefusalLine(url)); return false; }
        if (RecordUrlsTo != null)
        {
            try
            {
                File.AppendAllText(RecordUrlsTo, url + "\n");
                log.Info($"App: \"{WithoutQuery(url)}\" recorded in {RecordUrlsTo} instead of opened");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"App: cannot record \"{url}\" in {RecordUrlsTo}: {e.Message}");
                return false;
            }
        }
        // The address travels as one argument, never through a shell command line.
        var psi = OpenerCommand == null
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OpenerCommand) { UseShellExecute = false, ArgumentList = { url } };
        try
        {
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"App: cannot open \"{url}\": {e.Message}");
            return false;
        }
    }

    // Log lines never show an address's query: it may carry a token.
    private static string WithoutQuery(string url) => url.IndexOfAny(['?', '#']) is var i and >= 0 ? url[..i] : url;
}
