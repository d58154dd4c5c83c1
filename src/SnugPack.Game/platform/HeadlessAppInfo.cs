using SnugPack.Engine;

namespace Pocketplay;

/// <summary>App information for headless runs: fixed facts, and opened addresses recorded instead of shown.</summary>
public sealed class HeadlessAppInfo : IAppInfo
{
    private readonly object _gate = new();
    private readonly List<string> _opened = new();
    private readonly string _dataDirectory;

    public HeadlessAppInfo(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _dataDirectory = dataDirectory;
    }

    public string ProductName { get; set; } = "SnugPack";
    public string Version { get; set; } = "1.0.0";
    public string PackageId { get; set; } = "games.snugpack.app";
    public bool IsNetworkReachable { get; set; } = true;
    public bool IsDevelopmentEditor { get; set; }

    public string DataDirectory
    {
        get
        {
            Directory.CreateDirectory(_dataDirectory);
            return _dataDirectory;
        }
    }

    /// <summary>Addresses accepted by <see cref="OpenUrl"/>, in order.</summary>
    public IReadOnlyList<string> OpenedUrls { get { lock (_gate) return _opened.ToArray(); } }

    /// <summary>False stands for a machine without a web browser: every address is then refused.</summary>
    public bool HasBrowser { get; set; } = true;

    public bool OpenUrl(string url, Log log)
    {
        if (!WebAddress.IsOpenable(url)) { log.Error(WebAddress.RefusalLine(url)); return false; }
        if (!HasBrowser) { log.Error($"App: cannot open \"{url}\": no web browser"); return false; }
        lock (_gate) _opened.Add(url);
        return true;
    }
}
