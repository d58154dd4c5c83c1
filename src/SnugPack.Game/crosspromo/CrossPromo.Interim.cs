/*
 * Downloads bodies on the thread pool and loads and stores catalogue JSON on the caller's thread.
 * Get turns each outcome into a Response, then posts the callback through the runtime's
 * dispatcher.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Pocketplay;

// INTERIM: replaced by the shared HTTP client and cache files once they land.
public sealed partial class CrossPromo
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Error is null only on success; a failure carries its message and an empty Body.
    /// </summary>
    private readonly record struct Response(string? Error, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private void Get(string url, int maxBytes, Action<Response> done)
    {
        var rt = Runtime;
        Task.Run(async () =>
        {
            // Exceptions, timeouts included, become an Error here, so t.Result does not throw and
            // done is still posted.
            try
            {
                using var resp = await Client.GetAsync(url);
                if (!resp.IsSuccessStatusCode) return new Response($"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}", []);
                var b = await resp.Content.ReadAsByteArrayAsync();
                if (b.Length > maxBytes) return new Response("body larger than " + maxBytes, []);
                return new Response(null, b);
            }
            catch (Exception e) { return new Response(e.Message, []); }
        }).ContinueWith(t => rt.Dispatcher.Post(() => done(t.Result)));
    }

    private JsonObject? LoadJsonFromLocal(string name)
    {
        // "crosspromo.dat" is looked up as the resource "crosspromo"; blank text, or JSON that is
        // not an object, gives null.
        var text = Runtime.Resources.LoadText(name.Replace(".dat", ""))?.Trim();
        return string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text) as JsonObject;
    }

    private void SaveJsonToLocal(string name, JsonObject doc) =>
        AtomicFile.Write(Path.Combine(Runtime.Platform.AppInfo.DataDirectory, name), Encoding.UTF8.GetBytes(doc.ToJsonString()));
}

