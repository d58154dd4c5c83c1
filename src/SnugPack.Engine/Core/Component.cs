using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Base of everything attached to a scene object. The runtime calls the hooks below; an exception thrown by one is
/// logged as an error and the frame goes on.
///
/// Lifecycle order, locked by a test:
/// 1. <see cref="Awake"/> — once, when the object first shows in a live runtime. All objects attached together
///    (a scene, an instantiated tree) are awoken before any of them gets <see cref="Start"/>.
/// 2. <see cref="OnEnable"/> — after the Awake of every component attached with it, and whenever the component is
///    enabled while its object shows.
/// 3. <see cref="Start"/> — once, in the first-frame phase of the next frame in which the component is enabled and
///    its object shows (deferred while either is false).
/// 4. <see cref="Update"/> — every frame while enabled and showing, after every Start of that frame.
/// 5. <see cref="OnDisable"/> — when the component is disabled or its object stops showing.
/// 6. <see cref="OnDestroy"/> — at the end of the frame in which the object or component was destroyed.
/// Contact hooks run in the physics phase, pointer hooks in the input phase, both before Start and Update.
/// </summary>
public abstract class Component
{
    [NotCopied] internal bool Awoken;
    [NotCopied] internal bool Started;
    [NotCopied] internal bool EnabledHookCalled;
    [NotCopied] internal bool StartQueued;
    [NotCopied] internal bool UpdateRegistered;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;
    public string Tag => Owner.Tag;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The runtime of the owner; only valid on live objects.</summary>
    public Runtime Runtime => Owner.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not live (a template or destroyed).");

    public FrameTime Time => Runtime.Time;
    public Log Log => Runtime.Log;

    /// <summary>True when the reference is set and neither the component nor its object is destroyed.</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed && SceneObject.Exists(c.Owner);

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Runtime?.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object shows.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner != null && Owner.IsShowing && !IsDestroyed;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The app was sent to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>A contact area of this object began touching <paramref name="other"/>.</summary>
    protected internal virtual void OnContactBegin(Collider other) { }

    /// <summary>Every physics step while a contact area of this object touches <paramref name="other"/>.</summary>
    protected internal virtual void OnContactStay(Collider other) { }

    /// <summary>A contact area of this object stopped touching <paramref name="other"/>.</summary>
    protected internal virtual void OnContactEnd(Collider other) { }

    /// <summary>A pointer press began on one of this object's contact areas.</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>The press that began on this object ended, wherever the pointer is now.</summary>
    protected internal virtual void OnPointerUp() { }

    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
