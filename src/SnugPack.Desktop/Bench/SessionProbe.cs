using System.Globalization;
using System.Numerics;
using Pocketplay;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// A play session for <c>tools bench session</c>: from the menu it presses Play and plays levels A to B as a player
/// would, through the X server's pointer (<see cref="XTestPointer"/>), so every press travels the window layer:
/// each item is pressed inside its contact area, dragged to its place in the solution and let go; the popups that
/// open are closed; the win screen's Next starts the next level. It prints, as "session-probe:" lines, the resident
/// memory and managed heap at the menu (with the upload-ahead queue drained), each level's longest frame from the
/// press that starts it until its box has come in, and at the end the peak resident memory since the menu and the
/// heap. Every wait is bounded in frames; a wait that runs out ends the session with the reason.
/// </summary>
internal sealed class SessionProbe : IDisposable
{
    public const string Prefix = "session-probe:";
    private const int DragFrames = 12;

    private readonly Runtime _rt;
    private readonly WindowHost _window;
    private readonly FrameLoop _loop;
    private readonly TextureCache _textures;
    private readonly XTestPointer _pointer;
    private readonly (int First, int Last) _levels;
    private readonly IEnumerator<int> _script;
    private double _startLongest;
    private (double StepMs, double DrawMs, int Uploads, double UploadMs) _startParts;
    private bool _measuringStart;

    private SessionProbe(Runtime runtime, WindowHost window, FrameLoop loop, TextureCache textures, XTestPointer pointer, (int, int) levels)
    {
        _textures = textures;
        _rt = runtime;
        _window = window;
        _loop = loop;
        _pointer = pointer;
        _levels = levels;
        _script = Script().GetEnumerator();
    }

    /// <summary>The session, or null (with a line saying why) where the X pointer cannot be driven.</summary>
    public static SessionProbe? Start(Runtime runtime, WindowHost window, FrameLoop loop, TextureCache textures, (int, int) levels)
    {
        if (XTestPointer.TryOpen() is not { } pointer)
        {
            Console.Out.WriteLine($"{Prefix} failed: the X server's XTest extension is not available");
            return null;
        }
        return new SessionProbe(runtime, window, loop, textures, pointer, levels);
    }

    /// <summary>After each frame; true when the session is over.</summary>
    public bool AfterFrame()
    {
        if (_measuringStart && _loop.LastFrameMs > _startLongest)
        {
            _startLongest = _loop.LastFrameMs;
            _startParts = _loop.LastFrameParts;
        }
        try
        {
            return !_script.MoveNext();
        }
        catch (SessionException e)
        {
            Console.Out.WriteLine($"{Prefix} failed: {e.Message}");
            return true;
        }
    }

    private LevelChange Flow => _rt.FindFirst<LevelChange>() ?? throw new SessionException("the game scene has no LevelChange");

    private IEnumerable<int> Script()
    {
        foreach (var f in Until(() => MenuProbe.TakesInput(_rt), 3000, "the menu to take presses")) yield return f;
        // The menu settled: the pictures uploaded ahead are on the GPU, the load's garbage collected.
        foreach (var f in Frames(300)) yield return f;
        foreach (var f in Until(() => _rt.Prefetch.Pending == 0, 1800, "the pictures asked for ahead to be uploaded")) yield return f;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix} menu rss={CurrentRss()} heap={GC.GetTotalMemory(forceFullCollection: true)} textures={_textures.Count} texture-bytes={_textures.Bytes} {Census()} {ProcessMemory.Fields()}"));
        ResetPeakRss();

        var flow = Flow;
        var play = flow.menuUI?.FindDeep("Play") ?? throw new SessionException("the menu has no Play button");
        BeginStart();
        foreach (var f in Click(play)) yield return f;
        for (int level = _levels.First; level <= _levels.Last; level++)
        {
            foreach (var f in Until(() => flow.HasInstance && flow.Pack != null, 600, $"level {level} to start")) yield return f;
            var pack = flow.Pack!;
            foreach (var f in Until(() => pack.box?.GetComponent<Animator>()?.CurrentStateName == "idle", 900, $"the box of level {level} to come in")) yield return f;
            foreach (var f in Frames(10)) yield return f;
            var startMs = EndStart();
            foreach (var f in PlayLevel(level, pack)) yield return f;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Prefix} level={level} start-ms={startMs:0.0} start-step-ms={_startParts.StepMs:0.0} start-draw-ms={_startParts.DrawMs:0.0} start-uploads={_startParts.Uploads} start-upload-ms={_startParts.UploadMs:0.0} rss={CurrentRss()} peak-rss={PeakRss()} textures={_textures.Count} texture-bytes={_textures.Bytes} {Census()} committed={GC.GetGCMemoryInfo().TotalCommittedBytes} {ProcessMemory.Fields()}"));
            if (level == _levels.Last) break;
            var next = flow.winUI?.Find(WinScreen.NextPath) ?? throw new SessionException("the win screen has no Next button");
            foreach (var f in Until(() => next.IsShowing && next.Transform.LocalScale.X >= 0.999f, 600, "the Next button to pop in")) yield return f;
            foreach (var f in ClosePopups()) yield return f;
            var old = flow.levelClone;
            BeginStart();
            foreach (var f in Click(next)) yield return f;
            foreach (var f in Until(() => flow.levelClone != old && flow.HasInstance, 600, $"level {level + 1} to start after Next")) yield return f;
        }
        foreach (var f in Frames(60)) yield return f;
        Console.Out.WriteLine($"{Prefix} note: largest textures " + string.Join(", ", _textures.Largest(16).Select(t =>
            string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Bytes / 1048576.0:0.00} MB {(t.Drawn ? $"drawn {t.Idle} frames ago" : "ahead")}"))));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix} end peak-rss={PeakRss()} rss={CurrentRss()} heap={GC.GetTotalMemory(forceFullCollection: true)} levels={_levels.Last - _levels.First + 1} textures={_textures.Count} texture-bytes={_textures.Bytes} {Census()} {ProcessMemory.Fields()}"));
    }

    private void BeginStart()
    {
        _startLongest = 0;
        _startParts = default;
        _measuringStart = true;
    }

    private double EndStart()
    {
        _measuringStart = false;
        return _startLongest;
    }

    private IEnumerable<int> PlayLevel(int level, PackScript pack)
    {
        var flow = Flow;
        foreach (var f in ClosePopups()) yield return f;
        foreach (var f in Until(() => pack.itemsToPack.All(i => !SceneObject.Exists(i) || PackGeometry.Same(i.Transform.LocalScale, i.GetComponent<DragAndDrop>()!.targetScale)),
            600, $"the items of level {level} to grow")) yield return f;
        var done = new HashSet<SceneObject>();
        var tries = 0;
        var settled = 0;
        for (int frame = 0; !pack.WinCondition; frame++)
        {
            if (frame > 6000) throw new SessionException($"level {level} was not won ({Unpacked(pack)})");
            foreach (var f in ClosePopups()) yield return f;
            var item = pack.itemsToPack.FirstOrDefault(i => SceneObject.Exists(i) && !done.Contains(i) && i.GetComponent<DragAndDrop>() is { prePacked: false });
            if (item == null)
            {
                // Everything placed: the win, or the forgotten item, comes within a few frames. An item a lost drag
                // left away from its place (the pointer on an item lying over it) is played again.
                if (++settled % 120 == 0) done.RemoveWhere(i => SceneObject.Exists(i) && !AtItsPlace(i));
                yield return 0;
                continue;
            }
            settled = 0;
            var placed = false;
            foreach (var f in Place(item, ok => placed = ok)) yield return f;
            if (placed || ++tries > 40) done.Add(item);
        }
        foreach (var f in Until(() => flow.winUI is { IsShowing: true }, 600, $"the win screen of level {level}")) yield return f;
    }

    private static bool AtItsPlace(SceneObject item)
    {
        var hint = item.GetComponent<HintItem>()?.hintPosition;
        if (hint == null) return true;
        var d = new Vector2(item.Transform.Position.X - hint.Transform.Position.X, item.Transform.Position.Y - hint.Transform.Position.Y);
        // A pixel or two of rounding in the pointer's path is fine; a lost drag leaves the item far off.
        return d.LengthSquared() < 0.05f * 0.05f;
    }

    private IEnumerable<int> Place(SceneObject item, Action<bool> result)
    {
        var polygon = item.GetComponent<PolygonCollider>() ?? throw new SessionException($"item '{item.Name}' has no polygon contact area");
        var hint = item.GetComponent<HintItem>()?.hintPosition ?? throw new SessionException($"item '{item.Name}' has no hint place");
        var drag = item.GetComponent<DragAndDrop>()!;
        foreach (var f in Until(() => PackGeometry.Same(item.Transform.LocalScale, drag.targetScale) && polygon.Enabled, 600, $"'{item.Name}' to grow")) yield return f;
        var world = polygon.Points.Select(p => item.Transform.TransformPoint(p)).ToArray();
        // A concave outline's centroid can lie in its notch, off the item.
        var grab = Geometry.InteriorPoint(world);
        var position = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
        var target = new Vector2(hint.Transform.Position.X, hint.Transform.Position.Y) + (grab - position);
        MoveTo(_rt.Camera.WorldToScreen(grab));
        yield return 0;
        _pointer.Button(down: true);
        var held = false;
        for (int i = 0; i < 30 && !(held = drag.isBeingHeld); i++) yield return 0;
        if (!held)
        {
            _pointer.Button(down: false);
            foreach (var f in Frames(3)) yield return f;
            result(false);
            yield break;
        }
        var from = _rt.Camera.WorldToScreen(grab);
        var to = _rt.Camera.WorldToScreen(target);
        for (int i = 1; i <= DragFrames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)DragFrames));
            yield return 0;
        }
        // A hand rests a moment before letting go; contacts catch up with the last move.
        foreach (var f in Frames(3)) yield return f;
        _pointer.Button(down: false);
        foreach (var f in Frames(4)) yield return f;
        result(true);
    }

    private static string Unpacked(PackScript pack)
    {
        var names = new List<string>();
        for (int i = 0; i < pack.itemsToPack.Count; i++)
        {
            if (i < pack.itemsWin.Count && pack.itemsWin[i]) continue;
            var item = pack.itemsToPack[i];
            var d = item.GetComponent<DragAndDrop>();
            var hint = item.GetComponent<HintItem>()?.hintPosition?.Transform.Position;
            names.Add(string.Create(CultureInfo.InvariantCulture,
                $"'{item.Name}' at ({item.Transform.Position.X:0.###}, {item.Transform.Position.Y:0.###}) for ({hint?.X:0.###}, {hint?.Y:0.###}): contacts [{string.Join(", ", d?.currentCollisions.Select(c => c.Name) ?? [])}], inBox {d?.inBox}"));
        }
        return names.Count == 0 ? "every item packed" : string.Join("; ", names);
    }

    private IEnumerable<int> ClosePopups()
    {
        foreach (var popup in _rt.FindAll<PopupControl>().ToList())
        {
            if (!popup.Owner.IsShowing || popup.CloseButton is not { } close) continue;
            foreach (var f in Frames((int)MathF.Ceiling((PopupScreen.OpenSeconds + 0.1f) * 60))) yield return f;
            if (!close.IsShowing) continue;
            foreach (var f in Click(close)) yield return f;
            foreach (var f in Until(() => !popup.Owner.IsShowing, 120, $"popup '{popup.Owner.Name}' to close")) yield return f;
        }
    }

    private IEnumerable<int> Click(SceneObject button)
    {
        var rect = _rt.Ui.ScreenRectOf(button) ?? throw new SessionException($"'{button.Name}' is not under a canvas");
        MoveTo(rect.Center);
        yield return 0;
        _pointer.Button(down: true);
        yield return 0;
        yield return 0;
        _pointer.Button(down: false);
        yield return 0;
    }

    // A point of the game's screen (the viewport's pixels) as the root window's.
    private void MoveTo(Vector2 game)
    {
        var at = Raylib.GetWindowPosition();
        var window = game + _window.Viewport.Origin;
        _pointer.MoveTo((int)MathF.Round(at.X + window.X), (int)MathF.Round(at.Y + window.Y));
    }

    private static IEnumerable<int> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return 0;
    }

    private static IEnumerable<int> Until(Func<bool> done, int frames, string what)
    {
        for (int i = 0; !done(); i++)
        {
            if (i >= frames) throw new SessionException($"timed out waiting for {what}");
            yield return 0;
        }
    }

    // The textures on the GPU: drawn in the last second, drawn only before, uploaded ahead and not drawn yet.
    private string Census()
    {
        var (recent, stale, ahead) = _textures.Census(60);
        return string.Create(CultureInfo.InvariantCulture, $"textures-drawn={recent} textures-stale={stale} textures-ahead={ahead}");
    }

    private static long CurrentRss() => ProcessMemory.Status("VmRSS:");
    private static long PeakRss() => ProcessMemory.Status("VmHWM:");

    // The peak counts from the menu on: Linux resets a process's peak resident set when "5" is written to clear_refs.
    private static void ResetPeakRss()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Out.WriteLine($"{Prefix} note: the peak could not be reset ({e.Message}); it counts from the start"); }
    }

    public void Dispose() => _pointer.Dispose();

    private sealed class SessionException(string message) : Exception(message);
}
