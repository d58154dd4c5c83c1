using System.Diagnostics;
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>
/// Plays the game scene through its real UI and pointer input, headless: goes through the theme selection to the first
/// level's page and starts it there (or by Play while it is locked), and on each level takes its helps (see
/// <c>UseHelps</c>), closes the popups that open, presses every remaining item inside its contact area, drags it to
/// its hint place and releases; waits for the win, presses Next, closes an interstitial, and waits for the next level.
/// Every step waits a bounded number of frames; a step that runs out fails the level with the reason.
/// </summary>
internal sealed partial class Playthrough : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int DragFrames = 12;

    private readonly EngineHarness _h;
    private readonly TextWriter _out;
    private int _levelStartFrame;

    public Playthrough(string contentRoot, string dataDir, TextWriter output, IImageDecoder? decoder, bool ads, int seed = 12345,
        bool gameClock = false, int? abSeed = null, PictureCache? pictures = null)
    {
        _out = output;
        Directory.CreateDirectory(dataDir);
        var log = new Log { WriteToConsole = false, FilePath = Path.Combine(dataDir, "log.txt") };
        _h = new EngineHarness(new RuntimeOptions { StorePath = Path.Combine(dataDir, "store.json"), ContentRoot = contentRoot, Log = log, Seed = seed });
        _h.Camera.ScreenSize = new Vector2(1080, 1920);
        if (decoder != null) RegisterArt();
        // The installation's A/B seed, which the configuration service otherwise draws at random on a first start.
        if (abSeed is int ab) { Rt.Store.SetInt(FirebaseSystem.AbSeedKey, ab); Rt.Store.Save(); }
        // A simulated player's analytics are stamped with game time from the first level's start (sign-in, which
        // completes on another thread, comes before it), so the same seed writes the same file.
        _gameClock = gameClock;
        Func<DateTimeOffset>? clock = gameClock ? () => GameClockEpoch.AddSeconds(Math.Max(0, GameFrames - _clockZero) * (double)Dt) : null;
        ServiceBoot.Boot(Rt, PlatformSet.Desktop(Rt, dataDir, analyticsClock: clock), new BootOptions { DisableAds = !ads });
        Content = GameContent.Load(Rt, decoder, pictures);
        GameScene.Register(Rt, Content);
    }

    /// <summary>The art pack as the build extracted it into the repository's content folder, as "art/NAME".</summary>
    private void RegisterArt()
    {
        var content = Path.Combine(RepoPaths.Root(), "content");
        var list = Path.Combine(content, "art-list.txt");
        new ArtLibrary(File.Exists(list) ? File.ReadAllText(list) : null, Path.Combine(content, "art"), Rt.Log).RegisterInto(Rt.Resources);
    }

    private long _clockZero = long.MaxValue;
    private readonly bool _gameClock;

    public static readonly DateTimeOffset GameClockEpoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public Runtime Rt => _h.Runtime;
    private int Frame => (int)GameFrames;

    /// <summary>Frames of <see cref="Dt"/> played so far: a longer frame of a player's thinking counts as the frames it stands for.</summary>
    private long GameFrames => Rt.Time.FrameCount + _extraFrames;
    private long _extraFrames;
    public EngineHarness Harness => _h;
    public GameContent Content { get; }
    public LevelChange Flow => Rt.FindFirst<LevelChange>() ?? throw new PlaytestException("the game scene has no LevelChange");

    /// <summary>Frames one level may take from its start to the win.</summary>
    public int LevelBudget { get; init; } = 1800;

    /// <summary>How the first level was reached.</summary>
    public string StartNote { get; private set; } = "";

    /// <summary>
    /// Loads the game scene with <paramref name="firstLevel"/> stored as the level to play, and starts it from its
    /// level page, or by Play when it is locked there.
    /// </summary>
    public void Start(int firstLevel)
    {
        if (_gameClock) AwaitSignIn();
        _clockZero = GameFrames;
        Rt.Store.SetInt(LevelChange.CurrentLevelKey, firstLevel);
        Rt.Store.SetInt(LevelChange.MidLevelKey, 0);
        Rt.Store.Save();
        if (!Rt.Scenes.Load(GameScene.Name)) throw new PlaytestException("the game scene did not load");
        _h.Step();
        var play = Wait(() => Showing("Game/Menu/Content/Play"), 120, "the main menu's Play button to show");
        _h.StepSeconds(MainMenuScreen.LeaveSeconds + 0.1f);
        if (!StartFromLevelPage(firstLevel, out var note))
        {
            _h.StepSeconds(MainMenuScreen.LeaveSeconds + 0.1f);
            Press(Wait(() => Showing("Game/Menu/Content/Play"), 120, "the main menu's Play button to show again"));
        }
        StartNote = note;
        Wait(() => Flow.HasInstance, 120, "the first level to start");
        _levelStartFrame = Frame;
    }

    /// <summary>
    /// Like a player at the loading screen, waits for the sign-in, which completes on another thread in real time:
    /// what is played after it then no longer depends on how fast that thread was. The frames of the wait take no
    /// time, so the game time before the first level is the same however long it took (a warm process signs in a
    /// frame sooner than a cold one).
    /// </summary>
    private void AwaitSignIn()
    {
        var clock = Stopwatch.StartNew();
        while (FirebaseSystem.In(Rt) is { } fb && !(fb.bInitialized && (fb.bUserLoggedIn || fb.bUserCreated)))
        {
            // Only a hang runs into this: on a loaded machine the sign-in's file and thread can take many seconds.
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new PlaytestException("timed out waiting for the sign-in");
            _h.Step(1, 0f);
            Thread.Sleep(1);
        }
        _h.Step(2, Dt);
    }

    /// <summary>Plays the running level to its win; returns the frames it took from its start.</summary>
    public int WinLevel()
    {
        var flow = Flow;
        var level = flow.currentLevel;
        var pack = flow.Pack ?? throw new PlaytestException("no level is running");
        var deadline = _levelStartFrame + LevelBudget;
        SettleLevel(pack, deadline);
        deadline += UseHelps(level, pack, deadline);

        // Items the hints placed stay where they are.
        var done = new HashSet<SceneObject>(pack.itemsToPack.Where(i => SceneObject.Exists(i) && i.GetComponent<HintItem>() is { itemHinted: true }));
        while (true)
        {
            // The win may come with a popup (after the last level, the coming-soon one): it is left to Continue.
            if (pack.WinCondition) break;
            CloseShowingPopups(deadline);
            var next = pack.itemsToPack.FirstOrDefault(i => SceneObject.Exists(i) && !done.Contains(i) && i.GetComponent<DragAndDrop>() is { prePacked: false });
            if (next == null)
            {
                // Everything placed: the win, or the forgotten item, comes within a few frames.
                StepOrFail(deadline, $"level {level} was not won after every item was placed ({Unpacked(pack)})");
                continue;
            }
            Place(next, deadline);
            done.Add(next);
        }
        Wait(() => Looks.IsShowing(flow.winUI), deadline - Frame, $"the win screen of level {level}");
        return Frame - _levelStartFrame;
    }

    /// <summary>Presses Next on the win screen and waits for the next level (or, after the last, the coming-soon popup).</summary>
    public void Continue(out bool comingSoon)
    {
        var flow = Flow;
        var old = flow.levelClone;
        var next = flow.winUI!.Find(WinScreen.NextPath) ?? throw new PlaytestException("the win screen has no Next button");
        Wait(() => next.IsShowing && next.Transform.LocalScale.X >= 0.999f, 180, "the Next button to pop in");
        // The win screen reports the advance while it comes in, which may bring an interstitial over it.
        CloseInterstitialIfShown();
        comingSoon = Looks.IsShowing(flow.comingSoonUI);
        if (comingSoon)
        {
            // After the last level the popup stands over the win screen; closing it sends the box out.
            _h.StepSeconds(PopupScreen.OpenSeconds + 0.05f);
            ClickPopup(flow.comingSoonUI!);
        }
        else Press(next);
        CloseInterstitialIfShown();
        Wait(() => flow.HasInstance && flow.levelClone != old, 240, "the next level to start after Next");
        _levelStartFrame = Frame;
    }

    /// <summary>
    /// Watches the win screen's entrance to its end, as a player who stops after the last level of a range would, so
    /// the advance it reports at its end (and any interstitial that brings) is in the log.
    /// </summary>
    public void FinishWin()
    {
        _h.StepSeconds(WinScreen.InSeconds + 0.05f);
        CloseInterstitialIfShown();
    }

    private void SettleLevel(PackScript pack, int deadline)
    {
        Wait(() => pack.box?.GetComponent<Animator>()?.CurrentStateName == "idle", deadline - Frame, "the box to come in");
        // Popups at the start freeze the items, and frozen items do not grow.
        CloseShowingPopups(deadline);
        Wait(() => pack.itemsToPack.All(i => !SceneObject.Exists(i) || PackGeometry.Same(i.Transform.LocalScale, i.GetComponent<DragAndDrop>()!.targetScale)),
            deadline - Frame, "the items to grow to their size");
    }

    private void Place(SceneObject item, int deadline)
    {
        var polygon = item.GetComponent<PolygonCollider>() ?? throw new PlaytestException($"item '{item.Name}' has no polygon contact area");
        var hint = item.GetComponent<HintItem>()?.hintPosition ?? throw new PlaytestException($"item '{item.Name}' has no hint place");
        // The forgotten item grows first; its contact area is off until it is full size.
        Wait(() => PackGeometry.Same(item.Transform.LocalScale, item.GetComponent<DragAndDrop>()!.targetScale) && polygon.Enabled,
            deadline - Frame, $"'{item.Name}' to grow");
        var world = polygon.Points.Select(p => item.Transform.TransformPoint(p)).ToArray();
        var grab = Geometry.InteriorPoint(world);
        var position = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
        if (ByKeys)
        {
            CarryByKeys(item, new Vector2(hint.Transform.Position.X, hint.Transform.Position.Y));
            return;
        }
        var target = new Vector2(hint.Transform.Position.X, hint.Transform.Position.Y) + (grab - position);
        _h.PressAt(grab);
        var drag = item.GetComponent<DragAndDrop>()!;
        if (!drag.isBeingHeld)
            throw new PlaytestException($"pressing '{item.Name}' at {grab} did not pick it up (the press went to '{Rt.Input.PressedObject?.Name ?? (Rt.Input.PressIsOnUi ? "the UI" : "nothing")}')");
        _h.DragTo(target, DragFrames);
        // A hand rests a moment before letting go; contacts catch up with the last move.
        _h.Step(3);
        _h.Release();
        _h.Step(3);
    }

    private void CloseShowingPopups(int deadline)
    {
        foreach (var popup in Rt.FindAll<PopupControl>())
            if (popup.Owner.IsShowing) ClickPopup(popup.Owner, deadline);
    }

    private void ClickPopup(SceneObject popup, int deadline = int.MaxValue)
    {
        var control = popup.GetComponent<PopupControl>() ?? throw new PlaytestException($"'{popup.Name}' is not a popup");
        var button = control.CloseButton ?? throw new PlaytestException($"popup '{popup.Name}' has no close button");
        _h.StepSeconds(PopupScreen.OpenSeconds + 0.05f);
        Press(button);
        Wait(() => !popup.IsShowing, Math.Min(120, deadline - Frame), $"popup '{popup.Name}' to close");
    }

    private SceneObject? Showing(string path) => _h.Find(path) is { IsShowing: true } o ? o : null;

    private T Wait<T>(Func<T?> found, int frames, string what) where T : class
    {
        T? result = null;
        if (!_h.StepUntil(() => (result = found()) != null, Math.Max(0, frames), Dt)) throw new PlaytestException($"timed out waiting for {what}");
        return result!;
    }

    private void Wait(Func<bool> done, int frames, string what)
    {
        if (!_h.StepUntil(done, Math.Max(0, frames), Dt)) throw new PlaytestException($"timed out waiting for {what}");
    }

    private void StepOrFail(int deadline, string why)
    {
        if (Frame >= deadline) throw new PlaytestException(why);
        _h.Step(1, Dt);
    }

    private static string Unpacked(PackScript pack)
    {
        var names = new List<string>();
        for (int i = 0; i < pack.itemsToPack.Count; i++)
        {
            if (i < pack.itemsWin.Count && pack.itemsWin[i]) continue;
            var d = pack.itemsToPack[i].GetComponent<DragAndDrop>();
            names.Add($"'{pack.itemsToPack[i].Name}' not packed: {d?.currentCollisions.Count} contacts [{string.Join(", ", d?.currentCollisions.Select(c => c.Name) ?? [])}], inBox {d?.inBox}");
        }
        return string.Join("; ", names);
    }

    public void Dispose()
    {
        var log = _h.Log;
        // The analytics writer's last lines reach the file, and the deep-link socket closes, before the data is read.
        var platform = Rt.Platform;
        foreach (var service in new object[] { platform.Analytics, platform.DeepLinks, platform.Http })
            (service as IDisposable)?.Dispose();
        _h.Dispose();
        log.Dispose();
    }
}

/// <summary>The playtest could not go on; the message says what it was waiting for.</summary>
internal sealed class PlaytestException(string message) : Exception(message);
