using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The test-ad network's object in the runtime: each frame it advances the network's timers, delivers its events
/// (so every SDK event reaches its handlers on the main loop), and brings the ads on screen in line.
/// </summary>
public sealed class TestAdHost : Component
{
    [NotCopied] public TestAdNetwork? Network;
    [NotCopied] public TestAdScreen? Screen;

    protected override void Update()
    {
        if (Network == null) return;
        Network.Advance(Time.DeltaTime);
        Screen?.Sync(Network);
    }
}
