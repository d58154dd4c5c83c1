using System.Net;
using System.Net.Http.Headers;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Plain HTTP GETs for the services: a whole-request time-out, a body limit, and redirects followed only while they
/// keep the scheme or raise http to https (at most <see cref="MaxRedirects"/>). Only absolute http and https addresses are fetched.
/// <para>
/// Threading: the request runs on the thread pool; the returned task is completed from the runtime's
/// <see cref="MainThreadDispatcher"/>, so its result (and every continuation that runs synchronously) is seen on the
/// frame loop, at the start of a later frame. Never wait on the task from the loop: the frame would block and the
/// task could never complete. The task never faults; failures come back as a <see cref="HttpFetchResult"/>.
/// </para>
/// </summary>
public sealed class HttpFetcher : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBytes = 1024 * 1024;
    public const int MaxRedirects = 5;

    // Made at the first request, on the worker that sends it: building the handler loads and compiles the HTTP
    // stack, which the frame loop need not wait for at start.
    private readonly Lazy<HttpClient> _client;
    private readonly MainThreadDispatcher _dispatcher;

    public HttpFetcher(MainThreadDispatcher dispatcher, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _dispatcher = dispatcher;
        Timeout = timeout ?? DefaultTimeout;
        MaxBytes = maxBytes;
        _client = new Lazy<HttpClient>(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private HttpClient CreateClient()
    {
        // Redirects are followed by hand so that none can change the scheme.
        var client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = Timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("SnugPack", "1.0"));
        return client;
    }

    /// <summary>Limit on the whole request, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Largest body accepted, in bytes.</summary>
    public int MaxBytes { get; }

    /// <summary>Starts a GET of <paramref name="url"/>; the task completes on the frame loop (see the class summary).</summary>
    public Task<HttpFetchResult> GetAsync(string url)
    {
        var done = new TaskCompletionSource<HttpFetchResult>();
        Start(url, done.SetResult);
        return done.Task;
    }

    /// <summary>
    /// As <see cref="GetAsync"/>, with the result handed to <paramref name="completion"/> on the frame loop. The
    /// completion runs as the dispatcher's own work, so an exception it throws is logged there like any other.
    /// </summary>
    public void Get(string url, Action<HttpFetchResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Start(url, completion);
    }

    private void Start(string url, Action<HttpFetchResult> deliver)
    {
        if (!IsFetchable(url, out var uri))
        {
            var refused = HttpFetchResult.Failure(HttpFetchStatus.Refused, $"not an http or https address: \"{url}\"");
            _dispatcher.Post(() => deliver(refused));
            return;
        }
        _ = Task.Run(async () =>
        {
            var result = await FetchAsync(uri).ConfigureAwait(false);
            _dispatcher.Post(() => deliver(result));
        });
    }

    public static bool IsFetchable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>A redirect keeps the scheme or moves http up to https; https never falls back, no other scheme is followed.</summary>
    public static bool MayRedirect(Uri from, Uri to) =>
        (to.Scheme == Uri.UriSchemeHttp || to.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(to.Host)
        && (to.Scheme == from.Scheme || (from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps));

    private async Task<HttpFetchResult> FetchAsync(Uri uri)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await _client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                if (code is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!MayRedirect(uri, next))
                        return HttpFetchResult.Failure(HttpFetchStatus.Refused, $"redirect from {uri.Scheme} to {next.Scheme} refused ({next})", code);
                    if (hop >= MaxRedirects)
                        return HttpFetchResult.Failure(HttpFetchStatus.Refused, $"more than {MaxRedirects} redirects", code);
                    uri = next;
                    continue;
                }
                if (code is < 200 or >= 300)
                    return HttpFetchResult.Failure(HttpFetchStatus.HttpError, $"HTTP {code} {response.ReasonPhrase}".TrimEnd(), code);
                if (response.Content.Headers.ContentLength is { } announced && announced > MaxBytes)
                    return TooLarge(code);
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var bytes = await ReadBoundedAsync(body, cts.Token).ConfigureAwait(false);
                return bytes == null ? TooLarge(code) : HttpFetchResult.Success(code, bytes);
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return HttpFetchResult.Failure(HttpFetchStatus.TimedOut, $"no complete answer within {Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return HttpFetchResult.Failure(HttpFetchStatus.Failed, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
    }

    private HttpFetchResult TooLarge(int code) =>
        HttpFetchResult.Failure(HttpFetchStatus.TooLarge, $"answer larger than {MaxBytes} bytes", code);

    // Null when the body goes past the limit; never holds more than MaxBytes + one buffer.
    private async Task<byte[]?> ReadBoundedAsync(Stream body, CancellationToken ct)
    {
        using var into = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (into.Length + n > MaxBytes) return null;
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

    public void Dispose()
    {
        if (_client.IsValueCreated) _client.Value.Dispose();
    }
}
