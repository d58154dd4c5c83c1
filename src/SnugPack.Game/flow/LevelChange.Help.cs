using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

// Hints and trash. The hint press and grant and the per-frame rules that offer and withhold the helps are not built
// yet: their steps keep their place in the frame order and do nothing.
public sealed partial class LevelChange
{
    /// <summary>Opens the hint tutorial popup; the items stay frozen while it shows.</summary>
    public void HintUI()
    {
        Looks.Show(hintUI, true);
        FreezeItems();
    }

    public void HintUIExit()
    {
        Looks.Show(hintUI, false);
        ReleaseItems();
    }

    /// <summary>Asks to throw the held item away: free on level 4, otherwise for a rewarded video.</summary>
    public void TrashItem()
    {
        if (currentLevel == 4) TrashPlay(true);
        else if (Facade is { } facade) facade.ShowRewardedAd("trash", TrashPlay, false);
        else TrashPlay(false);
        objectToTrash = Pack?.draggedObject;
    }

    /// <summary>Throws <see cref="objectToTrash"/> away when <paramref name="bPlay"/>, else puts it back and opens the error popup.</summary>
    public void TrashPlay(bool bPlay)
    {
        Log.Info("TrashPressed: " + bPlay);
        var pack = Pack;
        if (bPlay)
        {
            Log.Info("TrashItem: " + (pack != null ? pack.Owner.Name : ""));
            if (pack != null && objectToTrash != null)
            {
                var index = pack.itemsToPack.IndexOf(objectToTrash);
                if (index >= 0)
                {
                    Log.Info("removing: " + objectToTrash.Name);
                    pack.itemsWin.RemoveAt(index);
                    pack.itemsToPack.RemoveAt(index);
                }
            }
            if (SceneObject.Exists(objectToTrash)) Runtime.Destroy(objectToTrash);
            objectToTrash = null;
            Facade?.CustomAnalyticsLogEvent("trash", "level_num", currentLevel);
            return;
        }
        if (SceneObject.Exists(objectToTrash) && objectToTrash!.GetComponent<DragAndDrop>() is { } drag)
        {
            objectToTrash.Transform.Position = drag.originalPlace;
            drag.returningToOriginalPlace = false;
        }
        objectToTrash = null;
        ErrorUI();
    }

    private void TrashCooldownStep() { }

    private void HintAvailableFlagStep() { }

    private void HintCooldownStep() { }

    private void WinHoldStep() { }

    private void TrashTutorialStep() { }

    private void HintButtonVisibilityStep() { }
}
