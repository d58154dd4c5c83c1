namespace Pocketplay;

/// <summary>Raised after a configuration has been received, put in force and cached.</summary>
public delegate void OnConfigurationLoaded();
