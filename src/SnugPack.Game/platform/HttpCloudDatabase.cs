using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The cloud JSON database over plain HTTP: a path is read as GET {databaseUrl}/{path}.json from any server that
/// serves the JSON at that path (such as `tools serve`). Without a database address every read fails, so the
/// services keep the configuration the device holds. Reads go through the shared <see cref="HttpFetcher"/> (time-out,
/// body limit) and complete on the frame loop.
/// </summary>
public sealed class HttpCloudDatabase : ICloudDatabase
{
    private readonly Func<string?> _databaseUrl;
    private readonly HttpFetcher _http;
    private readonly MainThreadDispatcher _dispatcher;

    /// <param name="databaseUrl">The database's address, asked for at each read (the configuration record's, or the host's).</param>
    public HttpCloudDatabase(Func<string?> databaseUrl, HttpFetcher http, MainThreadDispatcher dispatcher)
    {
        _databaseUrl = databaseUrl ?? throw new ArgumentNullException(nameof(databaseUrl));
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    public Task<string> GetRawJsonAsync(string path)
    {
        var baseUrl = _databaseUrl()?.Trim().TrimEnd('/');
        if (string.IsNullOrEmpty(baseUrl)) return Failed(new InvalidOperationException("no database address is configured"));
        if (!IsPlainPath(path)) return Failed(new ArgumentException($"\"{path}\" is not a database path"));
        var done = new TaskCompletionSource<string>();
        _http.GetAsync(baseUrl + "/" + path + ".json").ContinueWith(t =>
        {
            var r = t.Result;
            if (r.IsSuccess) done.SetResult(r.Text);
            else done.SetException(new IOException($"GET {path}.json: {r.Error}"));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    // Segments of letters, digits, '_' and '-' only: a path never changes where the request goes.
    private static bool IsPlainPath(string path) =>
        !string.IsNullOrEmpty(path) && path.Split('/').All(s => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'));

    private Task<string> Failed(Exception e)
    {
        var done = new TaskCompletionSource<string>();
        _dispatcher.Post(() => done.SetException(e));
        return done.Task;
    }
}
