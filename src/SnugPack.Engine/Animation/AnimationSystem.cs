namespace SnugPack.Engine;

/// <summary>
/// Advances every animator that is enabled and showing once per frame, after the per-frame hooks, in the order
/// they became active. An animator that shows up during this phase starts next frame. Fires animation events: the
/// method of the event's name is called on every component of the animated object that has one (enabled or not);
/// an exception in it is logged and the frame goes on; an event nobody answers is warned about once per clip and
/// event, a track whose path finds no object once per clip and track.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Runtime _rt;
    private readonly List<Animator> _animators = new();
    private readonly HashSet<(AnimationClip, int)> _warnedEvents = new();
    private readonly HashSet<(AnimationClip, int)> _warnedTracks = new();
    private Animator[] _buffer = new Animator[16];

    internal AnimationSystem(Runtime rt) => _rt = rt;

    /// <summary>Animators that are enabled and showing.</summary>
    public int ActiveCount => _animators.Count;

    internal void Register(Animator a)
    {
        if (a.Registered) return;
        a.Registered = true;
        _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        _animators.Remove(a);
    }

    internal void Advance(float dt)
    {
        int n = _animators.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Animator[Math.Max(n, _buffer.Length * 2)];
        _animators.CopyTo(0, _buffer, 0, n);
        for (int i = 0; i < n; i++)
        {
            var a = _buffer[i];
            _buffer[i] = null!;
            if (!a.Registered || !a.IsActiveAndEnabled) continue;
            _rt.Lifecycle.Call(a, dt, static (x, d) => ((Animator)x).Advance(d), "Advance");
        }
    }

    internal void Fire(Animator animator, AnimationClip clip, int index)
    {
        var e = clip.EventArray[index];
        var components = animator.Owner.Components;
        int n = components.Count;
        bool answered = false;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var binding = AnimationEventBinding.For(c.GetType(), e.Method);
            if (binding == null) continue;
            answered = true;
            _rt.Lifecycle.Call(c, (binding, e), static (x, s) => s.binding.Invoke(x, s.e), e.Method);
        }
        if (!answered && _warnedEvents.Add((clip, index)))
            _rt.Log.Warning($"Animation event \"{e.Method}\" at {e.Time} s of clip \"{clip.Name}\" on '{animator.Owner.Name}': no component there has a method {e.Method}.");
    }

    internal void WarnMissingTarget(Animator animator, AnimationClip clip, int track)
    {
        if (!_warnedTracks.Add((clip, track))) return;
        var t = clip.TrackArray[track];
        _rt.Log.Warning($"Animation clip \"{clip.Name}\" on '{animator.Owner.Name}': no object at path \"{t.Path}\"; its {t.Property} track is skipped.");
    }
}
