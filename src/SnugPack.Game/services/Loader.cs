using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Placeholder for the start-up screen until it is built: its presence in the loaded scenes tells the facade and
/// the ad system that the game was started from the start-up scene.
/// </summary>
public sealed class Loader : Component
{
}
