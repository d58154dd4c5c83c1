using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SnugPack.Serve;

/// <summary>What a <see cref="FolderServer"/> serves and how it misbehaves on purpose.</summary>
public sealed record FolderServerOptions
{
    /// <summary>The folder whose files are served; "/a/b.json" is ROOT/a/b.json.</summary>
    public required string Root { get; init; }

    /// <summary>Port on 127.0.0.1; 0 takes a free one (see <see cref="FolderServer.BaseAddress"/>).</summary>
    public int Port { get; init; }

    /// <summary>Every answer is held back this long (the request still ends when the client gives up).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Every request is answered with this status and a short text body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Every request is answered 200 with bytes that are not JSON.</summary>
    public bool Garbage { get; init; }
}

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 that serves a folder of files: the desktop's cloud JSON database and
/// cross-promotion host for developers and tests. In a served ".json" file every "{base}" becomes the server's own
/// address, so sample files can point at each other. Paths cannot leave the folder. Fault switches (delay, status,
/// garbage) make the failure paths easy to try by hand.
/// </summary>
public sealed class FolderServer : IAsyncDisposable
{
    public const string BasePlaceholder = "{base}";

    /// <summary>Largest JSON file answered from memory.</summary>
    public const long MaxJsonBytes = 64L * 1024 * 1024;

    private static readonly byte[] GarbageBody = Encoding.UTF8.GetBytes("<html>\u0001\u0002 not json {{{ \uFFFD");

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly ConcurrentQueue<string> _requests = new();

    private FolderServer(WebApplication app, FolderServerOptions options, string root)
    {
        _app = app;
        Options = options;
        _root = root;
    }

    public FolderServerOptions Options { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseAddress { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>Paths asked for so far, in arrival order ("/config.json").</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Raised for every answered request with one line ("GET /config.json 200 123 bytes"), on a server thread.</summary>
    public event Action<string>? Answered;

    /// <summary>Starts listening; throws <see cref="IOException"/> when the port is taken or the folder is missing.</summary>
    public static async Task<FolderServer> StartAsync(FolderServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no folder {root}");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is not 0..65535");

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = new FolderServer(app, options, root);
        app.Run(server.HandleAsync);
        try { await app.StartAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not IOException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"cannot listen on 127.0.0.1:{options.Port}: {e.Message}", e);
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseAddress = $"http://127.0.0.1:{server.Port}";
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        _requests.Enqueue(path);
        var (status, body, type, file) = Answer(context.Request.Method, path);
        if (Options.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(Options.Delay, context.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { Answered?.Invoke($"{context.Request.Method} {path} abandoned by the client"); return; }
        }
        context.Response.StatusCode = status;
        context.Response.Headers.CacheControl = "no-store";
        long length;
        try
        {
            if (!MayHaveBody(status))
            {
                // 1xx, 204 and 304 carry no body: writing one (or its length) is a protocol error.
                length = 0;
            }
            else if (file != null)
            {
                // Pictures and other files go out as they are read: a large one is refused by a client from its
                // length without the server holding it all first.
                length = file.Length;
                context.Response.ContentType = type;
                context.Response.ContentLength = length;
                await context.Response.SendFileAsync(file.FullName, context.RequestAborted).ConfigureAwait(false);
            }
            else
            {
                length = body.Length;
                context.Response.ContentType = type;
                context.Response.ContentLength = length;
                await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { return; }
        Answered?.Invoke($"{context.Request.Method} {path} {status} {length} bytes");
    }

    /// <summary>Statuses whose answers have a body (all but 1xx, 204 and 304).</summary>
    public static bool MayHaveBody(int status) => status is >= 200 and not 204 and not 304;

    // A JSON file is answered from memory with "{base}" replaced; any other file is streamed from disk.
    private (int Status, byte[] Body, string Type, FileInfo? File) Answer(string method, string path)
    {
        if (Options.Status is { } forced) return (forced, Encoding.UTF8.GetBytes($"status {forced} (fault switch)\n"), "text/plain", null);
        if (Options.Garbage) return (200, GarbageBody, "application/json", null);
        if (method is not ("GET" or "HEAD")) return (405, Encoding.UTF8.GetBytes("only GET\n"), "text/plain", null);
        var file = Resolve(path);
        // Only regular files: a pipe would hold the request for ever, a device would stream for ever.
        if (file == null || !SnugPack.Engine.BoundedFile.IsRegular(file)) return (404, Encoding.UTF8.GetBytes("not found\n"), "text/plain", null);
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return (200, [], ContentType(file), new FileInfo(file));
        byte[] bytes;
        try { bytes = SnugPack.Engine.BoundedFile.ReadAllBytes(file, MaxJsonBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (500, Encoding.UTF8.GetBytes($"cannot read: {e.Message}\n"), "text/plain", null);
        }
        var text = Encoding.UTF8.GetString(bytes).Replace(BasePlaceholder, BaseAddress, StringComparison.Ordinal);
        return (200, Encoding.UTF8.GetBytes(text), "application/json; charset=utf-8", null);
    }

    // A request path maps to a file inside the root, or to nothing.
    internal string? Resolve(string requestPath)
    {
        var relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\')) return null;
        foreach (var segment in relative.Split('/'))
            if (segment is "" or "." or "..") return null;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // Links are not followed, a file's or a folder's on the way: one inside the folder may lead anywhere.
        var current = _root;
        foreach (var segment in relative.Split('/'))
        {
            current = Path.Combine(current, segment);
            try { if (new FileInfo(current).LinkTarget != null) return null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return full;
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".webp" => "image/webp",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    public async ValueTask DisposeAsync()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(grace.Token).ConfigureAwait(false); }
        finally { await _app.DisposeAsync().ConfigureAwait(false); }
    }
}
