using SnugPack.Engine;

namespace SnugPack;

// Screens: the way home, the settings panels and the back key, the theme selection and level pages with their
// unlock flags and level marks, the popups over a running level with their close operations, and the sound switches.
public sealed partial class LevelChange
{
    /// <summary>Ends the level and goes back to the main menu.</summary>
    public void Home()
    {
        SaveInt(MidLevelKey, 0);
        var facade = Facade;
        facade?.HomeScreenEnter();
        facade?.LevelAborted();
        SetHintButtonClickable(true);
        hintsUsed = 0;
        Looks.Show(winUI, false);
        Looks.Show(particleEffect, false);
        Looks.Show(inGameSettingsUI, false);
        Looks.Show(inGameUI, false);
        if (HasInstance) Runtime.Destroy(levelClone);
        levelClone = null;
        Looks.Show(menuUI, true);
        Looks.Show(titleUI, true);
        activeLevel = null;
        Looks.SetBool(trashButton, "trash", false);
        ResetTrashTutorial();
        trashUsed = false;
        facade?.ShowCrossPromo();
    }

    public void closeForgotItem() => ClosePopup(forgotItemUI);

    public void closePrePackedItem() => ClosePopup(prePackedItemUI);

    public void closeSecondBoxUI() => ClosePopup(secondBoxUI);

    /// <summary>Opens the error popup shown when a rewarded video gives no reward.</summary>
    public void ErrorUI()
    {
        Looks.Show(errorUI, true);
        Looks.Show(trashUI, false);
        Looks.SetBool(trashTutorial, "tutorial", false);
        FreezeItems();
    }

    public void ErrorUIExit() => ClosePopup(errorUI);

    /// <summary>Opens the popup shown after the last level has been won.</summary>
    public void OpenComingSoonUI()
    {
        allCompleted = true;
        Looks.Show(comingSoonUI, true);
        Looks.Show(trashUI, false);
        Looks.SetBool(trashTutorial, "tutorial", false);
        FreezeItems();
    }

    /// <summary>Closes the coming-soon popup and sends the box out; the next level is level 1.</summary>
    public void CloseComingSoonUI()
    {
        Looks.Show(comingSoonUI, false);
        ReleaseItems();
        LevelBoxOut();
    }

    public void KilltransitionUI() => Looks.Show(transitionUI, false);

    private void ClosePopup(SceneObject? popup)
    {
        Looks.Show(popup, false);
        ReleaseItems();
    }

    // ---- settings ----

    /// <summary>Opens the in-game settings over the level and freezes its items.</summary>
    public void MenuButton()
    {
        Looks.Show(inGameSettingsUI, true);
        FreezeItems();
    }

    /// <summary>Closes the in-game settings; over the win screen the items stay frozen.</summary>
    public void MenuExit()
    {
        Looks.Show(inGameSettingsUI, false);
        if (HasInstance && !Looks.IsShowing(winUI)) ReleaseItems();
    }

    /// <summary>
    /// The back key: closes the in-game settings when the key opened them or no level screen shows, else opens them.
    /// Settings opened by their button therefore take two presses to close.
    /// </summary>
    public void openCloseSettingsUI()
    {
        if (settingsUI || !Looks.IsShowing(inGameUI))
        {
            MenuExit();
            settingsUI = false;
        }
        else
        {
            MenuButton();
            settingsUI = true;
        }
    }

    public void SettingsButton() => Looks.Show(menuSettingsUI, true);

    public void SettingsExit() => Looks.Show(menuSettingsUI, false);

    // ---- theme selection and level pages ----

    /// <summary>Shows the theme selection and hides any level page.</summary>
    public void ThemeSelect()
    {
        Looks.Show(themeSelectUI, true);
        foreach (var page in levelSubMenu)
            if (Looks.IsShowing(page)) page.SetActive(false);
    }

    public void BackFromLevelSelect()
    {
        Looks.Show(titleUI, true);
        Looks.Show(menuUI, true);
        Looks.Show(themeSelectUI, false);
    }

    /// <summary>Opens the level page of theme <paramref name="theme"/> (1-based); another number does nothing.</summary>
    public void LevelThemeSelect(int theme)
    {
        if (theme < 1 || theme > levelSubMenu.Length) return;
        Looks.Show(themeSelectUI, false);
        Looks.Show(levelSubMenu[theme - 1], true);
    }

    // ---- sound ----

    /// <summary>The click sound of every button, while sound effects are on.</summary>
    public void AnyUIButtonClick()
    {
        var source = menuButtons?.SFXSource;
        if (SfxOn && source != null && Component.Exists(source)) source.Play();
    }

    public void SFX() => menuButtons.SFX();

    public void Music() => menuButtons.Music();

    // ---- per-frame steps ----

    // Step 4: the trash ad icon and the settings backgrounds follow the ads-off switch.
    private void AdsOffLookStep()
    {
        var adsOff = AdsOff;
        TrashAdIconStep(adsOff);
        Looks.Show(menuSettingsBG, !adsOff);
        Looks.Show(inGameSettingsBG, !adsOff);
        Looks.Show(menuSettingsBG2, adsOff);
        Looks.Show(inGameSettingsBG2, adsOff);
    }

    /// <summary>First level of each theme (from the theme table); a theme opens once the highest unlocked level has passed the level before it.</summary>
    public static readonly int[] ThemeStarts = Themes.All.Select(t => t.FirstLevel).ToArray();

    // Step 5: theme 1 always, then each next theme while the highest unlocked level has passed its start. Only set.
    private void ThemeUnlockFlagsStep()
    {
        FirstThemeUnlockStep();
        for (int t = 2; t <= ThemeStarts.Length; t++)
        {
            if (highestUnlocked <= ThemeStarts[t - 1] - 1) break;
            if (ThemeButton(t) is { } unlocker) unlocker.unlocked = true;
        }
    }

    private ThemeUnlocker? ThemeButton(int theme) =>
        theme < levelThemes.Length && SceneObject.Exists(levelThemes[theme]) ? levelThemes[theme].GetComponent<ThemeUnlocker>() : null;

    // Step 8.
    private void BackKeyStep()
    {
        if (!Runtime.Input.BackPressed) return;
        // On the menus' own screens the back key goes one screen back, as their back buttons do.
        foreach (var page in levelSubMenu)
            if (Looks.IsShowing(page))
            {
                ThemeSelect();
                return;
            }
        if (Looks.IsShowing(themeSelectUI))
        {
            BackFromLevelSelect();
            return;
        }
        openCloseSettingsUI();
    }

    // Step 13: completed levels show a tick, the highest unlocked level none, locked levels a padlock and no button.
    private void LevelMarksStep()
    {
        var h = highestUnlocked;
        for (int i = 0; i < unlockedLevels.Length; i++)
        {
            var mark = unlockedLevels[i];
            if (!SceneObject.Exists(mark)) continue;
            var button = mark.Parent?.GetComponent<Button>();
            if (i < h - 1)
            {
                mark.SetActive(true);
                Looks.ShowSprite(mark, completedSprite);
                if (button != null) button.Enabled = true;
            }
            else if (i == h - 1)
            {
                if (!allCompleted) mark.SetActive(false);
                if (button != null) button.Enabled = true;
            }
            else
            {
                mark.SetActive(true);
                Looks.ShowSprite(mark, lockedSprite);
                if (button != null) button.Enabled = false;
            }
        }
    }

    // Step 15.
    private void FirstThemeUnlockStep()
    {
        if (ThemeButton(1) is { } unlocker) unlocker.unlocked = true;
    }
}
