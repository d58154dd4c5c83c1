using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pocketplay;

/// <summary>
/// The configuration record's reader, generated at build time with the settings of every record read (fields
/// included, names as written, comments and trailing commas allowed, a name given twice refused), so the start reads
/// the record without reflection or compiling a reader first.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(ConfigAsset))]
public sealed partial class ConfigJson : JsonSerializerContext
{
    /// <summary>
    /// Reads an empty record: the serializer's own set-up (its first use costs tens of milliseconds) done on a worker
    /// before the services boot reads the record on the frame loop.
    /// </summary>
    public static void Prepare() => JsonSerializer.Deserialize("{}", Default.ConfigAsset);
}
