using System.Globalization;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Hints and trash for the flow controller: the hint press and grant, the trash drop, their tutorials, the timer rule
/// of a level start, and the per-frame rules that offer and withhold both helps. Both cost a rewarded video except on
/// their tutorial levels (<see cref="LevelChange.HintLevel"/>, <see cref="LevelChange.TrashLevel"/>) and with ads
/// off. The state is the controller's own fields, so the Part's names stay where they are read.
/// </summary>
public sealed class Helps
{
    private readonly LevelChange f;

    public Helps(LevelChange flow) => f = flow;

    private float HintCooldown => f.AdsOff ? LevelChange.HintCooldownAdsOff : LevelChange.HintCooldownAdsOn;
    private float TrashCooldown => f.AdsOff ? LevelChange.TrashCooldownAdsOff : LevelChange.TrashCooldownAdsOn;
    private float Dt => f.Time.DeltaTime;

    public void Hintbutton()
    {
        if (f.hintsUsed <= LevelChange.MaxHints)
        {
            if (f.currentLevel == LevelChange.HintLevel) HintPlay(true);
            else if (f.Facade is { } facade) facade.ShowRewardedAd("hint", HintPlay, false);
            else HintPlay(false);
        }
        var pack = f.Pack;
        if (pack == null) return;
        if (pack.dontHintThis.Count > 0) PutBack(pack.dontHintThis[0]);
        // Read after the request: a hint granted inside it already counts.
        if (f.hintsUsed == LevelChange.MaxHints)
        {
            f.hintPress++;
            ActivateHints(pack.itemToHintFirst, onlyNotHinted: true);
            ActivateHints(pack.itemToHintSecond, onlyNotHinted: true);
        }
    }

    public void HintPlay(bool bPlay)
    {
        f.Log.Debug(bPlay.ToString(CultureInfo.InvariantCulture));
        f.Log.Info("Hintpressed: " + bPlay.ToString(CultureInfo.InvariantCulture));
        if (!bPlay)
        {
            f.ErrorUI();
            return;
        }
        var pack = f.Pack;
        if (pack != null)
            foreach (var item in pack.itemsToPack)
            {
                if (!SceneObject.Exists(item)) continue;
                var drag = item.GetComponent<DragAndDrop>();
                if (drag == null || drag.itemHinted) continue;
                var hint = item.GetComponent<HintItem>();
                if (hint == null || !hint.hintActive) drag.returningToOriginalPlace = true;
            }
        if (f.hintsUsed <= LevelChange.MaxHints - 1) f.hintsUsed++;
        f.hintAvailable = false;
        f.hintTimer = HintCooldown;
        f.hintPress++;
        if (pack != null)
        {
            if (f.hintsUsed == 1) ActivateHints(pack.itemToHintFirst, onlyNotHinted: false);
            if (f.hintsUsed == 2)
            {
                ActivateHints(pack.itemToHintFirst, onlyNotHinted: true);
                ActivateHints(pack.itemToHintSecond, onlyNotHinted: false);
            }
        }
        f.Facade?.CustomAnalyticsLogEvent("hint", "level_num", f.currentLevel);
    }

    private static void ActivateHints(List<SceneObject> items, bool onlyNotHinted)
    {
        foreach (var item in items)
        {
            if (!SceneObject.Exists(item)) continue;
            var hint = item.GetComponent<HintItem>();
            if (hint == null || (onlyNotHinted && hint.itemHinted)) continue;
            hint.hintActive = true;
        }
    }

    // A pre-packed item is locked in its place: the player could not move it back, so it stays.
    private static void PutBack(SceneObject item)
    {
        if (!SceneObject.Exists(item)) return;
        var drag = item.GetComponent<DragAndDrop>();
        if (drag != null && !drag.prePacked) item.Transform.Position = drag.originalPlace;
    }

    public void TrashItem()
    {
        if (f.currentLevel == LevelChange.TrashLevel) TrashPlay(true);
        else if (f.Facade is { } facade) facade.ShowRewardedAd("trash", TrashPlay, false);
        else TrashPlay(false);
        f.objectToTrash = f.Pack?.draggedObject;
    }

    public void TrashPlay(bool bPlay)
    {
        f.Log.Info("TrashPressed: " + bPlay);
        var pack = f.Pack;
        var item = f.objectToTrash;
        if (bPlay)
        {
            f.Log.Info("TrashItem: " + (pack != null ? pack.Owner.Name : ""));
            if (pack != null && item != null)
            {
                var index = pack.itemsToPack.IndexOf(item);
                if (index >= 0)
                {
                    f.Log.Info("removing: " + item.Name);
                    pack.itemsWin.RemoveAt(index);
                    pack.itemsToPack.RemoveAt(index);
                }
            }
            if (SceneObject.Exists(item)) f.Runtime.Destroy(item);
            f.objectToTrash = null;
            f.Facade?.CustomAnalyticsLogEvent("trash", "level_num", f.currentLevel);
            return;
        }
        if (SceneObject.Exists(item) && item!.GetComponent<DragAndDrop>() is { } drag)
        {
            item.Transform.Position = drag.originalPlace;
            drag.returningToOriginalPlace = false;
        }
        f.objectToTrash = null;
        f.ErrorUI();
    }

    /// <summary>
    /// The timer rule of a level start. On the trash level the trash is offered at once (a restart of it keeps a
    /// use spent); elsewhere a use is forgotten and the trash waits for its cooldown; the hint waits for its own.
    /// </summary>
    public void ApplyTimerRule(bool withTrashLevelCase)
    {
        var level = f.currentLevel;
        if (withTrashLevelCase && level == LevelChange.TrashLevel)
        {
            f.trashTimer = 0f;
            f.trashAvailable = true;
            f.hintAvailable = false;
            f.hintTimer = HintCooldown;
            return;
        }
        f.trashUsed = false;
        if (level > LevelChange.HintLevel)
        {
            f.trashTimer = TrashCooldown;
            f.trashAvailable = false;
        }
        if (level >= LevelChange.HintLevel)
        {
            f.hintAvailable = false;
            f.hintTimer = HintCooldown;
        }
    }

    /// <summary>A new level's helps: no hint taken, the hint button clickable, the trash tip hidden and ready.</summary>
    public void ResetForLevel(bool restartTrashTip)
    {
        f.hintsUsed = 0;
        SetHintButtonClickable(true);
        ResetTrashTutorial();
        if (restartTrashTip) f.trashHintTimer = LevelChange.TrashTutorialSeconds;
    }

    // The trash tip and hand start every level hidden and ready: a popup may have hidden the tip, or a level left
    // mid-tutorial may have left them up.
    public void ResetTrashTutorial()
    {
        Looks.Show(f.trashUI, true);
        Looks.SetBool(f.trashUI, AnimFlags.TrashTip, false);
        Looks.SetBool(f.trashTutorial, AnimFlags.TrashHand, false);
    }

    /// <summary>Hides the trash tip and hand under a popup.</summary>
    public void HideTrashTip()
    {
        Looks.Show(f.trashUI, false);
        Looks.SetBool(f.trashTutorial, AnimFlags.TrashHand, false);
    }

    public void SetHintButtonClickable(bool clickable)
    {
        var button = SceneObject.Exists(f.hintButton) ? f.hintButton!.GetComponent<Button>() : null;
        if (button != null) button.Interactable = clickable;
    }

    /// <summary>The trash is offered once its cooldown from the level start has run out.</summary>
    public void TrashCooldownStep()
    {
        if (f.trashAvailable || !f.HasInstance || f.currentLevel < LevelChange.TrashLevel || f.trashUsed || f.trashTimer <= 0f) return;
        f.trashTimer -= Dt;
        if (f.trashTimer > 0f) return;
        f.trashAvailable = true;
        f.trashTimer = TrashCooldown;
    }

    /// <summary>The offered look of the hint button.</summary>
    public void HintAvailableFlagStep()
    {
        if (f.hintAvailable && f.currentLevel >= LevelChange.HintLevel) Looks.SetBool(f.hintButton, AnimFlags.Available, true);
        else if (Looks.IsShowing(f.hintButton)) Looks.SetBool(f.hintButton, AnimFlags.Available, false);
    }

    /// <summary>The first hint of the hint level is offered at once; otherwise a hint waits for its cooldown.</summary>
    public void HintCooldownStep()
    {
        if (f.currentLevel == LevelChange.HintLevel && f.hintsUsed == 0)
        {
            f.hintTimer = 0f;
            f.hintAvailable = true;
            return;
        }
        if (f.hintAvailable || !f.HasInstance || f.currentLevel < LevelChange.HintLevel || f.hintTimer <= 0f) return;
        f.hintTimer -= Dt;
        if (f.hintTimer > 0f) return;
        f.hintAvailable = true;
        f.hintTimer = HintCooldown;
    }

    /// <summary>Each help wears the video badge exactly when a press on it opens a rewarded video.</summary>
    public void AdIconStep(bool adsOff)
    {
        Looks.Show(f.trashButtonAd, OpensVideo(LevelChange.TrashLevel, adsOff));
        Looks.Show(f.hintButtonAd, OpensVideo(LevelChange.HintLevel, adsOff));
    }

    public bool OpensVideo(int tutorialLevel, bool adsOff) =>
        !adsOff && f.currentLevel != tutorialLevel && GameInterface.In(f.Runtime) != null;

    /// <summary>The win screen withholds both helps and stops the pulse; during play the hint button pulses.</summary>
    public void WinHoldStep()
    {
        if (!Looks.IsShowing(f.inGameUI) || !Looks.IsShowing(f.hintButton)) return;
        if (Looks.IsShowing(f.winUI))
        {
            Looks.SetBool(f.hintButton, AnimFlags.Pulse, false);
            Looks.SetBool(f.hintButton, AnimFlags.Available, false);
            f.hintAvailable = false;
            f.hintTimer = HintCooldown;
            f.trashAvailable = false;
            f.trashTimer = TrashCooldown;
        }
        else Looks.SetBool(f.hintButton, AnimFlags.Pulse, true);
    }

    /// <summary>The tutorial hand shows while an item is held, for at most the tutorial's seconds of panel time.</summary>
    public void TrashTutorialStep()
    {
        if (!Looks.IsShowing(f.trashUI) || !Looks.GetBool(f.trashUI, AnimFlags.TrashTip)) return;
        f.trashHintTimer -= Dt;
        if (f.Pack is { } pack && !ItemHeld(pack)) Looks.SetBool(f.trashTutorial, AnimFlags.TrashHand, false);
        else if (f.trashHintTimer > 0f) Looks.SetBool(f.trashTutorial, AnimFlags.TrashHand, true);
        if (f.trashHintTimer > 0f) return;
        Looks.SetBool(f.trashUI, AnimFlags.TrashTip, false);
        Looks.SetBool(f.trashTutorial, AnimFlags.TrashHand, false);
        f.trashHintTimer = 0f;
    }

    // The packing controller learns of a grab in its own update, which runs after this controller's; the item's own
    // flag also covers the frame of the grab, so the tutorial hand does not blink off for a frame.
    private static bool ItemHeld(PackScript pack)
    {
        if (pack.draggedObject != null) return true;
        foreach (var item in pack.itemsToPack)
            if (SceneObject.Exists(item) && item.GetComponent<DragAndDrop>() is { isBeingHeld: true }) return true;
        return false;
    }

    /// <summary>Shown once offered from the hint level on (not over the win screen), hidden on the levels before.</summary>
    public void HintButtonVisibilityStep()
    {
        if (f.hintAvailable && f.currentLevel >= LevelChange.HintLevel && !Looks.IsShowing(f.winUI)) Looks.Show(f.hintButton, true);
        else if (f.currentLevel <= LevelChange.HintLevel - 1 && !f.hintAvailable) Looks.Show(f.hintButton, false);
    }
}
