using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Screen navigation for the flow controller: the way home, the settings panels and the back key, the theme
/// selection and the level pages, and the settings' ads-off backgrounds.
/// </summary>
public sealed class Navigation
{
    private readonly LevelChange f;

    public Navigation(LevelChange flow) => f = flow;

    public void Home()
    {
        f.SaveInt(LevelChange.MidLevelKey, 0);
        var facade = f.Facade;
        facade?.HomeScreenEnter();
        facade?.LevelAborted();
        f.Helps.SetHintButtonClickable(true);
        f.hintsUsed = 0;
        Looks.Show(f.winUI, false);
        Looks.Show(f.particleEffect, false);
        Looks.Show(f.inGameSettingsUI, false);
        Looks.Show(f.inGameUI, false);
        f.Session.RemoveInstance();
        Looks.Show(f.menuUI, true);
        Looks.Show(f.titleUI, true);
        f.activeLevel = null;
        Looks.SetBool(f.trashButton, AnimFlags.Trash, false);
        f.Helps.ResetTrashTutorial();
        f.trashUsed = false;
        facade?.ShowCrossPromo();
    }

    /// <summary>Opens the in-game settings over the level; they freeze its items while they show.</summary>
    public void MenuButton()
    {
        Looks.Show(f.inGameSettingsUI, true);
        f.FreezeItems();
    }

    /// <summary>Closes the in-game settings; over the win screen the items stay frozen.</summary>
    public void MenuExit()
    {
        Looks.Show(f.inGameSettingsUI, false);
        if (f.HasInstance && !Looks.IsShowing(f.winUI)) f.Popups.ApplyFreeze();
    }

    /// <summary>The back key outside the panels: closes the in-game settings when they show or no level screen shows, else opens them.</summary>
    public void OpenCloseSettings()
    {
        if (f.settingsUI || Looks.IsShowing(f.inGameSettingsUI) || !Looks.IsShowing(f.inGameUI))
        {
            MenuExit();
            f.settingsUI = false;
        }
        else
        {
            MenuButton();
            f.settingsUI = true;
        }
    }

    public void ThemeSelect()
    {
        Looks.Show(f.themeSelectUI, true);
        HideLevelPages();
    }

    public void HideLevelPages()
    {
        foreach (var page in f.levelSubMenu)
            if (Looks.IsShowing(page)) page.SetActive(false);
    }

    public void BackFromLevelSelect()
    {
        Looks.Show(f.titleUI, true);
        Looks.Show(f.menuUI, true);
        Looks.Show(f.themeSelectUI, false);
    }

    public void LevelThemeSelect(int theme)
    {
        if (theme < 1 || theme > f.levelSubMenu.Length) return;
        Looks.Show(f.themeSelectUI, false);
        Looks.Show(f.levelSubMenu[theme - 1], true);
    }

    /// <summary>
    /// The back key goes one step back from whatever is on top: a panel with a close button (a text page, the menu's
    /// settings, a popup) closes as its button does, the topmost first; the in-game settings close at once, however
    /// they were opened; on the menus' own screens it goes one screen back, as their back buttons do; during play it
    /// opens the in-game settings.
    /// </summary>
    public void BackKeyStep()
    {
        if (!f.Runtime.Input.BackPressed) return;
        if (TopmostPanel() is { } panel && panel.Owner != f.inGameSettingsUI)
        {
            panel.CloseButton!.GetComponent<Button>()?.KeyPress();
            return;
        }
        foreach (var page in f.levelSubMenu)
            if (Looks.IsShowing(page))
            {
                ThemeSelect();
                return;
            }
        if (Looks.IsShowing(f.themeSelectUI))
        {
            BackFromLevelSelect();
            return;
        }
        OpenCloseSettings();
    }

    // The showing panel with a close button drawn on top (highest canvas order), or null.
    private PopupControl? TopmostPanel()
    {
        PopupControl? top = null;
        var order = int.MinValue;
        foreach (var p in f.Runtime.FindAll<PopupControl>())
        {
            if (!p.Owner.IsShowing || p.CloseButton is not { IsShowing: true }) continue;
            var o = p.GetComponent<Canvas>()?.SortingOrder ?? 0;
            if (o > order) { top = p; order = o; }
        }
        return top;
    }

    /// <summary>The settings backgrounds follow the ads-off switch.</summary>
    public void SettingsBackgroundsStep(bool adsOff)
    {
        Looks.Show(f.menuSettingsBG, !adsOff);
        Looks.Show(f.inGameSettingsBG, !adsOff);
        Looks.Show(f.menuSettingsBG2, adsOff);
        Looks.Show(f.inGameSettingsBG2, adsOff);
    }
}
