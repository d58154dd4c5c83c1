using System.Globalization;
using SnugPack.Engine;

namespace SnugPack;

// Level flow: starting, restarting and advancing levels, the win-to-next-level calls and the end of the level list.
public sealed partial class LevelChange
{
    /// <summary>Starts the current level from the main menu.</summary>
    public void Play()
    {
        Looks.Show(inGameUI, true);
        var facade = Facade;
        facade?.PlayButtonPressed();
        facade?.LevelStarted(currentLevel);
        SaveInt(MidLevelKey, 1);
        ResetTrashTutorial();
        var n = LevelCount;
        if (currentLevel == 1)
        {
            activeLevel = TemplateOf(1);
            SetLabels(currentLevel);
            CreateInstance();
            ApplyLevelTimerRule(withLevelFourCase: true);
            LevelStartPopupsA();
            Looks.SetTrigger(inGameUI, "nextLevel");
        }
        else if (currentLevel > 1 && currentLevel < n)
        {
            activeLevel = TemplateOf(currentLevel);
            SetLabels(currentLevel);
            CreateInstance();
            ApplyLevelTimerRule(withLevelFourCase: false);
            LevelStartPopupsB();
            Looks.SetTrigger(inGameUI, "nextLevel");
        }
        if (activeLevel == null)
        {
            if (currentLevel == 4) trashHintTimer = TrashTutorialSeconds;
            SetLabels(currentLevel);
            activeLevel = TemplateOf(currentLevel);
            CreateInstance();
            ApplyLevelTimerRule(withLevelFourCase: true);
            LevelStartPopupsB();
            Looks.SetTrigger(inGameUI, "nextLevel");
        }
    }

    /// <summary>Starts level <paramref name="level"/> + 1 from a level button (<paramref name="level"/> is 0-based).</summary>
    public void LevelSelect(int level)
    {
        if (level < 0 || level >= LevelCount)
        {
            Log.Warning($"LevelChange: LevelSelect({level}) is outside the {LevelCount} levels; ignored");
            return;
        }
        SaveInt(MidLevelKey, 1);
        Looks.Show(inGameUI, true);
        foreach (var page in levelSubMenu)
            if (Looks.IsShowing(page)) page.SetActive(false);
        currentLevel = level + 1;
        ResetTrashTutorial();
        ApplyLevelTimerRule(withLevelFourCase: true);
        activeLevel = LevelArray[level];
        SetLabels(currentLevel);
        CreateInstance();
        Looks.SetTrigger(inGameUI, "nextLevel");
        LevelStartPopupsA();
        Facade?.LevelStarted(currentLevel);
        SaveInt(CurrentLevelKey, currentLevel);
    }

    /// <summary>Starts the level after a win; <see cref="currentLevel"/> already holds its number.</summary>
    public void NextLevel()
    {
        SaveInt(MidLevelKey, 1);
        if (currentLevel == 3) HintUI();
        if (currentLevel == 4) trashHintTimer = TrashTutorialSeconds;
        hintsUsed = 0;
        SetHintButtonClickable(true);
        Looks.Show(winUI, false);
        Looks.Show(particleEffect, false);
        if (HasInstance)
        {
            levelClone!.SetActive(false);
            Runtime.Destroy(levelClone);
            levelClone = null;
        }
        var n = LevelCount;
        if (currentLevel < n - 1) UnlockLevel();
        if (currentLevel > n) currentLevel = 1;
        ResetTrashTutorial();
        activeLevel = TemplateOf(currentLevel);
        SetLabels(currentLevel);
        CreateInstance();
        Facade?.LevelStarted(currentLevel);
        ApplyLevelTimerRule(withLevelFourCase: true);
        LevelStartPopupsA();
        Looks.SetTrigger(inGameUI, "nextLevel");
    }

    /// <summary>Starts the current level again; from the win screen, the level just won.</summary>
    public void ResetLevel()
    {
        Facade?.LevelRestarted(currentLevel);
        trashHintTimer = TrashTutorialSeconds;
        Looks.SetBool(trashUI, "trashUI", false);
        SetHintButtonClickable(true);
        hintsUsed = 0;
        var progress = Progress;
        // The number follows the level on screen: after a win it was already raised (or wrapped to 1), also while
        // the box slides out after Next, when the win screen is gone but the level won is still the one shown.
        var onScreen = LevelArray.IndexOf(activeLevel);
        if (onScreen >= 0) currentLevel = onScreen + 1;
        else if (progress != null && progress.levelCompleted && Looks.IsShowing(winUI))
            currentLevel = currentLevel > 1 ? currentLevel - 1 : Math.Max(1, LevelCount);
        if (progress != null) progress.ActiveTime = 0f;
        Looks.Show(winUI, false);
        Looks.Show(particleEffect, false);
        if (HasInstance) Runtime.Destroy(levelClone);
        levelClone = null;
        activeLevel ??= TemplateOf(currentLevel);
        SetLabels(currentLevel);
        ResetTrashTutorial();
        CreateInstance();
        ApplyLevelTimerRule(withLevelFourCase: true);
        LevelStartPopupsA();
        if (currentLevel == 4) trashHintTimer = TrashTutorialSeconds;
    }

    /// <summary>Takes the highest unlocked level from the facade.</summary>
    public void UnlockLevel()
    {
        var highest = HighestFromFacade();
        Log.Info("hightest unlocked Level: " + highest.ToString(CultureInfo.InvariantCulture));
        highestUnlocked = highest;
    }

    /// <summary>
    /// Reports the advance to the facade (and so lets an interstitial show) at the end of the win animation, or when
    /// Next is pressed before that; once per won level, with no interstitial after a theme's last level.
    /// </summary>
    /// <remarks>
    /// <see cref="currentLevel"/> already holds the level that follows (1 after the last), which is the number
    /// reported and shown: the header goes from the level won straight to the next one.
    /// </remarks>
    public void FBNextLevel()
    {
        if (currentLevel > LevelCount) return;
        if (HasInstance && _advanceReportedFor == levelClone) return;
        _advanceReportedFor = levelClone;
        Facade?.NextLevel(currentLevel, !(Pack?.themeFinal ?? false));
        SetLabel(1, currentLevel);
    }

    public void FBUnlockLevel()
    {
        if (currentLevel > LevelCount) return;
        highestUnlocked = HighestFromFacade();
        SetLabel(1, currentLevel);
    }

    /// <summary>Sends the box out of the screen and closes the win screen.</summary>
    public void LevelBoxOut()
    {
        if (boxOutSound != null && SfxOn) Looks.PlayOnce(inGameUI, boxOutSound);
        var pack = Pack;
        if (pack != null)
        {
            Looks.SetTrigger(pack.box, "out");
            if (pack.secondBox != null) Looks.SetTrigger(pack.secondBox, "out");
            Looks.SetBool(pack.box, "themeFinal", pack.themeFinal);
        }
        Looks.Show(winUI, false);
    }

    /// <summary>Restarts the win particles.</summary>
    public void ParticlesOn()
    {
        Looks.Show(particleEffect, false);
        Looks.Show(particleEffect, true);
    }

    public void ScaleUpSpawn() { }

    // ---- level start parts ----

    private void ApplyLevelTimerRule(bool withLevelFourCase)
    {
        var level = currentLevel;
        if (withLevelFourCase && level == 4)
        {
            trashTimer = 0f;
            trashAvailable = true;
            hintAvailable = false;
            hintTimer = HintCooldown;
            return;
        }
        // A use elsewhere does not spend level 4's free trash: only a restart of level 4 keeps it spent.
        trashUsed = false;
        if (level > 3)
        {
            trashTimer = TrashCooldown;
            trashAvailable = false;
        }
        if (level >= 3)
        {
            hintAvailable = false;
            hintTimer = HintCooldown;
        }
    }

    // Every popup shown; the items are frozen while any is up.
    private void LevelStartPopupsA()
    {
        var pack = Pack;
        if (pack == null) return;
        var shown = false;
        if (pack.prePackedItem)
        {
            Looks.Show(prePackedItemUI, true);
            shown = true;
        }
        if (pack.secondBox != null)
        {
            Looks.Show(secondBoxUI, true);
            shown = true;
        }
        if (shown) FreezeItems();
        else ReleaseItems();
    }

    // At most one popup: the pre-packed explanation wins over the second box.
    private void LevelStartPopupsB()
    {
        var pack = Pack;
        if (pack == null) return;
        if (pack.prePackedItem)
        {
            Looks.Show(prePackedItemUI, true);
            FreezeItems();
        }
        else if (pack.secondBox != null)
        {
            Looks.Show(secondBoxUI, true);
            FreezeItems();
        }
        else ReleaseItems();
    }

    // The trash tip and hand start every level hidden and ready: a popup may have hidden the tip, or a level left
    // mid-tutorial may have left them up.
    private void ResetTrashTutorial()
    {
        Looks.Show(trashUI, true);
        Looks.SetBool(trashUI, "trashUI", false);
        Looks.SetBool(trashTutorial, "tutorial", false);
    }

    /// <summary>The template of level <paramref name="level"/> (1-based), or null with an error line.</summary>
    private SceneObject? TemplateOf(int level)
    {
        if (level >= 1 && level <= LevelCount && LevelArray[level - 1] != null) return LevelArray[level - 1];
        Log.Error($"LevelChange: no level template for level {level} of {LevelCount}");
        return null;
    }

    private void CreateInstance()
    {
        if (activeLevel == null) return;
        var parent = SceneObject.Exists(levelParent) ? levelParent! : Owner;
        levelClone = Runtime.Instantiate(activeLevel, parent);
        if (levelClone.GetComponent<PackScript>() == null)
            Log.Error($"LevelChange: level template '{activeLevel.Name}' has no PackScript on its root");
    }

    private void SetLabels(int number)
    {
        for (int i = 0; i < levelUI.Length; i++) SetLabel(i, number);
    }

    private void SetLabel(int index, int number)
    {
        if (index >= levelUI.Length)
        {
            Log.Warning($"LevelChange: level label {index} is missing ({levelUI.Length} labels)");
            return;
        }
        var o = levelUI[index];
        var text = SceneObject.Exists(o) ? o.GetComponent<UiText>() ?? o.GetComponentInChildren<UiText>(true) : null;
        if (text != null) text.Text = LevelLabelPrefix + number.ToString(CultureInfo.InvariantCulture);
    }

    private void WrapStep()
    {
        if (currentLevel <= LevelCount) return;
        if (HasInstance) OpenComingSoonUI();
        currentLevel = 1;
    }

    private void AllCompletedStep()
    {
        if (!allCompleted) return;
        // Written once: the value is all that matters, and a save every frame would hit the disk every frame.
        if (Runtime.Store.GetInt(AllCompletedKey, 0) != 1) SaveInt(AllCompletedKey, 1);
        foreach (var mark in unlockedLevels)
        {
            if (!SceneObject.Exists(mark)) continue;
            mark.SetActive(true);
            Looks.ShowSprite(mark, completedSprite);
        }
    }
}
