using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Drives a <see cref="Runtime"/> the way a player and a host would: fixed frame steps and pointer, touch and back-key
/// input. Every input call queues its event and steps one frame, so its hooks have run when it returns.
/// The log is kept quiet (not mirrored to the console) unless the options bring their own.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    public const float DefaultDeltaTime = 1f / 60f;

    private readonly bool _ownsDataDir;

    /// <param name="tempDataDir">Give the runtime a fresh data directory (deleted on dispose) holding its store file.</param>
    /// <param name="seed">Seed of the runtime's random source.</param>
    /// <param name="contentRoot">Folder that resources are loaded from.</param>
    public EngineHarness(bool tempDataDir = false, int seed = 12345, string? contentRoot = null)
    {
        string? store = null;
        if (tempDataDir)
        {
            DataDir = Path.Combine(Path.GetTempPath(), "snugpack-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDir);
            store = Path.Combine(DataDir, "store.json");
            _ownsDataDir = true;
        }
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, StorePath = store, ContentRoot = contentRoot, Log = new Log { WriteToConsole = false } });
    }

    /// <summary>Wraps a runtime made from <paramref name="options"/>; the caller owns any folders they name.</summary>
    public EngineHarness(RuntimeOptions options)
    {
        options.Log ??= new Log { WriteToConsole = false };
        Runtime = new Runtime(options);
        if (options.StorePath != null) DataDir = Path.GetDirectoryName(Path.GetFullPath(options.StorePath));
    }

    public Runtime Runtime { get; }
    public Log Log => Runtime.Log;
    public PointerInput Input => Runtime.Input;
    public Camera Camera => Runtime.Camera;

    /// <summary>The data directory (temporary unless given through the options), or null.</summary>
    public string? DataDir { get; }

    /// <summary>Makes a template tree live as a root.</summary>
    public SceneObject Add(SceneObject root) => Runtime.Add(root);

    // ---- frames ----

    public void Step(int frames = 1, float dt = DefaultDeltaTime)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float dt = DefaultDeltaTime) => Step(FramesFor(seconds, dt), dt);

    internal static int FramesFor(float seconds, float dt) => dt <= 0 ? 0 : (int)MathF.Ceiling(seconds / dt - 1e-3f);

    /// <summary>Steps until <paramref name="done"/> holds (checked before each frame); false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600, float dt = DefaultDeltaTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Runtime.Step(dt);
        }
        return done();
    }

    // ---- pointer ----

    public Vector2 ToScreen(Vector2 world) => Camera.WorldToScreen(world);

    public void PressAt(Vector2 world) => PressAtScreen(ToScreen(world));

    public void PressAtScreen(Vector2 screen)
    {
        Input.QueuePointerDown(screen);
        Step();
    }

    /// <summary>Moves the pointer in a straight line to <paramref name="world"/>, one step per frame over <paramref name="frames"/> frames.</summary>
    public void DragTo(Vector2 world, int frames = 10) => DragToScreen(ToScreen(world), frames);

    public void DragToScreen(Vector2 screen, int frames = 10)
    {
        var from = Input.PointerPosition;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            Input.QueuePointerMove(i == frames ? screen : Vector2.Lerp(from, screen, i / (float)frames));
            Step();
        }
    }

    /// <summary>Releases the pointer where it is.</summary>
    public void Release()
    {
        Input.QueuePointerUp(Input.PointerPosition);
        Step();
    }

    /// <summary>Press and release at one world point, one frame each.</summary>
    public void Tap(Vector2 world)
    {
        PressAt(world);
        Release();
    }

    /// <summary>Presses the centre of a showing UI object's screen rectangle and releases there.</summary>
    public void Click(SceneObject uiObject)
    {
        if (!uiObject.IsLive) throw new InvalidOperationException($"Cannot click '{uiObject.Name}': it is not live.");
        if (!uiObject.IsShowing) throw new InvalidOperationException($"Cannot click '{uiObject.Name}': it is not showing.");
        var rect = Runtime.Ui.ScreenRectOf(uiObject)
                   ?? throw new InvalidOperationException($"Cannot click '{uiObject.Name}': it is not under a canvas.");
        PressAtScreen(rect.Center);
        Release();
    }

    /// <summary>The device's back key (escape), for one frame.</summary>
    public void PressBack()
    {
        Input.QueueBack();
        Step();
    }

    /// <summary>A key press through the key bindings, then one frame (no pointer event).</summary>
    public void Key(Key key, bool shift = false)
    {
        Runtime.Actions.QueueKey(key, shift);
        Step();
    }

    // ---- lookup ----

    /// <summary>The first live object with this name, or by a path "Root/Child/Grandchild" from a root's name.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash < 0) return Runtime.Find(nameOrPath);
        var rootName = nameOrPath[..slash];
        foreach (var r in Runtime.Roots)
            if (r.Name == rootName && r.Find(nameOrPath[(slash + 1)..]) is { } hit) return hit;
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but a missing object fails with its name.</summary>
    public SceneObject Get(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"No live object '{nameOrPath}'.");

    /// <summary>The component of type T on the named object; fails naming what is missing.</summary>
    public T Get<T>(string nameOrPath) where T : class =>
        Get(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no {typeof(T).Name}.");

    public void Dispose()
    {
        Runtime.Dispose();
        if (!_ownsDataDir || DataDir == null) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
