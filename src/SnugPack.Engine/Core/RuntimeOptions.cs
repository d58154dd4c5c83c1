namespace SnugPack.Engine;

/// <summary>What the host decides when it creates a runtime.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Seed of the uniform random source.</summary>
    public int Seed { get; set; } = 12345;

    /// <summary>File of the persistent key-value store; null keeps the store in memory only.</summary>
    public string? StorePath { get; set; }

    /// <summary>Folder that resources are loaded from; null means none are packaged.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>A log to share (for example the host's); a new one is made otherwise.</summary>
    public Log? Log { get; set; }
}
