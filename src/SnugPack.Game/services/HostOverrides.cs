namespace Pocketplay;

/// <summary>
/// What the host (command line, playtest) forces over the configuration record. The facade applies them last, after
/// the packaged record on every enable and after every refresh from the remote configuration, so no remote switch
/// undoes them.
/// </summary>
public sealed record HostOverrides
{
    /// <summary>Ads off (true) or on (false); null leaves the record's and the remote switch's choice.</summary>
    public bool? DisableAds { get; init; }

    /// <summary>The cloud database's address instead of the record's; null leaves the record's.</summary>
    public string? DatabaseUrl { get; init; }

    internal void ApplyTo(ConfigAsset config)
    {
        if (DisableAds is { } off) config.disableAds = off;
        if (DatabaseUrl != null) config.databaseUrl = DatabaseUrl;
    }
}
