using System.Globalization;
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Content;

namespace SnugPack.Game.Tests.Monkey;

/// <summary>
/// Drives the real game scene with seeded random input: presses on what is pressable and on random points, drags of
/// items (often toward their places, so it gets through levels), releases, back keys, app pauses, idle spells and
/// frame times from 0 to 60 s. After every event it checks what must always hold and fails with the seed, the event
/// number and the recent events.
/// </summary>
public sealed class Monkey : IDisposable
{
    /// <summary>Longest game time with nothing to press before the state counts as stuck.</summary>
    public const float StuckSeconds = 5f;

    private const float Dt = 1f / 60f;
    private readonly int _seed;
    private readonly bool _adsOn;
    private readonly Random _rng;
    private readonly GameWorld _w;
    private readonly int _levels;
    private readonly Queue<string> _recent = new();
    private int _event;
    private int _storedHighest;
    private int _storedCurrent;
    private float _nothingSince = -1f;
    private Selectable? _pressedOn;
    private string? _firstError;
    private int _overLastChecks;
    private bool _tilePressed;

    public Monkey(int seed, bool adsOn)
    {
        _seed = seed;
        _adsOn = adsOn;
        _rng = new Random(seed);
        _levels = LevelFile.CountLevels(ShippedContent.Root);
        // A run starts anywhere in the game: a random reached level, sometimes resumed mid-level, sometimes completed.
        var highest = 1 + _rng.Next(_levels);
        var current = 1 + _rng.Next(highest);
        var resume = _rng.Next(3) == 0;
        var completed = highest == _levels && _rng.Next(2) == 0;
        // Short test ads: a video leaves nothing to press while it plays, as a real one does.
        var ads = adsOn ? new TestAdSettings { VideoSeconds = 2f, CountdownSeconds = 1.5f, Fill = _rng.Next(4) != 0 } : null;
        _w = new GameWorld(ads: ads, store: s =>
        {
            s.SetInt("highest_unlocked", highest);
            s.SetInt(LevelChange.CurrentLevelKey, current);
            s.SetInt(LevelChange.MidLevelKey, resume ? 1 : 0);
            if (completed) s.SetInt(LevelChange.AllCompletedKey, 1);
        });
        _firstError = H.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).FirstOrDefault();
        H.Log.LineWritten += OnLine;
        Note($"start: highest {highest}, current {current}, resume {resume}, all completed {completed}, ads {(adsOn ? "on" : "off")}");
        _storedHighest = Store.GetInt("highest_unlocked", 1);
        _storedCurrent = Store.GetInt(LevelChange.CurrentLevelKey, 1);
    }

    private EngineHarness H => _w.Harness;
    private Runtime Rt => _w.Rt;
    private LevelChange Flow => _w.Flow;
    private KeyValueStore Store => Rt.Store;
    private Vector2 Screen => Rt.Camera.ScreenSize;

    /// <summary>Levels won so far, as the facade reported them.</summary>
    public int LevelsWon { get; private set; }

    private int _levelsStarted;

    private void OnLine(LogLine line)
    {
        if (line.Level == LogLevel.Error) _firstError ??= line.Text;
        else if (line.Text.StartsWith("Firebase: Log event level_completed", StringComparison.Ordinal)) LevelsWon++;
        else if (line.Text.StartsWith("Firebase: Log event level_started", StringComparison.Ordinal)) _levelsStarted++;
    }

    /// <summary>Runs <paramref name="events"/> events, checking after each.</summary>
    public void Run(int events)
    {
        for (_event = 1; _event <= events; _event++)
        {
            try
            {
                NextEvent();
            }
            catch (Exception e) when (e is not MonkeyFailure)
            {
                Fail($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            Check(fullScan: _event % 25 == 0);
        }
    }

    // ---- events ----

    private void NextEvent()
    {
        // During play most events move items, so levels get won and the win, the next levels and the end are reached.
        var playing = Flow.HasInstance && PressableItems().Count > 0;
        var roll = _rng.Next(100);
        if (playing && roll < 55) { DragAnItem(); return; }
        switch (roll)
        {
            case < 34: PressSomethingPressable(); break;
            case < 56: DragAnItem(); break;
            case < 66: PressAnywhere(); break;
            case < 71: Back(); break;
            case < 76: Idle(); break;
            case < 80: LongFrame(); break;
            case < 83: ZeroFrames(); break;
            case < 86: AppPause(); break;
            default: Frames(1 + _rng.Next(4)); break;
        }
    }

    private void PressSomethingPressable()
    {
        var buttons = PressableButtons();
        if (buttons.Count == 0) { Frames(1); return; }
        var (button, at) = buttons[_rng.Next(buttons.Count)];
        Note($"press {Path(button.Owner)}");
        Press(at);
        Frames(_rng.Next(3));
        if (_rng.Next(10) == 0) H.DragToScreen(RandomScreenPoint(), 1 + _rng.Next(4)); // slips off: no click
        Release();
        Frames(_rng.Next(4));
    }

    private void DragAnItem()
    {
        var items = PressableItems();
        if (items.Count == 0) { Frames(1); return; }
        var item = items[_rng.Next(items.Count)];
        var grab = GameWorld.Grab(item);
        Vector2 to;
        var toHint = _rng.Next(10) < 7 && item.GetComponent<HintItem>()?.hintPosition is { } hint;
        if (toHint) to = GameWorld.Xy(item.GetComponent<HintItem>()!.hintPosition!) + (grab - GameWorld.Xy(item));
        else to = Rt.Camera.ScreenToWorld(RandomScreenPoint());
        Note($"drag {item.Name} {(toHint ? "to its place" : $"to {Fmt(to)}")}");
        Press(H.ToScreen(grab));
        H.DragTo(to, 2 + _rng.Next(10));
        Frames(_rng.Next(5));
        if (_rng.Next(8) != 0) Release();
        else Note("(not released)");
        Frames(1 + _rng.Next(4));
    }

    private void PressAnywhere()
    {
        var at = RandomScreenPoint();
        Note($"press at {Fmt(at)}");
        Press(at);
        if (_rng.Next(2) == 0) H.DragToScreen(RandomScreenPoint(), 1 + _rng.Next(8));
        if (_rng.Next(6) != 0) Release();
        else Note("(not released)");
        Frames(_rng.Next(3));
    }

    // A press remembers the UI control it went down on, so a release over a level tile, however the press was aimed,
    // counts as the tile's selection of a level.
    private void Press(Vector2 screen)
    {
        H.PressAtScreen(screen);
        _pressedOn = Rt.Ui.PressedSelectable;
    }

    private void Release()
    {
        var tile = _pressedOn != null && Component.Exists(_pressedOn) && IsLevelTile(_pressedOn);
        H.Release();
        if (tile) _tilePressed = true;
        _pressedOn = null;
    }

    private void Back()
    {
        Note("back");
        H.PressBack();
    }

    private void Idle()
    {
        var seconds = (float)_rng.NextDouble() * 4f;
        Note($"idle {seconds:0.00} s");
        var frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++) StepChecked(Dt);
    }

    private void LongFrame()
    {
        // Uniform in 0 to 60 s, with the short end weighted: stalls of a frame or two are the common case.
        var dt = _rng.Next(2) == 0 ? (float)_rng.NextDouble() * 60f : (float)_rng.NextDouble() * 0.5f;
        Note($"frame of {dt:0.000} s");
        StepChecked(dt);
    }

    private void ZeroFrames()
    {
        Note("zero-time frames");
        for (int i = 0, n = 1 + _rng.Next(3); i < n; i++) StepChecked(0f);
    }

    private void AppPause()
    {
        Note("app paused");
        Rt.SetPaused(true);
        Frames(_rng.Next(3));
        Rt.SetPaused(false);
        Note("app resumed");
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) StepChecked(Dt);
    }

    // Frames stepped by the monkey itself are watched for the stuck state too.
    private void StepChecked(float dt)
    {
        H.Step(1, dt);
        WatchPressable();
    }

    // ---- what can be pressed ----

    private List<(Selectable Button, Vector2 At)> PressableButtons() => [.. EnumeratePressableButtons()];

    private List<SceneObject> PressableItems() => [.. EnumeratePressableItems()];

    // Lazily, so the check after every frame stops at the first thing that can be pressed.
    private IEnumerable<(Selectable Button, Vector2 At)> EnumeratePressableButtons()
    {
        var screen = new UiRect(0, 0, Screen.X, Screen.Y);
        foreach (var s in Rt.FindAll<Selectable>())
        {
            if (!s.Interactable || !s.IsActiveAndEnabled || !s.Owner.IsShowing) continue;
            if (Rt.Ui.ScreenRectOf(s.Owner) is not { } r) continue;
            var c = new Vector2(Math.Clamp(r.Center.X, 1, Screen.X - 1), Math.Clamp(r.Center.Y, 1, Screen.Y - 1));
            if (!r.Contains(c) || !screen.Contains(c)) continue;
            // Reachable only when the press at its centre lands on it, not on something over it.
            var hit = Rt.Ui.HitTest(c);
            if (hit == null || hit.GetComponentInParent<Selectable>() != s) continue;
            yield return (s, c);
        }
    }

    private IEnumerable<SceneObject> EnumeratePressableItems()
    {
        var pack = Flow.Pack;
        if (pack == null) yield break;
        foreach (var item in pack.itemsToPack)
        {
            if (!SceneObject.Exists(item) || !item.IsShowing) continue;
            if (item.GetComponent<DragAndDrop>() is not { Enabled: true, prePacked: false }) continue;
            if (item.GetComponent<PolygonCollider>() == null) continue;
            var at = H.ToScreen(GameWorld.Grab(item));
            if (at.X < 0 || at.Y < 0 || at.X > Screen.X || at.Y > Screen.Y) continue;
            if (Rt.Ui.HitTest(at) != null) continue; // a screen over the level takes the press
            yield return item;
        }
    }

    private bool IsLevelTile(Selectable s) => Flow.unlockedLevels.Any(m => SceneObject.Exists(m) && m.Parent == s.Owner);

    private void WatchPressable()
    {
        var now = Rt.Time.SinceStart + Rt.Time.DeltaTime;
        if (EnumeratePressableItems().Any() || EnumeratePressableButtons().Any())
        {
            _nothingSince = -1f;
            return;
        }
        if (_nothingSince < 0f) _nothingSince = now;
        else if (now - _nothingSince > StuckSeconds)
            Fail($"nothing on screen could be pressed for {now - _nothingSince:0.0} s of game time ({Screens()})");
    }

    // ---- checks ----

    private void Check(bool fullScan)
    {
        WatchPressable();
        if (_firstError != null) Fail("an error was logged: " + _firstError);

        var n = _levels;
        if (Flow.highestUnlocked is var h && (h < 1 || h > n)) Fail($"highestUnlocked is {h}, outside 1..{n}");
        // Winning the last level raises the number to N + 1 for the frame until the wrap turns it into 1.
        var c = Flow.currentLevel;
        if (c < 1 || c > n + 1) Fail($"currentLevel is {c}, outside 1..{n}");
        _overLastChecks = c == n + 1 ? _overLastChecks + 1 : 0;
        if (_overLastChecks > 1) Fail($"currentLevel stays {c}, past the last level {n}");
        foreach (var label in Flow.levelUI)
        {
            var text = label.GetComponent<UiText>()?.Text ?? "";
            if (!text.StartsWith(LevelChange.LevelLabelPrefix, StringComparison.Ordinal)
                || !int.TryParse(text.AsSpan(LevelChange.LevelLabelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var shown)
                || shown < 1 || shown > n)
                Fail($"the label '{Path(label)}' reads \"{text}\"");
        }

        var storedHighest = Store.GetInt("highest_unlocked", 1);
        if (storedHighest < _storedHighest) Fail($"the stored highest level went down from {_storedHighest} to {storedHighest}");
        _storedHighest = storedHighest;
        var storedCurrent = Store.GetInt(LevelChange.CurrentLevelKey, 1);
        if (storedCurrent < _storedCurrent && !_tilePressed && _storedCurrent <= n)
            Fail($"the stored level to resume went down from {_storedCurrent} to {storedCurrent} without a level tile or the wrap");
        _storedCurrent = storedCurrent;
        _tilePressed = false;

        if (fullScan) CheckPositions();
        else if (Flow.Pack is { } pack)
            foreach (var item in pack.itemsToPack)
                if (SceneObject.Exists(item)) CheckFinite(item);
    }

    private void CheckPositions()
    {
        var stack = new Stack<SceneObject>(Rt.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            CheckFinite(o);
            foreach (var child in o.Children) stack.Push(child);
        }
    }

    private void CheckFinite(SceneObject o)
    {
        var p = o.Transform.Position;
        var s = o.Transform.LocalScale;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(s.X) || !float.IsFinite(s.Y)
            || !float.IsFinite(o.Transform.Rotation))
            Fail($"'{Path(o)}' is at {p} with scale {s}");
    }

    // ---- reporting ----

    /// <summary>What the run did: events by kind, levels started and won, game time, the last events.</summary>
    public string Summary()
    {
        var kinds = string.Join(", ", _kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}"));
        return $"seed {_seed}, ads {(_adsOn ? "on" : "off")}: {_event - 1} events ({kinds}); {_levelsStarted} levels started, {LevelsWon} won; "
            + $"{Rt.Time.SinceStart:0} s of game time in {Rt.Time.FrameCount} frames\n  {string.Join("\n  ", _recent)}";
    }

    private readonly Dictionary<string, int> _kinds = new();

    private void Note(string what)
    {
        var kind = what.Split(' ')[0];
        _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
        _recent.Enqueue($"#{_event} {what}");
        while (_recent.Count > 30) _recent.Dequeue();
    }

    private string Screens() =>
        string.Join(", ", new[] { ("menu", Flow.menuUI), ("in-game", Flow.inGameUI), ("win", Flow.winUI), ("themes", Flow.themeSelectUI) }
            .Where(p => p.Item2 != null && p.Item2.IsShowing).Select(p => p.Item1).DefaultIfEmpty("no screen"));

    private void Fail(string why) =>
        throw new MonkeyFailure($"monkey seed {_seed}, ads {(_adsOn ? "on" : "off")}, event {_event}: {why}\nrecent events:\n  {string.Join("\n  ", _recent)}");

    private Vector2 RandomScreenPoint() => new((float)_rng.NextDouble() * Screen.X, (float)_rng.NextDouble() * Screen.Y);

    private static string Fmt(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##})");

    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;

    public void Dispose() => _w.Dispose();
}

/// <summary>A broken rule found by the monkey; the message carries the seed.</summary>
public sealed class MonkeyFailure(string message) : Exception(message);
