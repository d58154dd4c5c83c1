using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Base of the long-lived services: keeps exactly one registered instance of <typeparamref name="T"/> per runtime, in the
/// runtime's <see cref="Runtime.Services"/>.
/// A later duplicate removes its whole scene object at the end of the frame and leaves the registration alone, so a
/// scene carrying its own copy of the service objects can be loaded again without doubling the services.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>Set on a duplicate being removed, so its removal does not clear the real instance's registration.</summary>
    [NotCopied] public bool doNotClear;

    /// <summary>The registered instance in the current runtime (<see cref="Runtime.Current"/>), or null.</summary>
    public static T? Instance => instance;

    private static T? instance => In(Runtime.Current);

    /// <summary>The registered instance in <paramref name="runtime"/>, or null; for code that holds its runtime.</summary>
    public static T? In(Runtime? runtime) => runtime?.Services.Get<T>();

    /// <summary>Creation hook. Services that extend it call the base first and stop when <see cref="doNotClear"/> is set.</summary>
    protected override void Awake()
    {
        if (this is not T)
            throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' derives from Singleton<{typeof(T).Name}>; the type argument must be the service class itself.");
        if (In(Runtime) != null)
        {
            doNotClear = true;
            Runtime.Destroy(Owner);
            return;
        }
        Runtime.Services.Set<T>((T)this);
    }

    protected sealed override void OnDestroy()
    {
        if (doNotClear)
        {
            doNotClear = false;
            return;
        }
        var rt = Owner.Runtime;
        if (rt != null && ReferenceEquals(In(rt), this)) rt.Services.Set<T>(null);
    }
}
