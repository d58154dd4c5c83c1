using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// The test-ad network's object in the runtime: each frame it advances the network's timers and delivers its
/// events, so every SDK event reaches its handlers on the main loop.
/// </summary>
public sealed class TestAdHost : Component
{
    [NotCopied] public TestAdNetwork? Network;

    protected override void Update() => Network?.Advance(Time.DeltaTime);
}
