using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>Called with the downloaded text of a version file.</summary>
public delegate void JsonDataReadyCallback(string sJson);

/// <summary>
/// The catalogue of other games to advertise. At creation it puts the device's catalogue in force (cache or shipped
/// default), takes this game's own entry out (with the switch for cross-promotion) and the disabled entries, prepares
/// the next entry; on its first frame it checks the server's version; a newer catalogue is downloaded, cached and put in force at once.
/// For the entry up next it makes sure the icon is on hand (shipped, cached, or downloaded now) and offers its landing
/// link and icon to <see cref="CrossPromoDialog"/>. Everything runs on the main loop; downloads resume there.
/// <para>
/// Everything in a downloaded catalogue is outside input: an icon's name must be a plain file name
/// (<see cref="IconFileName"/>), icon bytes are stored only when they decode as a PNG or JPEG of a sane size, landing
/// links must be http or https, and bodies are bounded in size. An entry that breaks a rule is not offered.
/// </para>
/// </summary>
public sealed class CrossPromo : Singleton<CrossPromo>
{
    public const string CacheFile = "crosspromo.dat";
    public const string CatalogueDownloadName = "crosspromo.json";
    public const string DefaultResource = "crosspromo";
    public const string UrlKey = "crosspromo_url";
    public const string ResourceFolder = "crosspromo/";

    /// <summary>Largest icon read; the version file and the catalogue go through the platform's client (1 MB).</summary>
    public const int MaxIconBytes = 2 * 1024 * 1024;

    /// <summary>Longest game name the dialog shows.</summary>
    public const int MaxNameChars = 32;

    /// <summary>How much of a downloaded body the log shows.</summary>
    public const int LoggedBodyChars = 4096;

    /// <summary>
    /// Address of the version file when the store holds none. The build gives none on the desktop (the host passes
    /// one with --crosspromo-url); without any address no check is made.
    /// </summary>
    [NotCopied] public string sDefaultCrosspromoURL = "";

    /// <summary>Position of the current entry among the catalogue's game entries.</summary>
    [NotCopied] public int iPromoIndex;

    /// <summary>Key of the entry the dialog shows next; empty means none.</summary>
    [NotCopied] public string sCurrentKey = "";

    /// <summary>The catalogue in force, or none.</summary>
    [NotCopied] public JsonObject? promo_data;

    /// <summary>Icon downloads of the current entry's file not yet finished successfully.</summary>
    [NotCopied] public int nDownloading;

    /// <summary>Cross-promotion switched on for this game by the catalogue's own entry.</summary>
    [NotCopied] public bool bCrossPromoEnabled = true;

    // Downloads in flight per icon file: a late completion for an earlier entry's file never touches the count of
    // the current entry's file.
    private readonly Dictionary<string, int> _pendingByFile = new(StringComparer.Ordinal);

    // Why the current entry is not offered (a bad icon name, a link that may not be opened, not an object), or null.
    private string? _currentRefusal;

    private PlatformSet Platform => Runtime.Platform;

    // An answer that comes once the service's destruction was asked for, in that frame or after, is left alone: it
    // would only start downloads for an object on its way out.
    private bool Gone => Owner.IsDestroyed || Owner.IsBeingDestroyed;

    [NotCopied] private JsonCacheFile? _cache;
    [NotCopied] private HttpFetcher? _iconHttp;
    [NotCopied] private bool _checkStarted;

    private JsonCacheFile Cache => _cache ??= new JsonCacheFile(() => Platform.AppInfo.DataDirectory, Runtime.Resources, Log, JsonCacheLines.CrossPromo);

    // Icons have a limit of their own; one client per service, kept for its whole life.
    private HttpFetcher IconHttp => _iconHttp ??= new HttpFetcher(Runtime.Dispatcher, maxBytes: MaxIconBytes);

    protected override void Awake()
    {
        base.Awake();
        if (doNotClear) return;
        Initialize();
    }

    // The check waits for the first frame: the remote configuration's service, created before this one, has then
    // stored the address of the configuration on the device.
    protected override void Start()
    {
        base.Start();
        if (_checkStarted || !ReferenceEquals(In(Runtime), this)) return;
        _checkStarted = true;
        CheckServer();
    }

    // ---- Public operations (the dialog's) ----

    /// <summary>A catalogue is in force, switched on, the network is up, an entry is chosen and its icon is on hand.</summary>
    public bool IsAvailable() =>
        promo_data != null && bCrossPromoEnabled && IsNetworkAvailable() && sCurrentKey.Length > 0 && nDownloading <= 0
        && _currentRefusal == null;

    /// <summary>The current entry's "dynamic_link", or empty.</summary>
    public string GetLandingURL() => Member(CurrentEntry(), "dynamic_link") ?? "";

    public string GetCurrentKey() => sCurrentKey;

    /// <summary>Icon downloads in flight, for every entry.</summary>
    public int PendingDownloads => _pendingByFile.Values.Sum();

    /// <summary>The current entry's "name" for the dialog, cut to <see cref="MaxNameChars"/> characters; empty without one.</summary>
    public string GetCurrentName()
    {
        var name = Member(CurrentEntry(), "name");
        if (string.IsNullOrWhiteSpace(name)) return "";
        var b = new StringBuilder();
        foreach (var c in name.Trim())
        {
            if (b.Length == MaxNameChars) break;
            if (!char.IsControl(c)) b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>Puts the current entry's icon into <paramref name="imgDest"/>, drawn in opaque white; false when no icon is found.</summary>
    public bool LoadIcon(UiImage imgDest)
    {
        imgDest.Color = Color.White;
        return LoadFileToImage(imgDest, "icon_filename");
    }

    /// <summary>Moves to the next entry and makes its icon available.</summary>
    public void PreloadNext()
    {
        Log.Info("CrossPromo: Preload next advert");
        if (promo_data == null) return;
        sCurrentKey = GetNextPromoKey();
        Log.Info("CrossPromo: Next advert is [" + sCurrentKey + "]");
        _currentRefusal = null;
        if (sCurrentKey.Length == 0) return;
        nDownloading = 0;
        var entry = CurrentEntry();
        if (entry == null)
        {
            Refuse("its value is not an object");
            return;
        }
        var link = Member(entry, "dynamic_link");
        if (!string.IsNullOrEmpty(link) && !WebAddress.IsOpenable(link))
        {
            Refuse("its link \"" + ForLog(link) + "\" is not an http or https address");
            return;
        }
        var file = Member(entry, "icon_filename");
        if (IconFileName.Problem(file) is { } problem)
        {
            Refuse("its icon name \"" + Printable(file) + "\" is refused: " + problem);
            return;
        }
        PreloadImage(file!, Member(entry, "icon_link") ?? "");
    }

    // ---- Creation and the catalogue ----

    private void Initialize()
    {
        promo_data = LoadJsonFromLocal(CacheFile);
        if (promo_data != null)
        {
            DeleteCurrentAppFromList();
            RemoveDisabledApps();
            PreloadNext();
        }
    }

    private void CheckServer()
    {
        // The host's address (--crosspromo-url) comes before the stored one and the built-in default.
        var host = Runtime.Services.Get<BootOptions>()?.CrossPromoUrl;
        var url = !string.IsNullOrEmpty(host) ? host : Runtime.Store.GetString(UrlKey, sDefaultCrosspromoURL);
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("CrossPromo: no address of the version file is set; the catalogue on the device stays in force");
            return;
        }
        LoadJsonFromServer(url);
    }

    private void DeleteCurrentAppFromList()
    {
        if (promo_data == null) return;
        var id = Platform.AppInfo.PackageId;
        string? own = null;
        foreach (var (key, value) in promo_data)
        {
            if (key == id || (value is JsonObject o && Member(o, "ios_bundle_id") == id)) { own = key; break; }
        }
        if (own == null) return;
        var ownEntry = promo_data[own] as JsonObject;
        if (ownEntry != null && ownEntry.TryGetPropertyValue("enable_cross_promo", out var flag))
        {
            bCrossPromoEnabled = IsTrue(flag);
            Log.Info(bCrossPromoEnabled ? "CrossPromo: Enabled!" : "CrossPromo: Disabled!");
        }
        else
        {
            bCrossPromoEnabled = false;
            Log.Info("CrossPromo: Disabled!");
        }
        promo_data.Remove(own);
    }

    private void RemoveDisabledApps()
    {
        while (RemoveDisabled()) { }
    }

    private bool RemoveDisabled()
    {
        if (promo_data == null) return false;
        foreach (var (key, value) in promo_data)
        {
            if (key == "data_version") continue;
            if (value is JsonObject o && o.TryGetPropertyValue("enabled_android", out var on) && IsTrue(on)) continue;
            promo_data.Remove(key);
            return true;
        }
        return false;
    }

    private string GetNextPromoKey()
    {
        if (promo_data == null) return "";
        iPromoIndex++;
        if (iPromoIndex >= promo_data.Count - 1) iPromoIndex = 0;
        int i = 0;
        foreach (var (key, _) in promo_data)
        {
            if (key == "data_version") continue;
            if (i == iPromoIndex) return key;
            i++;
        }
        return "";
    }

    private JsonObject? CurrentEntry() =>
        promo_data != null && sCurrentKey.Length > 0 && promo_data.TryGetPropertyValue(sCurrentKey, out var v) ? v as JsonObject : null;

    private void Refuse(string why)
    {
        _currentRefusal = why;
        Log.Error("CrossPromo: entry [" + sCurrentKey + "] is not offered: " + why);
    }

    // ---- Icons ----

    private void PreloadImage(string fileName, string url)
    {
        var stem = IconFileName.Stem(fileName);
        if (Runtime.Resources.LoadTexture(ResourceFolder + stem) != null)
        {
            Log.Info("CrossPromo: Image present in Resources [crosspromo/" + fileName + "]");
            return;
        }
        if (File.Exists(GetLocalPath(fileName)))
        {
            Log.Info("CrossPromo: Image present on SDCard [" + fileName + "]");
            return;
        }
        nDownloading++;
        // One download per file at a time: a second request for a file still on its way waits for the first.
        if (_pendingByFile.GetValueOrDefault(fileName) > 0) return;
        LoadImageFromHttp(fileName, url);
    }

    private string GetLocalPath(string fileName) => Path.Combine(Platform.AppInfo.DataDirectory, fileName);

    private bool LoadFileToImage(UiImage imgDest, string member)
    {
        var fileName = Member(CurrentEntry(), member) ?? "";
        if (IconFileName.Problem(fileName) is { } problem)
        {
            Log.Error("CrossPromo: icon name \"" + Printable(fileName) + "\" is refused: " + problem);
            return false;
        }
        var stem = IconFileName.Stem(fileName);
        if (Runtime.Resources.LoadSprite(ResourceFolder + stem) is { } shipped)
        {
            Log.Info("CrossPromo: Image found in Resources crosspromo/" + fileName);
            imgDest.Sprite = shipped;
            return true;
        }
        var path = GetLocalPath(fileName);
        if (!File.Exists(path))
        {
            Log.Info("CrossPromo: Image NOT found on local path [" + fileName + "]");
            return false;
        }
        Log.Info("CrossPromo: Image found on local path [" + path + "]");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxIconBytes) { Log.Error($"CrossPromo: icon file {path} is larger than {MaxIconBytes} bytes"); return false; }
            bytes = BoundedFile.ReadAllBytes(path, MaxIconBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CrossPromo: cannot read icon file " + path + ": " + e.Message);
            return false;
        }
        if (DecodeIcon(fileName, bytes, out var why) is not { } texture)
        {
            Log.Error("CrossPromo: icon file " + path + " is not usable: " + why);
            return false;
        }
        imgDest.Sprite = new Sprite(texture, 100f, pivot: new System.Numerics.Vector2(0f, 0f), name: ResourceFolder + fileName);
        return true;
    }

    private static Texture? DecodeIcon(string name, byte[] bytes, out string why) => IconPicture.Decode(ResourceFolder + name, bytes, out why);

    private void SaveImageToFile(string fileName, byte[] bytes)
    {
        var path = GetLocalPath(fileName);
        AtomicFile.Write(path, bytes);
        Log.Info("CrossPromo: File saved! [" + path + "]");
    }

    // ---- Network ----

    private void LoadJsonFromServer(string url) => CheckJsonVersion(url, OnDataVersionReceived);

    private void CheckJsonVersion(string url, JsonDataReadyCallback callback)
    {
        Log.Info("CrossPromo: Check for new data on URL [" + ForLog(url) + "]");
        Platform.Http.Get(url, r =>
        {
            if (Gone) return;
            if (!r.IsSuccess) { WwwError(r.Error); return; }
            callback(r.Text);
        });
    }

    private void OnDataVersionReceived(string sJson)
    {
        var versionFile = ParseObject(sJson, out var parseError);
        if (versionFile == null)
        {
            Log.Error("CrossPromo: the version file is not a JSON object (" + parseError + "): " + LoggedBody(sJson));
            return;
        }
        if (!TryVersion(versionFile, out var server))
        {
            Log.Error("CrossPromo: the version file has no numeric data_version: " + LoggedBody(sJson));
            return;
        }
        int local = 0;
        if (promo_data != null && !TryVersion(promo_data, out local))
        {
            Log.Error("CrossPromo: the catalogue in force has no numeric data_version; nothing is downloaded");
            return;
        }
        if (local < server)
        {
            Log.Info("CrossPromo: New version available. [Server:" + Text(server) + "] [Local:" + Text(local) + "]");
            var pool = versionFile.TryGetPropertyValue("data_pool", out var p) ? ConfigText.Of(p) : "";
            LoadJsonFromHttp(CatalogueDownloadName, pool);
        }
        else
        {
            Log.Info("CrossPromo: Data version uptodate! [" + Text(local) + "]");
        }
    }

    private void LoadJsonFromHttp(string sFileName, string sURL)
    {
        Log.Info("CrossPromo: Load file [" + sFileName + "] from URL [" + ForLog(sURL) + "]");
        Platform.Http.Get(sURL, r =>
        {
            if (Gone) return;
            if (!r.IsSuccess) { WwwError(r.Error); return; }
            var text = r.Text;
            Log.Info("CrossPromo: " + LoggedBody(text));
            var doc = ParseObject(text, out var parseError);
            if (doc == null)
            {
                Log.Error("CrossPromo: the downloaded catalogue is not a JSON object (" + parseError + "); the catalogue in force stays");
                return;
            }
            promo_data = doc;
            SaveJsonToLocal(sFileName.Replace(".json", ".dat", StringComparison.Ordinal), doc);
            DeleteCurrentAppFromList();
            RemoveDisabledApps();
            PreloadNext();
            Log.Info("CrossPromo: File [" + sFileName + "] loaded from http! " + Text(r.Body!.Length) + " bytes");
        });
    }

    private void LoadImageFromHttp(string sFileName, string sURL)
    {
        Log.Info("CrossPromo: Load file [" + sFileName + "] from URL [" + ForLog(sURL) + "]");
        _pendingByFile[sFileName] = _pendingByFile.GetValueOrDefault(sFileName) + 1;
        IconHttp.Get(sURL, r =>
        {
            if (Gone) return;
            _pendingByFile[sFileName]--;
            if (_pendingByFile[sFileName] <= 0) _pendingByFile.Remove(sFileName);
            bool current = Member(CurrentEntry(), "icon_filename") == sFileName;
            if (!r.IsSuccess) { WwwError(r.Error); return; }
            var body = r.Body!;
            if (DecodeIcon(sFileName, body, out var why) == null)
            {
                Log.Error("CrossPromo: icon [" + sFileName + "] from URL [" + ForLog(sURL) + "] is refused: " + why + "; nothing is written");
                return;
            }
            try { SaveImageToFile(sFileName, body); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("CrossPromo: cannot save icon [" + sFileName + "]: " + e.Message);
                return;
            }
            // Only the download of the current entry's own file makes that entry ready.
            if (current) nDownloading = 0;
            Log.Info("CrossPromo: File [" + sFileName + "] loaded from http! " + Text(body.Length) + " bytes");
        });
    }

    private bool IsNetworkAvailable() => Platform.AppInfo.IsNetworkReachable;

    private void WwwError(string? error) => Log.Error("CrossPromo: A www error occurred during file loading: " + WithoutQueries(error ?? ""));

    // An error text may quote an address (a refused redirect, say): its query is cut like everywhere else.
    private static string WithoutQueries(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"(\b[a-zA-Z][a-zA-Z0-9+.-]*:(?:\\?/){2}[^\s""'?#]*)[?#][^\s""')]*", "$1");

    // ---- Cache file ----

    private JsonObject? LoadJsonFromLocal(string sFileName) => Cache.Load(sFileName);

    private void SaveJsonToLocal(string sFileName, JsonObject objJson) => Cache.Save(sFileName, objJson);

    // ---- Helpers ----

    /// <summary>A member's text when it is a string, else null: names and links are never taken from other kinds.</summary>
    private static string? Member(JsonObject? entry, string name) =>
        entry != null && entry.TryGetPropertyValue(name, out var v) && v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String
            ? jv.GetValue<string>() : null;

    private static bool IsTrue(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    private static bool TryVersion(JsonObject doc, out int version)
    {
        var v = JsonCacheFile.Version(doc);
        version = v ?? 0;
        return v != null;
    }

    private static JsonObject? ParseObject(string text, out string error)
    {
        error = "";
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
            if (node is JsonObject o) return o;
            error = node == null ? "null" : node.GetValueKind().ToString().ToLowerInvariant();
            return null;
        }
        catch (JsonException e)
        {
            error = text.Trim().Length == 0 ? "empty" : e.Message;
            return null;
        }
    }

    /// <summary>The address without its query and fragment, as every log line shows it.</summary>
    internal static string ForLog(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return Printable(cut < 0 ? url : url[..cut]);
    }

    // A downloaded body on one line of bounded length: control characters become blanks (a server cannot forge log
    // lines) and the addresses in it lose their queries (a link's access token stays out of the log).
    private static string LoggedBody(string text)
    {
        var head = text.Length <= LoggedBodyChars ? text : text[..LoggedBodyChars];
        var line = WithoutQueries(string.Create(head.Length, head, static (span, h) =>
        {
            for (int i = 0; i < h.Length; i++) span[i] = char.IsControl(h[i]) ? ' ' : h[i];
        }));
        return text.Length <= LoggedBodyChars ? line : line + "… (" + Text(text.Length) + " characters)";
    }

    /// <summary>Control characters shown as escapes, so outside text cannot forge log lines; long texts cut.</summary>
    private static string Printable(string? s)
    {
        if (s == null) return "";
        var b = new StringBuilder(Math.Min(s.Length, 120));
        foreach (var c in s.Length > 120 ? s[..120] : s)
            b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        if (s.Length > 120) b.Append("…");
        return b.ToString();
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
