using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The glow around the level tile to play next: shown while the tile's mark is hidden (the flow hides the mark of
/// the highest unlocked level) and its button is on.
/// </summary>
public sealed class CurrentLevelGlow : Component
{
    public SceneObject? mark;
    public SceneObject? glow;

    protected override void Update()
    {
        if (!SceneObject.Exists(mark) || !SceneObject.Exists(glow)) return;
        var current = !mark!.ActiveSelf && (GetComponent<Button>()?.Enabled ?? false);
        if (glow!.ActiveSelf != current) glow.SetActive(current);
    }
}
