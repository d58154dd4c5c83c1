using System.Text;

namespace Pocketplay;

public enum HttpFetchStatus
{
    /// <summary>A 2xx answer whose whole body is in <see cref="HttpFetchResult.Body"/>.</summary>
    Ok,
    /// <summary>The server answered with a status outside 2xx (after redirects).</summary>
    HttpError,
    /// <summary>The whole request did not finish within the time-out.</summary>
    TimedOut,
    /// <summary>The body was (or announced to be) larger than the limit; nothing of it is kept.</summary>
    TooLarge,
    /// <summary>Not fetched: not an http(s) address, a redirect that changes the scheme, or too many redirects.</summary>
    Refused,
    /// <summary>No answer: connection refused or reset, name not found, broken transfer.</summary>
    Failed,
}

/// <summary>The outcome of one GET: the body on success, otherwise a one-line reason for the log.</summary>
public sealed record HttpFetchResult(HttpFetchStatus Status, int StatusCode, byte[]? Body, string? Error)
{
    public bool IsSuccess => Status == HttpFetchStatus.Ok;

    /// <summary>The body as UTF-8 text (invalid bytes become U+FFFD); empty without a body.</summary>
    public string Text => Body == null ? "" : Encoding.UTF8.GetString(Body);

    internal static HttpFetchResult Success(int code, byte[] body) => new(HttpFetchStatus.Ok, code, body, null);

    internal static HttpFetchResult Failure(HttpFetchStatus status, string error, int code = 0) => new(status, code, null, error);
}
