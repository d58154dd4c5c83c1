namespace SnugPack.Engine;

/// <summary>
/// Plays a shared <see cref="AnimatorController"/> on its object: keeps this object's parameter values and current
/// state, and once per frame (after the per-frame hooks) takes transitions, advances the clip, writes its tracks
/// and fires its events.
///
/// Each frame: transitions whose conditions hold are taken at once; then the clip advances by the frame time
/// times <see cref="Speed"/> and the state's speed. A transition with an exit time is taken at that exact moment
/// of the clip even inside a long frame: the events up to it fire first and the rest of the frame plays on in the
/// next state. Every event fires exactly once per pass of the clip, in time order, however long the frame; a
/// looping clip fires the events of every pass a frame completes, up to <see cref="MaxLoopsPerFrame"/> passes.
/// A non-looping clip that has ended holds its last pose without writing it again, so code may move what it left.
///
/// While the object is inactive or the animator disabled, nothing advances. Parameters set meanwhile are kept
/// (triggers stay set until a transition takes them). When it shows again it resumes the state and time it had,
/// writes that pose on its next frame, and then goes on with the parameters as they are then; events already
/// fired are not fired again.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Most passes of a looping clip whose events fire in one frame; further passes are skipped.</summary>
    public const int MaxLoopsPerFrame = 100;

    /// <summary>Most state changes in one frame, so instant transitions between empty states cannot spin.</summary>
    public const int MaxStateChangesPerFrame = 16;

    private AnimatorController? _controller;
    private float _speed = 1f;

    [NotCopied] private double[]? _values;
    [NotCopied] private AnimatorState? _state;
    [NotCopied] private double _time;          // seconds of clip time since the state was entered, across loops
    [NotCopied] private long _pass;            // pass of a looping clip whose events are being fired
    [NotCopied] private int _nextEvent;        // first event of the current pass not yet fired
    [NotCopied] private bool _fresh;           // entered, not yet played at its current time
    [NotCopied] private bool _dirty = true;    // pose must be written even if the clip time did not move
    [NotCopied] private float _poseTime = float.NaN;
    [NotCopied] private int _generation;
    [NotCopied] private SceneObject?[] _targets = [];
    [NotCopied] internal bool Registered;

    /// <summary>The shared state machine. Replacing it starts over: parameters at their defaults, default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (value == _controller) return;
            _controller = value;
            _values = null;
            _state = null;
            _targets = [];
            _generation++;
        }
    }

    /// <summary>Playback rate of every state; 0 (or less) pauses.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The current state; before the first frame, the state the animator will begin in.</summary>
    public AnimatorState? CurrentState => _state ?? _controller?.DefaultState;

    public string? CurrentStateName => CurrentState?.Name;

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Time in the current state over its clip's length: 1 is the end of the first pass, 2.5 halfway through the third. A state of 0 s reads 1.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_state == null) return _controller?.DefaultNormalizedTime ?? 0f;
            var len = _state.Length;
            return len > 0 ? (float)(_time / len) : 1f;
        }
    }

    public bool HasParameter(string name) => _controller != null && _controller.IndexOfParameter(name) >= 0;

    public void SetBool(string name, bool value) => Values[Index(name, AnimatorParameterType.Bool)] = value ? 1 : 0;

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Values[Index(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger)] != 0;

    public void SetTrigger(string name) => Values[Index(name, AnimatorParameterType.Trigger)] = 1;
    public void ResetTrigger(string name) => Values[Index(name, AnimatorParameterType.Trigger)] = 0;

    public void SetFloat(string name, float value) => Values[Index(name, AnimatorParameterType.Float)] = value;
    public float GetFloat(string name) => (float)Values[Index(name, AnimatorParameterType.Float)];

    public void SetInteger(string name, int value) => Values[Index(name, AnimatorParameterType.Int)] = value;
    public int GetInteger(string name) => (int)Values[Index(name, AnimatorParameterType.Int)];

    /// <summary>Jumps to a state now, at a normalized time (a start at 1 or later of a non-looping clip counts its events as passed).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var c = RequireController();
        var s = c.FindState(stateName)
                ?? throw new InvalidOperationException($"Animator on '{Owner?.Name}' ({c}) has no state \"{stateName}\".");
        if (!(normalizedTime >= 0f && float.IsFinite(normalizedTime)))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), $"Animator on '{Owner?.Name}': cannot play \"{stateName}\" at {normalizedTime}.");
        Enter(s, normalizedTime);
    }

    protected internal override void OnEnable()
    {
        _dirty = true;
        if (_state != null) ResolveTargets();
        Runtime.Animation.Register(this);
    }

    protected internal override void OnDisable() => Owner.Runtime?.Animation.Unregister(this);

    private AnimatorController RequireController() =>
        _controller ?? throw new InvalidOperationException($"Animator on '{Owner?.Name}' has no controller.");

    private double[] Values
    {
        get
        {
            if (_values != null) return _values;
            var ps = RequireController().ParameterArray;
            var v = new double[ps.Length];
            for (int i = 0; i < ps.Length; i++) v[i] = ps[i].Default;
            return _values = v;
        }
    }

    private int Index(string name, AnimatorParameterType type, AnimatorParameterType? alsoAccepted = null)
    {
        var c = RequireController();
        int i = c.IndexOfParameter(name);
        if (i < 0) throw new InvalidOperationException($"Animator on '{Owner?.Name}' ({c}) has no parameter \"{name}\".");
        var actual = c.ParameterArray[i].Type;
        if (actual != type && actual != alsoAccepted)
            throw new InvalidOperationException($"Animator on '{Owner?.Name}' ({c}): parameter \"{name}\" is a {actual}, not a {type}.");
        return i;
    }

    private void Enter(AnimatorState s, float normalized)
    {
        _state = s;
        _generation++;
        _fresh = true;
        _dirty = true;
        double len = s.Length;
        _time = normalized * len;
        var events = s.Clip?.EventArray ?? [];
        if (s.Loops)
        {
            _pass = (long)Math.Floor(_time / len);
            _nextEvent = FirstEventAtOrAfter(events, _time - _pass * len);
        }
        else
        {
            _pass = 0;
            _nextEvent = normalized >= 1f ? events.Length : FirstEventAtOrAfter(events, _time);
        }
        ResolveTargets();
    }

    private static int FirstEventAtOrAfter(AnimationEvent[] events, double time)
    {
        int i = 0;
        while (i < events.Length && events[i].Time < time) i++;
        return i;
    }

    private void ResolveTargets()
    {
        var clip = _state?.Clip;
        if (clip == null || Owner == null) return;
        var tracks = clip.TrackArray;
        if (_targets.Length < tracks.Length) _targets = new SceneObject?[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = AnimationTrack.Resolve(Owner, tracks[i].Path);
            _targets[i] = t;
            if (t == null) Owner.Runtime?.Animation.WarnMissingTarget(this, clip, i);
        }
    }

    /// <summary>One frame of <paramref name="dt"/> seconds; called by <see cref="AnimationSystem"/>.</summary>
    internal void Advance(float dt)
    {
        var controller = _controller;
        if (controller == null) return;
        if (_state == null) Enter(controller.DefaultState, controller.DefaultNormalizedTime);
        var values = Values;
        double remaining = dt;
        int changes = 0;
        while (true)
        {
            var state = _state!;
            if (changes < MaxStateChangesPerFrame)
            {
                var t = FindTransition(state, values);
                if (t != null)
                {
                    var conds = t.ConditionArray;
                    for (int i = 0; i < conds.Length; i++)
                        if (conds[i].Mode == AnimatorConditionMode.Triggered) values[t.ParameterIndices[i]] = 0;
                    Enter(t.To, 0f);
                    changes++;
                    continue;
                }
            }

            double rate = (double)_speed * state.Speed;
            double target = rate > 0 && remaining > 0 ? _time + remaining * rate : _time;
            double len = state.Length;
            double boundary = double.PositiveInfinity;
            foreach (var t in state.Outgoing)
            {
                if (t.From != state || t.ExitTime is not { } e) continue;
                double b = e * len;
                if ((b > _time || (_fresh && b >= _time)) && b <= target && b < boundary) boundary = b;
            }
            double end = Math.Min(target, boundary);
            if (rate > 0) remaining -= (end - _time) / rate;
            if (!MoveTo(end)) return;
            if (double.IsPositiveInfinity(boundary)) return;
        }
    }

    private AnimatorTransition? FindTransition(AnimatorState state, double[] values)
    {
        var outgoing = state.Outgoing;
        for (int i = 0; i < outgoing.Length; i++)
        {
            var t = outgoing[i];
            if (t.From == null && t.To == state) continue;
            if (t.ExitTime is { } e && (_fresh || _time < e * state.Length)) continue;
            var conds = t.ConditionArray;
            bool ok = true;
            for (int c = 0; c < conds.Length && ok; c++) ok = conds[c].Holds(values[t.ParameterIndices[c]]);
            if (ok) return t;
        }
        return null;
    }

    // Plays the current state up to a time: pose, then events. False when the animator must stop for this frame.
    private bool MoveTo(double time)
    {
        var state = _state!;
        var gen = _generation;
        _time = time;
        _fresh = false;
        var clip = state.Clip;
        if (clip == null) return true;

        float clipTime;
        if (state.Loops)
        {
            double len = clip.Length;
            clipTime = (float)(time - Math.Floor(time / len) * len);
        }
        else clipTime = (float)Math.Min(time, clip.Length);

        if (_dirty || clipTime != _poseTime)
        {
            _dirty = false;
            _poseTime = clipTime;
            var tracks = clip.TrackArray;
            for (int i = 0; i < tracks.Length; i++)
            {
                var target = _targets[i];
                if (target == null || target.IsDestroyed) continue;
                tracks[i].Apply(target, clipTime);
                if (_generation != gen) return false; // a hook woken by the pose replaced the state
            }
        }

        if (!FireEvents(state, clip, gen)) return false;
        // An event or track that hid the object ends its frame here; the rest of the frame is not played.
        return IsActiveAndEnabled;
    }

    private bool FireEvents(AnimatorState state, AnimationClip clip, int gen)
    {
        var events = clip.EventArray;
        if (events.Length == 0) return true;
        var system = Owner.Runtime?.Animation;
        if (system == null) return true;
        if (!state.Loops)
        {
            double t = Math.Min(_time, clip.Length);
            while (_nextEvent < events.Length && events[_nextEvent].Time <= t)
            {
                system.Fire(this, clip, _nextEvent++);
                if (_generation != gen) return false;
            }
            return true;
        }

        double len = clip.Length;
        int loops = 0;
        while (true)
        {
            double local = _time - _pass * len;
            bool passEnds = local >= len;
            while (_nextEvent < events.Length && (passEnds || events[_nextEvent].Time <= local))
            {
                system.Fire(this, clip, _nextEvent++);
                if (_generation != gen) return false;
            }
            if (!passEnds) return true;
            _pass++;
            _nextEvent = 0;
            if (++loops >= MaxLoopsPerFrame)
            {
                long last = (long)Math.Floor(_time / len);
                if (last > _pass) _pass = last;
            }
        }
    }

    public override string ToString() => $"Animator on '{Owner?.Name}' in {CurrentState?.ToString() ?? "no state"}";
}
