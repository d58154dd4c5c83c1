/*
 * Judges once per frame whether each item is packed, from the contact flags its DragAndDrop holds,
 * and drives hints, trash flag, tints and win from the result. Awake sizes the level first; Update
 * then judges the items, counts the missing ones and singles out the last, brings in the bonus
 * item or calls WinUI. itemsToPack and itemsWin are parallel lists and must change together. The
 * steps at the top of Update work with the dragged object and count left by the frame before. A
 * LevelChange above the level is optional: without it the items are still judged and sent off.
 */
using System.Globalization;
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The controller of one level, on the root of the level instance. It fits the level to the screen and gives the
/// containers their rims when created, decides every frame which items are packed, keeps the dragged item and the
/// two hint lists, pulses the last missing item, adds the forgotten item once, and runs the win sequence once.
/// Items count as packed when released inside a container touching nothing but its inner area.
/// </summary>
public sealed class PackScript : Component
{
    /// <summary>World position where the forgotten item appears.</summary>
    public static readonly Vector3 BonusItemSpawn = new(0f, 3f, 0f);

    public int currentLevelInTheme;
    public int maxLevels;
    public bool boxAlreadyIn;
    public bool themeFinal;
    public List<SceneObject> itemsToPack = new();
    /// <summary>
    /// Entry i is the packed state of itemsToPack[i]. Awake rebuilds the list, so authored values
    /// are dropped.
    /// </summary>
    public List<bool> itemsWin = new();
    /// <summary>
    /// Zero or negative: minus the number of unpacked items. Five items with three packed give -2.
    /// </summary>
    public int itemsLeft;
    /// <summary>
    /// Set when exactly one item is missing and kept when the count reaches 0; Update drops it once
    /// two or more are missing.
    /// </summary>
    public SceneObject? remainingItem;
    public SceneObject? box;
    public SceneObject? secondBox;
    private bool win = true;
    private bool winCondition;
    public SceneObject? draggedObject;
    /// <summary>
    /// Template of the bonus item. When null, the first full pack wins; otherwise that pack adds a
    /// copy and clears this field, so the next full pack wins.
    /// </summary>
    public SceneObject? thereIsOneMore;
    public bool prePackedItem;
    public Vector3 bonusItemSize = Vector3.One;
    public Vector3 bonusItemRotation;
    public SceneObject[] hintPosition = [];
    public List<SceneObject> itemToHintFirst = new();
    public List<SceneObject> itemToHintSecond = new();
    public List<SceneObject> dontHintThis = new();
    public Sprite? nextThemeBox;
    public Sprite? nextThemeLid;
    private float aspect;

    [NotCopied] private LevelChange? _flow;
    [NotCopied] private bool _warnedNoFlow;

    /// <summary>Every item was packed in the last frame.</summary>
    public bool Win => win;

    /// <summary>The win sequence has run.</summary>
    public bool WinCondition => winCondition;

    /// <summary>The layout factor the level was scaled by.</summary>
    public float Aspect => aspect;

    /// <summary>
    /// Looked up on first use and again when the cached one is gone. While none is found the search
    /// repeats on each access, but the warning comes once.
    /// </summary>
    private LevelChange? Flow
    {
        get
        {
            if (_flow != null && Exists(_flow)) return _flow;
            _flow = GetComponentInParent<LevelChange>();
            if (_flow == null && !_warnedNoFlow)
            {
                _warnedNoFlow = true;
                Log.Warning($"PackScript on '{Owner.Name}': no LevelChange above the level; it plays without the flow");
            }
            return _flow;
        }
    }

    private bool SfxOn => Flow?.menuButtons?.SfxOn ?? true;

    protected override void Awake()
    {
        aspect = PackGeometry.LayoutFactor(Runtime);
        if (SceneObject.Exists(box)) box!.Transform.LocalScale *= aspect;
        else Log.Error($"PackScript on '{Owner.Name}': the level has no box");
        if (SceneObject.Exists(secondBox)) secondBox!.Transform.LocalScale *= aspect;
        // Hint places are moved about the world origin rather than resized: at 9:16 a place at x =
        // 2 goes to 2.09475.
        foreach (var place in hintPosition)
            if (SceneObject.Exists(place)) place.Transform.Position *= aspect;
        itemsWin = new List<bool>(itemsToPack.Count);
        for (int i = 0; i < itemsToPack.Count; i++) itemsWin.Add(false);
        // The rim is an edge an item can touch; ItemLook searches an item's contacts for such an
        // edge to place its mark.
        if (SceneObject.Exists(box)) PackGeometry.AddClosedOutline(box!);
        if (SceneObject.Exists(secondBox)) PackGeometry.AddClosedOutline(secondBox!);
    }

    protected override void Start()
    {
        var flow = Flow;
        if (flow?.levelStartSound != null && SfxOn) Looks.PlayOnce(Owner, flow.levelStartSound);
    }

    protected override void Update()
    {
        var flow = Flow;
        // Written only while something is dragged, so letting go does not clear the flow's
        // reference here.
        if (draggedObject != null && flow != null) flow.objectToTrash = draggedObject;
        BalanceHintLists(flow);
        // itemsLeft still holds the last frame's count. Taking out a second item therefore clears
        // remainingItem one frame later, and the tint reset below then runs.
        if (itemsLeft < -1) remainingItem = null;
        Looks.SetBool(box, AnimFlags.AlreadyIn, boxAlreadyIn);
        if (flow != null) Looks.SetBool(flow.trashButton, AnimFlags.Trash, TrashOffered(flow));

        // The loop below pairs the lists by index, so a mismatch would credit one item with
        // another's state.
        if (itemsWin.Count != itemsToPack.Count)
            throw new InvalidOperationException(
                $"PackScript on '{Owner.Name}': {itemsToPack.Count} items but {itemsWin.Count} win entries; remove items from both lists at the same index.");

        for (int i = 0; i < itemsToPack.Count; i++)
        {
            var item = itemsToPack[i];
            var drag = SceneObject.Exists(item) ? item.GetComponent<DragAndDrop>() : null;
            if (drag == null)
            {
                // An entry whose object or DragAndDrop is gone counts as missing and holds back
                // the win until it leaves both lists.
                itemsWin[i] = false;
                continue;
            }
            // An item at rest clears the reference only if the dragged object itself is no longer
            // held, so the other items do not end a drag.
            if (drag.isBeingHeld) draggedObject = item;
            else if (draggedObject != null && !(HeldFlag(draggedObject) ?? false)) draggedObject = null;
            var polygon = item.GetComponent<PolygonCollider>();
            if (polygon != null && !polygon.IsTrigger) polygon.IsTrigger = true;
            // At most one contact passes: with two, an item flagged inBox still counts as
            // unpacked, and so does one still in the hand.
            itemsWin[i] = drag.currentCollisions.Count <= 1 && drag.inBox && !drag.collidedWithOther && !drag.isBeingHeld;
        }
        // The loop clears the reference on meeting an item that is not held; this also drops a
        // destroyed object when it met none, as with an empty list.
        if (draggedObject != null && !SceneObject.Exists(draggedObject)) draggedObject = null;

        itemsLeft = 0;
        foreach (var packed in itemsWin)
            if (!packed) itemsLeft--;

        if (itemsLeft == -1)
        {
            // The count of -1 means itemsWin holds a single false, so its index is the missing
            // item.
            remainingItem = itemsToPack[itemsWin.IndexOf(false)];
            ItemPulse();
        }
        if (remainingItem == null)
            foreach (var item in itemsToPack) Looks.SetTint(item, Color.White);

        // An empty list contains no false, so it counts as fully packed.
        if (itemsWin.Contains(false)) win = false;
        else
        {
            win = true;
            if (!winCondition)
            {
                if (thereIsOneMore == null)
                {
                    // Stays set from here on: the items remain packed in later frames, and this
                    // keeps WinUI from running again.
                    winCondition = true;
                    WinUI();
                }
                else
                {
                    AddOneMore();
                    thereIsOneMore = null;
                }
            }
        }

        // On the winning frame this runs after WinUI, so winCondition has to choose the picture,
        // or the locked one would replace the original just shown.
        foreach (var item in itemsToPack)
        {
            if (!SceneObject.Exists(item)) continue;
            var drag = item.GetComponent<DragAndDrop>();
            if (drag == null || !drag.prePacked) continue;
            if (SceneObject.Exists(box)) item.SetParent(box, true);
            // Locked until the win, also while its DragAndDrop is off under a popup or a hint.
            Looks.ShowSprite(item, winCondition ? drag.originalSprite : drag.lockedSprite ?? drag.originalSprite);
        }
    }

    /// <summary>
    /// Null for a gone object or one without a DragAndDrop; Update takes null as not held.
    /// </summary>
    private static bool? HeldFlag(SceneObject o) =>
        SceneObject.Exists(o) ? o.GetComponent<DragAndDrop>()?.isBeingHeld : null;

    /// <summary>
    /// While no hint is used and the second list is empty, the last entry of the first moves over:
    /// [A, B, C] becomes [A, B] and [C]. A lone [A] moves over and straight back by the later rule,
    /// so a single item ends up in the first list. dontHintThis loses at most its head per frame.
    /// </summary>
    private void BalanceHintLists(LevelChange? flow)
    {
        if ((flow?.hintsUsed ?? 0) == 0 && itemToHintSecond.Count == 0 && itemToHintFirst.Count > 0)
            MoveLast(itemToHintFirst, itemToHintSecond);
        if (dontHintThis.Count > 0 && !SceneObject.Exists(dontHintThis[0])) dontHintThis.RemoveAt(0);
        if (itemToHintFirst.Count == 0 && itemToHintSecond.Count > 0) MoveLast(itemToHintSecond, itemToHintFirst);
        itemToHintFirst.RemoveAll(o => !SceneObject.Exists(o));
        itemToHintSecond.RemoveAll(o => !SceneObject.Exists(o));
    }

    /// <summary>
    /// The source must not be empty; both callers check its count first.
    /// </summary>
    private static void MoveLast(List<SceneObject> from, List<SceneObject> to)
    {
        to.Add(from[^1]);
        from.RemoveAt(from.Count - 1);
    }

    /// <summary>
    /// Asked before Update's item loop, so a pickup noticed in that loop offers the trash one frame
    /// later.
    /// </summary>
    private bool TrashOffered(LevelChange flow) =>
        draggedObject != null
        && flow.currentLevel >= LevelChange.TrashLevel
        && !flow.Popups.Frozen && !Looks.IsShowing(flow.winUI)
        && flow.trashAvailable && !flow.trashUsed;

    // Dims to half and back once per second, full at whole seconds, once the item was missing for a while.
    private void ItemPulse()
    {
        if (!SceneObject.Exists(remainingItem)) return;
        var drag = remainingItem!.GetComponent<DragAndDrop>();
        if (drag == null) return;
        // The wait runs down while this is the last missing item and not held; holding it pauses
        // the count.
        if (drag.pulseTimer >= 0f && !drag.isBeingHeld) drag.pulseTimer -= Time.DeltaTime;
        if (drag.pulseTimer > 0f) return;
        var t = Time.SinceStart;
        // f is the fraction of the current second and p its distance to the nearest whole second:
        // f = 0.25 gives v = 0.75, f = 0.5 gives 0.5, f = 0 gives 1. The colour channels must stay
        // equal, since ItemLook reads a grey tint as a glow of strength 1 - v.
        var f = Math.Clamp(t - MathF.Floor(t), 0f, 1f);
        var p = Math.Clamp(0.5f - MathF.Abs(f - 0.5f), 0f, 1f);
        var v = 1f - p;
        Looks.SetTint(remainingItem, new Color(v, v, v, v));
        if (!drag.isRed && SceneObject.Exists(drag.tutorialHand)) drag.tutorialHand!.SetActive(true);
    }

    private void AddOneMore()
    {
        if (thereIsOneMore == null) return;
        var copy = Runtime.Instantiate(thereIsOneMore);
        // A template kept inactive inside the level would otherwise give an invisible item.
        copy.SetActive(true);
        copy.Transform.Position = BonusItemSpawn;
        // Only the turn about the view axis exists in two dimensions.
        copy.Transform.Rotation = bonusItemRotation.Z;
        // Starts at zero size with bonusItemSize as its target; until the two match,
        // ScreenBoundaries does not lift it clear of the buttons.
        copy.Transform.LocalScale = Vector3.Zero;
        var drag = copy.GetComponent<DragAndDrop>();
        if (drag != null) drag.targetScale = bonusItemSize;
        else Log.Warning($"PackScript on '{Owner.Name}': the forgotten item '{copy.Name}' has no DragAndDrop");
        copy.SetParent(Owner, true);
        // Both lists grow together, or the next Update would throw. The false entry makes the
        // level unfinished again.
        itemsToPack.Add(copy);
        itemsWin.Add(false);
        Flow?.ShowPopup(PopupId.ForgotItem);
        // Comes after the add, so the copy is frozen along with the rest.
        SetItemsEnabled(false);
    }

    /// <summary>Switches the <see cref="DragAndDrop"/> of every item on or off.</summary>
    public void SetItemsEnabled(bool enabled)
    {
        foreach (var item in itemsToPack)
        {
            if (!SceneObject.Exists(item)) continue;
            var drag = item.GetComponent<DragAndDrop>();
            if (drag == null) continue;
            drag.Enabled = enabled;
            // A frozen item no longer updates its picture: the green of a drop made this frame would stay under the popup.
            if (!enabled && Looks.SpriteOf(item) == drag.greenSprite && drag.greenSprite != null) Looks.ShowSprite(item, drag.originalSprite);
        }
    }

    /// <summary>The win sequence: reports the level, stores the next level number, shows the win screen and sends the packed items off with their containers.</summary>
    public void WinUI()
    {
        var flow = Flow;
        var facade = GameInterface.In(Runtime);
        // Without a flow the reporting, saving and win screen are skipped, but the items still
        // leave with their containers.
        if (flow != null)
        {
            Looks.SetBool(flow.trashTutorial, AnimFlags.TrashHand, false);
            // Starts at 1, so the first theme's flag is left as it is.
            for (int i = 1; i < flow.levelThemes.Length; i++)
            {
                var unlocker = SceneObject.Exists(flow.levelThemes[i]) ? flow.levelThemes[i].GetComponent<ThemeUnlocker>() : null;
                if (unlocker != null) unlocker.ticksCounted = false;
            }
            // Reported before currentLevel goes up: finishing level 7 reports 7 and stores 8.
            facade?.LevelCompleted(flow.currentLevel);
            var highest = facade?.GetHighestUnlockedLevel() ?? flow.highestUnlocked;
            Log.Info("hightest unlocked Level: " + highest.ToString(CultureInfo.InvariantCulture));
            flow.SetHintButtonClickable(false);
            flow.hintsUsed = 0;
            flow.currentLevel++;
            Runtime.Store.SetInt(LevelChange.CurrentLevelKey, flow.currentLevel);
            Runtime.Store.Save();
            facade?.ShowCrossPromo();
            Looks.Show(flow.winUI, true);
            Looks.SetBool(flow.trashUI, AnimFlags.TrashTip, false);
            if (flow.winSound != null && SfxOn) Looks.PlayOnce(flow.winUI, flow.winSound);
            Looks.Show(flow.particleEffect, true);
            var progress = SceneObject.Exists(flow.progressBar) ? flow.progressBar!.GetComponent<levelProgress>() : null;
            if (progress != null) progress.isActive = true;
        }

        foreach (var item in itemsToPack)
        {
            if (!SceneObject.Exists(item)) continue;
            var drag = item.GetComponent<DragAndDrop>();
            // Items without a DragAndDrop, or flagged for a second container that is gone, go with
            // box.
            var carrier = SceneObject.Exists(secondBox) && drag != null && drag.inSecondBox ? secondBox : box;
            if (SceneObject.Exists(carrier)) item.SetParent(carrier, true);
            Looks.SetTint(item, Color.White);
            if (drag != null)
            {
                Looks.ShowSprite(item, drag.originalSprite);
                drag.Enabled = false;
            }
            // Left on, it would push the item back inside the screen while its container carries
            // it off.
            var bounds = item.GetComponent<ScreenBoundaries>();
            if (bounds != null) bounds.Enabled = false;
        }
        // Fired once the items are children of their containers, so they travel with them.
        Looks.SetTrigger(box, AnimFlags.Win);
        Looks.SetTrigger(secondBox, AnimFlags.Win);
    }
}
