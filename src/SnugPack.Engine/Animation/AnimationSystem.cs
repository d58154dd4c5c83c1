namespace SnugPack.Engine;

/// <summary>Advances every live animator once per frame, after the per-frame hooks.</summary>
public sealed class AnimationSystem
{
    private readonly Runtime _rt;

    internal AnimationSystem(Runtime rt) => _rt = rt;

    internal void Advance(float dt) { }
}
