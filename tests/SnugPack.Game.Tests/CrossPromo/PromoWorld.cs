using System.Text.Json.Nodes;
using Pocketplay;
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.CrossPromoTests;

/// <summary>
/// The cross-promotion as the desktop boots it — the analytics service, the catalogue and the dialog with its look —
/// on the scripted platform set, against a real server on 127.0.0.1 (<see cref="LocalServer"/>). The version file's
/// address is stored under "crosspromo_url" before the services start. The data directory is DIR/data; the store
/// and nothing else lies beside it.
/// </summary>
public sealed class PromoWorld : IDisposable
{
    public const string VersionFile = "crosspromo/data_version.json";
    public const string CatalogueFile = "crosspromo/crosspromo.json";
    public const string OwnPackage = "games.snugpack.app";

    private readonly bool _ownsDir;

    public PromoWorld(LocalServer server, TempDir? dir = null, string? shippedDefault = null, string? url = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? new TempDir();
        Log = new Log { WriteToConsole = false };
        Harness = new EngineHarness(new RuntimeOptions
        {
            StorePath = Dir.File("store.json"),
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Log = Log,
        });
        Harness.Camera.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        if (shippedDefault != null) Rt.Resources.AddText(Pocketplay.CrossPromo.DefaultResource, shippedDefault);
        Rt.Store.SetString(Pocketplay.CrossPromo.UrlKey, url ?? server.Base + "/" + VersionFile);
        var platform = PlatformSet.Scripted(Rt, DataDir);
        App = (HeadlessAppInfo)platform.AppInfo;
        var rows = ServiceBoot.Services.Where(r => r.Components.Any(t =>
            t == typeof(FirebaseSystem) || t == typeof(Pocketplay.CrossPromo) || t == typeof(CrossPromoDialog))).ToList();
        ServiceBoot.Boot(Rt, platform, new BootOptions { Services = rows });
        Promo = Pocketplay.CrossPromo.In(Rt)!;
        Dialog = CrossPromoDialog.In(Rt)!;
        Server = server;
    }

    public TempDir Dir { get; }
    public string DataDir => Dir.File("data");
    public Log Log { get; }
    public EngineHarness Harness { get; }
    public Runtime Rt => Harness.Runtime;
    public HeadlessAppInfo App { get; }
    public LocalServer Server { get; }
    public Pocketplay.CrossPromo Promo { get; }
    public CrossPromoDialog Dialog { get; }

    public List<string> Lines(LogLevel? level = null) =>
        Log.Lines.Where(l => level == null || l.Level == level).Select(l => l.Text).ToList();

    /// <summary>Steps frames until a log line contains <paramref name="text"/> (as often as <paramref name="times"/>).</summary>
    public void StepUntilLine(string text, int times = 1) =>
        Frames.StepUntil(Rt, () => Lines().Count(l => l.Contains(text, StringComparison.Ordinal)) >= times, what: $"a log line with \"{text}\"");

    /// <summary>Steps until the catalogue download (or the up-to-date check) has been dealt with.</summary>
    public void StepUntilCatalogue() =>
        Frames.StepUntil(Rt, () => Lines().Any(l => l.Contains("[crosspromo.json] loaded from http!") || l.Contains("Data version uptodate!")
            || l.StartsWith("CrossPromo: A www error", StringComparison.Ordinal) || l.Contains("is not a JSON object") || l.Contains("no numeric data_version")),
            what: "the end of the version check");

    /// <summary>Steps until no icon download of the catalogue is pending.</summary>
    public void StepUntilIdle() => Frames.StepUntil(Rt, () => Promo.PendingDownloads == 0, what: "the icon downloads to end");

    public void Dispose()
    {
        Harness.Dispose();
        Log.Dispose();
        if (_ownsDir) Dir.Dispose();
    }

    // ---- documents ----

    /// <summary>A version file pointing at the catalogue on the same server.</summary>
    public static string Version(int version) => $$"""{"data_version": {{version}}, "data_pool": "{base}/{{CatalogueFile}}"}""";

    /// <summary>A catalogue: "data_version" then the entries in order.</summary>
    public static string Catalogue(int version, params (string Key, JsonNode? Entry)[] entries)
    {
        var o = new JsonObject { ["data_version"] = version };
        foreach (var (key, entry) in entries) o[key] = entry;
        return o.ToJsonString();
    }

    /// <summary>An enabled game entry whose icon is served at crosspromo/icons/ICON.</summary>
    public static JsonObject Entry(string icon, string? link = null, bool? enabled = true, string? name = null)
    {
        var o = new JsonObject();
        if (enabled is { } on) o["enabled_android"] = on;
        o["icon_filename"] = icon;
        o["icon_link"] = "{base}/crosspromo/icons/" + Uri.EscapeDataString(icon);
        o["dynamic_link"] = link ?? "https://example.com/games/" + Path.GetFileNameWithoutExtension(icon) + "?from=test";
        if (name != null) o["name"] = name;
        return o;
    }

    /// <summary>A small picture of one colour, encoded as PNG or JPEG.</summary>
    public static byte[] Picture(SKEncodedImageFormat format = SKEncodedImageFormat.Png, int size = 64, uint argb = 0xFF5BB8F5)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(new SKColor(argb));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>Serves a version file, a catalogue and a PNG icon for every entry that names one.</summary>
    public static LocalServer ServeCatalogue(int version, string catalogue, TimeSpan delay = default, bool icons = true)
    {
        var server = LocalServer.Start(new Dictionary<string, string> { [VersionFile] = Version(version), [CatalogueFile] = catalogue }, delay);
        if (!icons) return server;
        foreach (var (_, entry) in JsonNode.Parse(catalogue)!.AsObject())
            if (entry is JsonObject o && o["icon_filename"]?.GetValue<string>() is { } icon && Pocketplay.IconFileName.Problem(icon) == null)
                server.Write("crosspromo/icons/" + icon, Picture(icon.EndsWith(".jpg") ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png));
        return server;
    }
}
