using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Tools;

// The helps and the menus, played through the UI: the hint button (free on level 3, for a rewarded video of the
// test-ad network above it unless ads are off), the trash (free on level 4, likewise above it), the test ads' own
// close controls, and the way into a level through the theme selection and a level page.
internal sealed partial class Playthrough
{
    /// <summary>Longest wait for a help to be offered: the ads-off trash cooldown with a margin.</summary>
    public const float OfferSeconds = LevelChange.TrashCooldownAdsOff + 5f;

    /// <summary>What the helps did on the level just won, one line each, for the report.</summary>
    public List<string> Notes { get; } = new();

    private TestAdNetwork? Network => Rt.Platform.Ads as TestAdNetwork;

    /// <summary>
    /// The helps the playtest takes on <paramref name="level"/>: three free hints on level 3, the free trash on
    /// level 4, and above it one hint on odd levels and the trash on even ones (with ads on, each for a rewarded
    /// video). Returns the frames spent waiting for cooldowns and videos, which do not count against the budget.
    /// </summary>
    private int UseHelps(int level, PackScript pack, int deadline)
    {
        Notes.Clear();
        int start = Frame;
        int waited = 0;
        if (level == LevelChange.HintLevel)
        {
            // Two hints place both lists; the player then takes one item back out while the second list still
            // flies, and the third hint clears the board and sends it in again.
            waited += UseHint(deadline + waited);
            LandHints(pack, deadline + waited, level);
            waited += UseHint(deadline + waited);
            var taken = TakeOneOut(pack);
            waited += UseHint(deadline + waited);
            Notes.Add($"level {level}: {LevelChange.MaxHints} free hints ({VideoCount} videos); '{taken}' taken back out before the third, which sent it in again");
        }
        else if (level == LevelChange.TrashLevel) waited += UseTrash(pack, deadline + waited, out _);
        else if (level > LevelChange.TrashLevel && level % 2 == 1)
        {
            var videos = VideoCount;
            waited += UseHint(deadline + waited);
            Notes.Add($"level {level}: a hint offered {_offeredAt:0.0} s into the level, {HowPaid(videos)}; {Hinted(pack)} items placed by it");
        }
        else if (level > LevelChange.TrashLevel) waited += UseTrash(pack, deadline + waited, out _);
        // The flights of granted hints end before the remaining items are placed around them.
        LandHints(pack, deadline + waited, level);
        return Math.Min(waited, Frame - start);
    }

    private void LandHints(PackScript pack, int deadline, int level) =>
        Wait(() => pack.itemsToPack.All(i => !SceneObject.Exists(i) || i.GetComponent<HintItem>() is not { hintActive: true }),
            deadline - Frame, $"the hinted items of level {level} to land");

    /// <summary>Drags an item a hint placed back out of the container to its start place; returns its name.</summary>
    private string TakeOneOut(PackScript pack)
    {
        var item = pack.itemToHintFirst.FirstOrDefault(i => SceneObject.Exists(i) && i.GetComponent<HintItem>() is { itemHinted: true })
            ?? throw new PlaytestException("no hinted item to take back out");
        var drag = item.GetComponent<DragAndDrop>()!;
        if (ByKeys)
        {
            CarryByKeys(item, new Vector2(drag.originalPlace.X, drag.originalPlace.Y));
            if (item.GetComponent<HintItem>()!.itemHinted) throw new PlaytestException($"'{item.Name}' is still in its place");
            return item.Name;
        }
        var grab = Grab(item);
        _h.PressAt(grab);
        if (!drag.isBeingHeld) throw new PlaytestException($"pressing '{item.Name}' did not pick it up");
        _h.DragTo(new Vector2(drag.originalPlace.X, drag.originalPlace.Y) + (grab - XY(item)), DragFrames);
        _h.Release();
        _h.Step(3);
        if (item.GetComponent<HintItem>()!.itemHinted) throw new PlaytestException($"'{item.Name}' is still in its place");
        return item.Name;
    }

    /// <summary>Waits for the hint to be offered, presses the hint button and, when a video comes, watches it.</summary>
    private int UseHint(int deadline)
    {
        var flow = Flow;
        var button = flow.hintButton ?? throw new PlaytestException("the scene has no hint button");
        int start = Frame;
        WaitOffer(() => button.IsShowing && Looks.GetBool(button, AnimFlags.Available) && button.Transform.LocalScale.X >= 0.999f && VideoReadyIfNeeded(),
            () => $"the hint to be offered (showing {button.IsShowing}, available {Looks.GetBool(button, AnimFlags.Available)}, scale {button.Transform.LocalScale.X}, state {button.GetComponent<Animator>()?.CurrentStateName}, video ready {VideoReadyIfNeeded()}, hintAvailable {flow.hintAvailable}, popup {Looks.IsShowing(flow.hintUI)}, L {flow.currentLevel}, used {flow.hintsUsed}, timer {flow.hintTimer})");
        _offeredAt = (Frame - _levelStartFrame) * Dt;
        var before = flow.hintsUsed;
        var videos = VideoCount;
        int waited = Frame - start;
        if (ByKeys) Key(SnugPack.Engine.Key.H);
        else _h.Click(button);
        waited += WatchVideoIfShown(videos);
        Wait(() => flow.hintsUsed == Math.Min(before + 1, LevelChange.MaxHints) && !flow.hintAvailable, 30 + Math.Max(0, deadline + waited - Frame),
            "the hint to be granted");
        if (Looks.IsShowing(flow.errorUI)) throw new PlaytestException("the hint was refused: the error popup opened");
        return waited;
    }

    /// <summary>Waits for the trash to be offered, drags an item onto it and releases; with a video, watches it.</summary>
    private int UseTrash(PackScript pack, int deadline, out string? trashed, SceneObject? choice = null)
    {
        var flow = Flow;
        var level = flow.currentLevel;
        int start = Frame;
        WaitOffer(() => flow.trashAvailable && !flow.trashUsed && VideoReadyIfNeeded(), "the trash to be offered");
        int waited = Frame - start;
        _offeredAt = (Frame - _levelStartFrame) * Dt;
        var item = (SceneObject.Exists(choice) ? choice : null)
            ?? pack.itemsToPack.FirstOrDefault(i => SceneObject.Exists(i) && i.GetComponent<DragAndDrop>() is { prePacked: false })
            ?? throw new PlaytestException("no item to throw away");
        trashed = item.Name;
        var surface = Rt.FindFirst<TrashSurface>() ?? throw new PlaytestException("the scene has no trash surface");
        var drag = item.GetComponent<DragAndDrop>()!;
        var videos = VideoCount;

        if (ByKeys)
        {
            PickUpByKeys(item);
            // The button rises while an item is held; T throws the item away once it is offered.
            if (!_h.StepUntil(() => Looks.GetBool(flow.trashButton, AnimFlags.Trash), 60, Dt)) throw new PlaytestException("the trash was not offered while an item was held");
            Key(SnugPack.Engine.Key.T);
            waited += WatchVideoIfShown(videos);
            Wait(() => !SceneObject.Exists(item), 30 + Math.Max(0, deadline + waited - Frame), $"'{item.Name}' to be thrown away");
            if (!flow.trashUsed) throw new PlaytestException("the trash was not marked as used");
            Notes.Add($"level {level}: the trash offered {_offeredAt:0.0} s into the level threw '{item.Name}' away by T {HowPaid(videos)}");
            return waited;
        }
        _h.PressAt(Grab(item));
        if (!drag.isBeingHeld) throw new PlaytestException($"pressing '{item.Name}' did not pick it up for the trash");
        var offset = Grab(item) - XY(item);
        _h.DragTo(XY(surface.Owner) + offset, DragFrames);
        // The button rises while an item is held and its surface follows it.
        _h.StepSeconds(0.35f);
        _h.DragTo(XY(surface.Owner) + offset, 6);
        if (!_h.StepUntil(() => drag.onTrashSurface, 30, Dt)) throw new PlaytestException($"'{item.Name}' did not reach the trash");
        _h.Release();
        waited += WatchVideoIfShown(videos);
        Wait(() => !SceneObject.Exists(item), 30 + Math.Max(0, deadline + waited - Frame), $"'{item.Name}' to be thrown away");
        if (!flow.trashUsed) throw new PlaytestException("the trash was not marked as used");
        Notes.Add($"level {level}: the trash offered {_offeredAt:0.0} s into the level threw '{item.Name}' away {HowPaid(videos)}");
        return waited;
    }

    /// <summary>Closes an interstitial of the test ads once its close control appears.</summary>
    private void CloseInterstitialIfShown()
    {
        var network = Network;
        if (network == null) return;
        _h.Step(2);
        if (network.Showing != TestAdKind.Interstitial) return;
        Wait(() => network.CanClose, (int)((network.Settings.CountdownSeconds + 1f) / Dt), "the interstitial's close control");
        ClickAd("Fullscreen/Close");
        Interstitials++;
    }

    /// <summary>Interstitials seen and closed.</summary>
    public int Interstitials { get; private set; }

    /// <summary>Rewarded videos watched to the end.</summary>
    public int VideosWatched { get; private set; }

    private int VideoCount => Network?.Calls.Count(c => c == "ShowRewardedVideo()") ?? 0;

    private float _offeredAt;

    private string HowPaid(int videosBefore) =>
        VideoCount > videosBefore ? "for a rewarded video"
        : Flow.currentLevel is LevelChange.HintLevel or LevelChange.TrashLevel ? "free on its tutorial level"
        : "free with ads off";

    private bool VideoReadyIfNeeded()
    {
        var flow = Flow;
        var free = flow.currentLevel == LevelChange.HintLevel || flow.currentLevel == LevelChange.TrashLevel
            || (GameInterface.In(Rt)?.IsAdFree() ?? true);
        return free || (GameInterface.In(Rt)?.IsRewardedVideoAvailable() ?? false);
    }

    /// <summary>When the press asked for a video, watches it to the end and closes it; returns the frames it took.</summary>
    private int WatchVideoIfShown(int videosBefore)
    {
        if (VideoCount == videosBefore) return 0;
        var network = Network!;
        int start = Frame;
        Wait(() => network.Showing == TestAdKind.RewardedVideo, 60, "the rewarded video to come on screen");
        Wait(() => network.VideoCompleted, (int)((network.VideoLength + 1f) / Dt), "the rewarded video to play to its end");
        ClickAd("Fullscreen/Close");
        VideosWatched++;
        return Frame - start;
    }

    private void ClickAd(string path)
    {
        var host = Network?.HostObject ?? throw new PlaytestException("the test ads have no screen");
        var control = host.Find(path) ?? throw new PlaytestException($"the test ads have no '{path}'");
        Press(control);
        _h.Step(2);
    }

    private void WaitOffer(Func<bool> offered, string what) => WaitOffer(offered, () => what);

    private void WaitOffer(Func<bool> offered, Func<string> what)
    {
        if (!_h.StepUntil(offered, (int)(OfferSeconds / Dt), Dt)) throw new PlaytestException($"timed out waiting for {what()}");
    }

    private static int Hinted(PackScript pack) =>
        pack.itemsToPack.Count(i => SceneObject.Exists(i) && i.GetComponent<HintItem>() is { } h && (h.hintActive || h.itemHinted));

    private static Vector2 XY(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    /// <summary>A point inside the item's contact area, where a press picks it up.</summary>
    private static Vector2 Grab(SceneObject item)
    {
        var polygon = item.GetComponent<PolygonCollider>() ?? throw new PlaytestException($"item '{item.Name}' has no polygon contact area");
        return Geometry.InteriorPoint(polygon.Points.Select(p => item.Transform.TransformPoint(p)).ToArray());
    }

    // ---- menus ----

    /// <summary>
    /// From the main menu: Levels, the card of <paramref name="level"/>'s theme, and its tile on the level page. When
    /// the theme or the level is still locked, the back buttons lead out again. Returns whether the level started.
    /// </summary>
    private bool StartFromLevelPage(int level, out string note)
    {
        var flow = Flow;
        Press(Wait(() => Showing("Game/Menu/Content/LevelsButton"), 120, "the main menu's Levels button"));
        Wait(() => Looks.IsShowing(flow.themeSelectUI) ? flow.themeSelectUI : null, 60, "the theme selection to show");
        _h.StepSeconds(ScreenMotion.InSeconds + 0.05f);
        var theme = flow.Themes.Of(level) ?? throw new PlaytestException($"level {level} belongs to no theme");
        var card = flow.levelThemes[theme.Number];
        var label = card.GetComponentInChildren<UiText>()?.Text.Replace("\n", " ") ?? "";
        if (card.GetComponent<Button>() is not { Enabled: true })
        {
            note = $"theme selection visited ('{label}' is locked); level {level} started by Play";
            Back(flow.themeSelectUI!, () => Looks.IsShowing(flow.menuUI));
            return false;
        }
        Press(card);
        var page = flow.levelSubMenu[theme.Number - 1];
        Wait(() => page.IsShowing, 60, $"the level page of '{theme.Title}' to show");
        _h.StepSeconds(ScreenMotion.InSeconds + 0.05f);
        var tile = flow.unlockedLevels[level - 1].Parent!;
        if (tile.GetComponent<Button>() is not { Enabled: true })
        {
            note = $"theme selection ('{label}') and its level page visited (level {level} is locked there); level {level} started by Play";
            Back(page, () => Looks.IsShowing(flow.themeSelectUI));
            _h.StepSeconds(ScreenMotion.InSeconds + 0.05f);
            Back(flow.themeSelectUI!, () => Looks.IsShowing(flow.menuUI));
            return false;
        }
        Press(tile);
        note = $"theme selection ('{label}') visited; level {level} started from its level page";
        return true;
    }

    private void Back(SceneObject screen, Func<bool> arrived)
    {
        Press(screen.Find("Content/Back") ?? throw new PlaytestException($"'{screen.Name}' has no back button"));
        Wait(arrived, 60, $"the way back from '{screen.Name}'");
    }
}
