using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// On the last level of a theme, shows the next theme's container and lid pictures (from the level's
/// <see cref="PackScript.nextThemeBox"/> and <see cref="PackScript.nextThemeLid"/>); on other levels, and while no
/// level runs, it leaves both pictures alone. <see cref="levelChanger"/> falls back to the nearest controller above.
/// </summary>
public sealed class BagSpriteChanger : Component
{
    public SceneObject? bag;
    public SceneObject? lid;
    public SceneObject? levelChanger;

    protected override void Update()
    {
        if (!SceneObject.Exists(levelChanger)) levelChanger = GetComponentInParent<LevelChange>()?.Owner;
        var pack = SceneObject.Exists(levelChanger) ? levelChanger!.GetComponent<LevelChange>()?.Pack : null;
        if (pack == null || !pack.themeFinal) return;
        Looks.ShowSprite(bag, pack.nextThemeBox);
        Looks.ShowSprite(lid, pack.nextThemeLid);
    }
}
