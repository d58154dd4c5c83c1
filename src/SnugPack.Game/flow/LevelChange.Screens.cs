using SnugPack.Engine;

namespace SnugPack;

// Screens and popups. Menus, theme selection, settings, level marks and sound switches are not built yet beyond
// what the level flow needs: their per-frame steps keep their place in the frame order and do nothing.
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
        FreezeItems();
    }

    public void ErrorUIExit() => ClosePopup(errorUI);

    /// <summary>Opens the popup shown after the last level has been won.</summary>
    public void OpenComingSoonUI()
    {
        allCompleted = true;
        Looks.Show(comingSoonUI, true);
        Looks.Show(trashUI, false);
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

    private void AdsOffLookStep() { }

    private void ThemeUnlockFlagsStep() { }

    private void BackKeyStep() { }

    private void LevelMarksStep() { }

    private void FirstThemeUnlockStep() { }
}
