using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Animation;

/// <summary>Answers animation events by writing what it was called with.</summary>
public class EventRecorder : Component
{
    public readonly List<string> Calls = new();

    public void Hit(string tag) => Calls.Add(tag);
    public void Ping() => Calls.Add("Ping");
    private void Secret() => Calls.Add("Secret");
    public void Amount(float f) => Calls.Add($"Amount {f}");
    public void Count(int n) => Calls.Add($"Count {n}");
    public bool Show() { Calls.Add("Show"); return false; }
    public void Boom() => throw new InvalidOperationException("boom from event");

    // Overloads: the one matching the event's argument wins, else the parameterless one.
    public void Pick() => Calls.Add("Pick()");
    public void Pick(int n) => Calls.Add($"Pick({n})");
}

/// <summary>Inherits its event methods; private ones of the base must still be found.</summary>
public sealed class DerivedRecorder : EventRecorder;

/// <summary>Counts events without allocating.</summary>
public sealed class EventCounter : Component
{
    public int Pings;
    public float Amounts;
    public void Ping() => Pings++;
    public void Amount(float f) => Amounts += f;
}

/// <summary>A UI-like tint that colour and alpha tracks drive through the interface.</summary>
public sealed class FakeImage : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>Calls a callback when its event arrives, so a test can act from inside the animation phase.</summary>
public sealed class EventHook : Component
{
    public Action? OnAct;
    public void Act() => OnAct?.Invoke();
}

internal static class Anim
{
    /// <summary>A live root with an animator playing <paramref name="controller"/>, in a runtime that allows long frames.</summary>
    public static (Runtime Rt, SceneObject Root, Animator Animator) Scene(AnimatorController controller, Action<SceneObject>? build = null)
    {
        var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        rt.Time.MaxDeltaTime = 10_000f;
        var root = new SceneObject("Root");
        build?.Invoke(root);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        rt.Add(root);
        return (rt, root, animator);
    }

    /// <summary>One state playing <paramref name="clip"/>.</summary>
    public static AnimatorController Single(AnimationClip clip) => AnimatorController.Build("single").State("only", clip);

    public static int Count(this Log log, LogLevel level, string text) =>
        log.Lines.Count(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));
}
