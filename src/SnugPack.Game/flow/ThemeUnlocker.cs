using System.Globalization;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A theme button of the theme selection. While it shows, it counts once the theme's level marks that show the
/// completed picture (again after every win, which clears <see cref="ticksCounted"/>) and, once the theme is
/// unlocked, labels the button with the theme's title and "completed/max", switches its image and click on and
/// the lock picture off. A locked theme keeps the look the scene gives it.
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

    private LevelChange? Flow =>
        SceneObject.Exists(levelArray) ? levelArray!.GetComponent<LevelChange>() : GetComponentInParent<LevelChange>();

    /// <summary>The label as an unlocked theme shows it: the title, a line break and "completed/max".</summary>
    public string Label =>
        unlockedText + "\n" + levelsCompleted.ToString(CultureInfo.InvariantCulture) + "/" + maxLevelNumber.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (!ticksCounted) CountCompleted();
        if (!unlocked) return;
        if (!SceneObject.Exists(button)) return;
        var text = button!.GetComponent<UiText>() ?? button.GetComponentInChildren<UiText>(true);
        if (text != null) text.Text = Label;
        var image = button.GetComponent<UiImage>();
        if (image != null) image.Enabled = true;
        var lockPicture = SceneObject.Exists(lockImage) ? lockImage!.GetComponent<UiImage>() : null;
        if (lockPicture != null) lockPicture.Enabled = false;
        var click = button.GetComponent<Button>();
        if (click != null) click.Enabled = true;
    }

    private void CountCompleted()
    {
        var completed = Flow?.completedSprite;
        levelsCompleted = 0;
        for (int i = 0; i < levelsInTheme.Count; i++)
        {
            var shown = Looks.SpriteOf(levelsInTheme[i]);
            if (shown != null && ReferenceEquals(shown, completed)) levelsCompleted++;
            if (i == levelsInTheme.Count - 1) ticksCounted = true;
        }
    }
}
