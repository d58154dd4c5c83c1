using System.Globalization;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Progress for the flow controller: the highest unlocked level, the theme unlock flags, the level marks and the
/// all-completed mark.
/// </summary>
public sealed class ProgressMarks
{
    private readonly LevelChange f;

    public ProgressMarks(LevelChange flow) => f = flow;

    // Never outside 1..N, so no label or mark ever shows a level that does not exist.
    public int HighestFromFacade() => Math.Clamp(f.Facade?.GetHighestUnlockedLevel() ?? f.highestUnlocked, 1, Math.Max(1, f.LevelCount));

    public void UnlockLevel()
    {
        var highest = HighestFromFacade();
        f.Log.Info("hightest unlocked Level: " + highest.ToString(CultureInfo.InvariantCulture));
        f.highestUnlocked = highest;
    }

    public void ClampStep()
    {
        if (f.highestUnlocked > f.LevelCount) f.highestUnlocked = f.LevelCount;
    }

    /// <summary>Theme 1 always, then each next theme while the highest unlocked level has passed its start. Only set.</summary>
    public void ThemeUnlockFlagsStep()
    {
        FirstThemeUnlockStep();
        var starts = f.Themes.All;
        for (int t = 2; t <= starts.Count; t++)
        {
            if (f.highestUnlocked <= starts[t - 1].FirstLevel - 1) break;
            if (ThemeButton(t) is { } unlocker) unlocker.unlocked = true;
        }
    }

    public void FirstThemeUnlockStep()
    {
        if (ThemeButton(1) is { } unlocker) unlocker.unlocked = true;
    }

    private ThemeUnlocker? ThemeButton(int theme) =>
        theme < f.levelThemes.Length && SceneObject.Exists(f.levelThemes[theme]) ? f.levelThemes[theme].GetComponent<ThemeUnlocker>() : null;

    public void AllCompletedStep()
    {
        if (!f.allCompleted) return;
        // Written once: the value is all that matters, and a save every frame would hit the disk every frame.
        if (f.Runtime.Store.GetInt(LevelChange.AllCompletedKey, 0) != 1) f.SaveInt(LevelChange.AllCompletedKey, 1);
        foreach (var mark in f.unlockedLevels)
        {
            if (!SceneObject.Exists(mark)) continue;
            mark.SetActive(true);
            Looks.ShowSprite(mark, f.completedSprite);
        }
    }

    /// <summary>Completed levels show a tick, the highest unlocked level none, locked levels a padlock and no button.</summary>
    public void LevelMarksStep()
    {
        var h = f.highestUnlocked;
        var marks = f.unlockedLevels;
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = marks[i];
            if (!SceneObject.Exists(mark)) continue;
            var button = mark.Parent?.GetComponent<Button>();
            if (i < h - 1)
            {
                mark.SetActive(true);
                Looks.ShowSprite(mark, f.completedSprite);
                if (button != null) button.Enabled = true;
            }
            else if (i == h - 1)
            {
                if (!f.allCompleted) mark.SetActive(false);
                if (button != null) button.Enabled = true;
            }
            else
            {
                mark.SetActive(true);
                Looks.ShowSprite(mark, f.lockedSprite);
                if (button != null) button.Enabled = false;
            }
        }
    }
}
