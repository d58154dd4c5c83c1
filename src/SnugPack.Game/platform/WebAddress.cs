namespace Pocketplay;

/// <summary>Which addresses may be handed to the system's handler: absolute http and https ones only.</summary>
public static class WebAddress
{
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    internal static string RefusalLine(string? url) => $"App: refusing to open \"{url}\": only http and https addresses are opened";
}
