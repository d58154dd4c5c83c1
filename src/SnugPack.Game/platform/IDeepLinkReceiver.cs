namespace Pocketplay;

/// <summary>A received deep link, with its address exactly as it arrived.</summary>
public sealed class DeepLinkEventArgs(string url) : EventArgs
{
    public string Url { get; } = url;
}

/// <summary>The platform's deep-link receiver.</summary>
public interface IDeepLinkReceiver
{
    /// <summary>
    /// Raised for each received link, on the receiver's own thread (not the frame loop). A link that opened the app
    /// is held until the first handler subscribes; other links that arrive with no handler are not seen.
    /// </summary>
    event EventHandler<DeepLinkEventArgs>? DynamicLinkReceived;
}
