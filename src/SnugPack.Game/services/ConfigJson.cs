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
public sealed partial class ConfigJson : JsonSerializerContext;
