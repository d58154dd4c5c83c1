using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A theme button of the theme selection. Only its state is here so far; the look and the count of completed
/// levels are not built yet.
/// </summary>
public sealed class ThemeUnlocker : Component
{
    public bool unlocked;
    public SceneObject? button;
    public SceneObject? lockImage;
    public string unlockedText = "";
    public int maxLevelNumber;
    public SceneObject? levelArray;
    public List<SceneObject> levelsInTheme = new();
    public int levelsCompleted;
    public bool ticksCounted;
}
