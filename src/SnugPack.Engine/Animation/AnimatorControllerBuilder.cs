namespace SnugPack.Engine;

/// <summary>
/// Fluent authoring of a controller. The first state added is the default unless <see cref="Default"/> says
/// otherwise. Names are checked when the controller is made (implicit conversion or <see cref="ToController"/>):
/// an unknown state or parameter, a duplicate, or a condition of the wrong type fails with a message naming them.
/// </summary>
public sealed class AnimatorControllerBuilder
{
    private readonly string _name;
    private readonly List<(string Name, AnimatorParameterType Type, double Default)> _parameters = new();
    private readonly List<(string Name, AnimationClip? Clip, float Speed)> _states = new();
    private readonly List<(string? From, string To, float? ExitTime, AnimatorCondition[] When)> _transitions = new();
    private string? _default;
    private float _defaultTime;
    private AnimatorController? _built;

    internal AnimatorControllerBuilder(string name) => _name = name;

    public AnimatorControllerBuilder Bool(string name, bool initial = false) => Parameter(name, AnimatorParameterType.Bool, initial ? 1 : 0);
    public AnimatorControllerBuilder Trigger(string name) => Parameter(name, AnimatorParameterType.Trigger, 0);
    public AnimatorControllerBuilder Float(string name, float initial = 0f) => Parameter(name, AnimatorParameterType.Float, initial);
    public AnimatorControllerBuilder Int(string name, int initial = 0) => Parameter(name, AnimatorParameterType.Int, initial);

    private AnimatorControllerBuilder Parameter(string name, AnimatorParameterType type, double initial)
    {
        _parameters.Add((name, type, initial));
        return Changed();
    }

    /// <summary>Adds a state playing <paramref name="clip"/> (none: a state of 0 s) at <paramref name="speed"/>.</summary>
    public AnimatorControllerBuilder State(string name, AnimationClip? clip, float speed = 1f)
    {
        _states.Add((name, clip, speed));
        return Changed();
    }

    /// <summary>The state animators begin in, and where in it (normalized time; see <see cref="AnimatorController.DefaultNormalizedTime"/>).</summary>
    public AnimatorControllerBuilder Default(string state, float normalizedTime = 0f)
    {
        _default = state;
        _defaultTime = normalizedTime;
        return Changed();
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> as soon as all conditions hold.</summary>
    public AnimatorControllerBuilder Transition(string from, string to, params AnimatorCondition[] when) => Add(from, to, null, when);

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> once its clip has played to the end (and the conditions hold).</summary>
    public AnimatorControllerBuilder TransitionOnEnd(string from, string to, params AnimatorCondition[] when) => Add(from, to, 1f, when);

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> from a normalized time on (and while the conditions hold).</summary>
    public AnimatorControllerBuilder TransitionAt(string from, string to, float exitTime, params AnimatorCondition[] when) => Add(from, to, exitTime, when);

    /// <summary>From whichever state the animator is in (other than <paramref name="to"/>) when all conditions hold.</summary>
    public AnimatorControllerBuilder AnyState(string to, params AnimatorCondition[] when) => Add(null, to, null, when);

    private AnimatorControllerBuilder Add(string? from, string to, float? exitTime, AnimatorCondition[] when)
    {
        _transitions.Add((from, to, exitTime, when.ToArray()));
        return Changed();
    }

    private AnimatorControllerBuilder Changed() { _built = null; return this; }

    /// <summary>The controller as authored so far; the same instance until the builder changes.</summary>
    public AnimatorController ToController()
    {
        if (_built != null) return _built;
        string Where() => $"Animator controller \"{_name}\"";

        var parameters = new AnimatorParameter[_parameters.Count];
        var paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Length; i++)
        {
            var (name, type, initial) = _parameters[i];
            if (string.IsNullOrEmpty(name)) throw new InvalidOperationException($"{Where()}: a parameter has no name.");
            if (!paramIndex.TryAdd(name, i)) throw new InvalidOperationException($"{Where()}: parameter \"{name}\" is declared twice.");
            parameters[i] = new AnimatorParameter(name, type, initial);
        }

        if (_states.Count == 0) throw new InvalidOperationException($"{Where()} has no states.");
        var states = new AnimatorState[_states.Count];
        var stateIndex = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++)
        {
            var (name, clip, speed) = _states[i];
            if (string.IsNullOrEmpty(name)) throw new InvalidOperationException($"{Where()}: a state has no name.");
            if (!float.IsFinite(speed)) throw new InvalidOperationException($"{Where()}: state \"{name}\" has speed {speed}.");
            states[i] = new AnimatorState(i, name, clip, speed);
            if (!stateIndex.TryAdd(name, states[i])) throw new InvalidOperationException($"{Where()}: state \"{name}\" is declared twice.");
        }

        AnimatorState StateNamed(string name, string role) =>
            stateIndex.TryGetValue(name, out var s) ? s
                : throw new InvalidOperationException($"{Where()}: {role} names unknown state \"{name}\" (states: {string.Join(", ", stateIndex.Keys)}).");

        var transitions = new AnimatorTransition[_transitions.Count];
        for (int i = 0; i < transitions.Length; i++)
        {
            var (from, to, exitTime, when) = _transitions[i];
            var label = $"transition {from ?? "any state"} -> {to}";
            var fromState = from == null ? null : StateNamed(from, label);
            var toState = StateNamed(to, label);
            if (exitTime is { } e && !(e >= 0f && float.IsFinite(e)))
                throw new InvalidOperationException($"{Where()}: {label} has exit time {e}.");
            var indices = new int[when.Length];
            for (int c = 0; c < when.Length; c++)
            {
                var cond = when[c];
                if (cond.Parameter == null || !paramIndex.TryGetValue(cond.Parameter, out var pi))
                    throw new InvalidOperationException($"{Where()}: {label} tests unknown parameter \"{cond.Parameter}\".");
                if (!cond.Accepts(parameters[pi].Type))
                    throw new InvalidOperationException($"{Where()}: {label} tests {parameters[pi]} with {cond.Mode}, which does not apply to a {parameters[pi].Type}.");
                indices[c] = pi;
            }
            transitions[i] = new AnimatorTransition(fromState, toState, when, indices, exitTime);
        }

        var defaultState = _default == null ? states[0] : StateNamed(_default, "the default state");
        if (!(_defaultTime >= 0f && float.IsFinite(_defaultTime)))
            throw new InvalidOperationException($"{Where()}: default normalized time {_defaultTime} is not 0 or more.");
        return _built = new AnimatorController(_name, parameters, states, transitions, defaultState, _defaultTime);
    }

    public static implicit operator AnimatorController(AnimatorControllerBuilder b) => b.ToController();
}
