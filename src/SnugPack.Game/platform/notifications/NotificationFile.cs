using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The desktop notification service's file, "notifications.json" in the data directory: the next id to hand out and
/// the scheduled notifications with their fire times in UTC. Reading is bounded (size, count, text length); a damaged
/// file reads as empty with one error line. Writing goes through a temp file and a rename, so a crash leaves the old
/// file or the new one, never half of one.
/// </summary>
public static class NotificationFile
{
    public const string FileName = "notifications.json";
    public const int MaxBytes = 256 * 1024;
    public const int MaxEntries = 64;
    public const int MaxTextLength = 1024;

    public sealed record Contents(int NextId, List<StoredNotification> Notifications)
    {
        public static Contents Empty() => new(1, new List<StoredNotification>());
    }

    public static Contents Read(string path, Log log)
    {
        if (!File.Exists(path)) return Contents.Empty();
        try
        {
            var root = JsonNode.Parse(BoundedFile.ReadAllBytes(path, MaxBytes)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            int next = root["nextId"]?.GetValue<int>() ?? 1;
            var list = new List<StoredNotification>();
            if (root["notifications"] is JsonArray items)
            {
                if (items.Count > MaxEntries) throw new InvalidDataException($"{items.Count} notifications, more than {MaxEntries}");
                foreach (var item in items)
                {
                    if (item is not JsonObject o) throw new InvalidDataException("a notification is not an object");
                    var fire = DateTime.Parse(Text(o, "fireTimeUtc") ?? throw new InvalidDataException("a notification has no fire time"),
                        CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                    list.Add(new StoredNotification(o["id"]?.GetValue<int>() ?? throw new InvalidDataException("a notification has no id"),
                        Text(o, "channel") ?? "", Text(o, "title") ?? "", Text(o, "text") ?? "",
                        Text(o, "smallIcon"), Text(o, "largeIcon"), fire, o["shown"]?.GetValue<bool>() ?? false));
                }
            }
            if (list.Select(n => n.Id).Distinct().Count() != list.Count) throw new InvalidDataException("an id appears twice");
            if (next < 1) next = 1;
            return new Contents(next, list);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException
                                      or IOException or UnauthorizedAccessException)
        {
            log.Error($"Notifications: {path} is damaged ({e.Message}); starting with no scheduled notifications");
            return Contents.Empty();
        }
    }

    public static byte[] Encode(Contents contents)
    {
        var items = new JsonArray();
        foreach (var n in contents.Notifications)
        {
            items.Add(new JsonObject
            {
                ["id"] = n.Id,
                ["channel"] = n.Channel,
                ["title"] = n.Title,
                ["text"] = n.Text,
                ["smallIcon"] = n.SmallIcon,
                ["largeIcon"] = n.LargeIcon,
                ["fireTimeUtc"] = n.FireTimeUtc.ToString("O", CultureInfo.InvariantCulture),
                ["shown"] = n.Shown,
            });
        }
        var root = new JsonObject { ["nextId"] = contents.NextId, ["notifications"] = items };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Writes atomically; false (with a log line) when the file cannot be written.</summary>
    public static bool Write(string path, byte[] bytes, Log log)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Notifications: cannot write {path}: {e.Message}");
            return false;
        }
    }

    // Text fields are cut to a bounded length; a field of another JSON kind is damage.
    private static string? Text(JsonObject o, string key)
    {
        var s = o[key]?.GetValue<string>();
        return s is { Length: > MaxTextLength } ? s[..MaxTextLength] : s;
    }
}
