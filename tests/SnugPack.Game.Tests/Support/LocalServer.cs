/*
 * Serves a temporary folder over real HTTP so that tests can exercise code that downloads files.
 * Start writes the given files before it starts the server and blocks until that is done; the
 * Write overloads add or replace files in the same folder later on. The instance owns both the
 * folder and the server, so disposing it ends both.
 */
using SnugPack.Serve;

namespace SnugPack.Game.Tests;

/// <summary>A real HTTP server on 127.0.0.1 serving a temp folder (the same server as `tools serve`).</summary>
public sealed class LocalServer : IDisposable
{
    private LocalServer(TempDir dir, FolderServer server)
    {
        Dir = dir;
        Server = server;
    }

    public TempDir Dir { get; }
    public FolderServer Server { get; }
    public string Base => Server.BaseAddress;

    /// <summary>Starts a server over a new folder holding <paramref name="files"/> (path relative to the folder, text).</summary>
    public static LocalServer Start(IReadOnlyDictionary<string, string>? files = null, TimeSpan delay = default, int? status = null, bool garbage = false)
    {
        var dir = new TempDir();
        foreach (var (path, text) in files ?? new Dictionary<string, string>()) Write(dir, path, text);
        var server = FolderServer.StartAsync(new FolderServerOptions { Root = dir.Path, Delay = delay, Status = status, Garbage = garbage })
            .GetAwaiter().GetResult();
        return new LocalServer(dir, server);
    }

    public void Write(string path, string text) => Write(Dir, path, text);

    public void Write(string path, byte[] bytes)
    {
        var full = Dir.File(path);
        // File writes don't create folders, so a path such as "levels/a.json" needs its parent
        // made first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private static void Write(TempDir dir, string path, string text)
    {
        var full = dir.File(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // The server stops before the folder goes, so that no request is still reading files
        // during the delete.
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dir.Dispose();
    }
}
