namespace Pocketplay;

/// <summary>The platform's realtime cloud JSON database, read by slash-separated path.</summary>
public interface ICloudDatabase
{
    /// <summary>
    /// Reads the JSON at <paramref name="path"/> ("config", "config/data_version"). The task completes on the frame
    /// loop with the raw JSON text, faulted with the error, or cancelled (not completed).
    /// </summary>
    Task<string> GetRawJsonAsync(string path);
}
