using Pocketplay;
using System.Globalization;
using SnugPack.Engine;

namespace SnugPack;

// Hints and trash: the hint press and grant, the trash drop, their tutorials, and the per-frame rules that offer
// and withhold both helps. Both cost a rewarded video except on their tutorial levels (3 and 4) and with ads off.
public sealed partial class LevelChange
{
    public const int HintLevel = 3;
    public const int TrashLevel = 4;
    public const int MaxHints = 3;

    /// <summary>Seconds before the hint, and the trash, are offered again; longer when they are free (ads off).</summary>
    public const float HintCooldownAdsOff = 13f, HintCooldownAdsOn = 2f;
    public const float TrashCooldownAdsOff = 25f, TrashCooldownAdsOn = 3f;

    /// <summary>Seconds the trash tip stays up while it is showing; the hand shows only while an item is held.</summary>
    public const float TrashTutorialSeconds = 5f;

    private float HintCooldown => AdsOff ? HintCooldownAdsOff : HintCooldownAdsOn;
    private float TrashCooldown => AdsOff ? TrashCooldownAdsOff : TrashCooldownAdsOn;

    /// <summary>
    /// Asks for a hint: free on level 3, otherwise for a rewarded video. The press path lets it through only while
    /// the hint button's "available" is set. From the third granted hint on, a press also sends every hint item not
    /// yet in place.
    /// </summary>
    public void Hintbutton()
    {
        if (hintsUsed <= MaxHints)
        {
            if (currentLevel == HintLevel) HintPlay(true);
            else if (Facade is { } facade) facade.ShowRewardedAd("hint", HintPlay, false);
            else HintPlay(false);
        }
        var pack = Pack;
        if (pack == null) return;
        if (pack.dontHintThis.Count > 0) PutBack(pack.dontHintThis[0]);
        // Read after the request: a hint granted inside it already counts.
        if (hintsUsed == MaxHints)
        {
            ActivateHints(pack.itemToHintFirst, onlyNotHinted: true);
            ActivateHints(pack.itemToHintSecond, onlyNotHinted: true);
        }
    }

    /// <summary>
    /// Grants a hint when <paramref name="bPlay"/>: clears the board of the items the player placed, counts the hint,
    /// starts the cooldown and sends the first (then also the second) hint list into place. Refused, it opens the
    /// error popup and changes nothing else.
    /// </summary>
    public void HintPlay(bool bPlay)
    {
        Log.Debug(bPlay.ToString(CultureInfo.InvariantCulture));
        Log.Info("Hintpressed: " + bPlay.ToString(CultureInfo.InvariantCulture));
        if (!bPlay)
        {
            ErrorUI();
            return;
        }
        var pack = Pack;
        if (pack != null)
            foreach (var item in pack.itemsToPack)
            {
                if (!SceneObject.Exists(item)) continue;
                var drag = item.GetComponent<DragAndDrop>();
                if (drag == null || drag.itemHinted) continue;
                var hint = item.GetComponent<HintItem>();
                if (hint == null || !hint.hintActive) drag.returningToOriginalPlace = true;
            }
        if (hintsUsed <= MaxHints - 1) hintsUsed++;
        hintAvailable = false;
        hintTimer = HintCooldown;
        if (pack != null)
        {
            if (hintsUsed == 1) ActivateHints(pack.itemToHintFirst, onlyNotHinted: false);
            if (hintsUsed == 2)
            {
                ActivateHints(pack.itemToHintFirst, onlyNotHinted: true);
                ActivateHints(pack.itemToHintSecond, onlyNotHinted: false);
            }
        }
        Facade?.CustomAnalyticsLogEvent("hint", "level_num", currentLevel);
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

    /// <summary>Puts an item back at its start place at once. A pre-packed item is locked in its place and stays.</summary>
    private static void PutBack(SceneObject item)
    {
        if (!SceneObject.Exists(item)) return;
        var drag = item.GetComponent<DragAndDrop>();
        // The player cannot move a locked item, so moving it out would leave the level unwinnable.
        if (drag != null && !drag.prePacked) item.Transform.Position = drag.originalPlace;
    }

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
        if (currentLevel == TrashLevel) TrashPlay(true);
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

    // Step 1: the trash is offered once its cooldown from the level start has run out.
    private void TrashCooldownStep()
    {
        if (trashAvailable || !HasInstance || currentLevel < TrashLevel || trashUsed || trashTimer <= 0f) return;
        trashTimer -= Time.DeltaTime;
        if (trashTimer > 0f) return;
        trashAvailable = true;
        trashTimer = TrashCooldown;
    }

    // Step 2: the offered look of the hint button.
    private void HintAvailableFlagStep()
    {
        if (hintAvailable && currentLevel >= HintLevel) Looks.SetBool(hintButton, "available", true);
        else if (Looks.IsShowing(hintButton)) Looks.SetBool(hintButton, "available", false);
    }

    // Step 3: the first hint of level 3 is offered at once; otherwise a hint waits for its cooldown.
    private void HintCooldownStep()
    {
        if (currentLevel == HintLevel && hintsUsed == 0)
        {
            hintTimer = 0f;
            hintAvailable = true;
            return;
        }
        if (hintAvailable || !HasInstance || currentLevel < HintLevel || hintTimer <= 0f) return;
        hintTimer -= Time.DeltaTime;
        if (hintTimer > 0f) return;
        hintAvailable = true;
        hintTimer = HintCooldown;
    }

    // Step 4, first half: each help wears the video badge exactly when a press on it opens a rewarded video.
    private void TrashAdIconStep(bool adsOff)
    {
        Looks.Show(trashButtonAd, HelpOpensVideo(TrashLevel, adsOff));
        Looks.Show(hintButtonAd, HelpOpensVideo(HintLevel, adsOff));
    }

    /// <summary>
    /// A press on the help of the given tutorial level opens a rewarded video: ads are on, a facade is there to show
    /// it, and this is not the tutorial level, where the help is free.
    /// </summary>
    public bool HelpOpensVideo(int tutorialLevel) => HelpOpensVideo(tutorialLevel, AdsOff);

    private bool HelpOpensVideo(int tutorialLevel, bool adsOff) =>
        !adsOff && currentLevel != tutorialLevel && GameInterface.In(Runtime) != null;

    // Step 7: the win screen withholds both helps and stops the pulse; during play the hint button pulses.
    private void WinHoldStep()
    {
        var inGame = Looks.IsShowing(inGameUI) && Looks.IsShowing(hintButton);
        if (!inGame) return;
        if (Looks.IsShowing(winUI))
        {
            Looks.SetBool(hintButton, "pulse", false);
            Looks.SetBool(hintButton, "available", false);
            hintAvailable = false;
            hintTimer = HintCooldown;
            trashAvailable = false;
            trashTimer = TrashCooldown;
        }
        else Looks.SetBool(hintButton, "pulse", true);
    }

    // Step 9: the tutorial hand shows while an item is held, for at most the tutorial's seconds of panel time.
    private void TrashTutorialStep()
    {
        if (!Looks.IsShowing(trashUI) || !Looks.GetBool(trashUI, "trashUI")) return;
        trashHintTimer -= Time.DeltaTime;
        if (Pack is { } pack && !ItemHeld(pack)) Looks.SetBool(trashTutorial, "tutorial", false);
        else if (trashHintTimer > 0f) Looks.SetBool(trashTutorial, "tutorial", true);
        if (trashHintTimer > 0f) return;
        Looks.SetBool(trashUI, "trashUI", false);
        Looks.SetBool(trashTutorial, "tutorial", false);
        trashHintTimer = 0f;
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

    // Step 14: shown once offered from level 3 on (not over the win screen), hidden on levels 1 and 2.
    private void HintButtonVisibilityStep()
    {
        if (hintAvailable && currentLevel >= HintLevel && !Looks.IsShowing(winUI)) Looks.Show(hintButton, true);
        else if (currentLevel <= HintLevel - 1 && !hintAvailable) Looks.Show(hintButton, false);
    }
}
