namespace SnugPack.Engine;

/// <summary>
/// A shared, immutable state machine: parameters, states, transitions and a default state. Many animators may use
/// one controller; each keeps its own parameter values and current state. Author one with <see cref="Build"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly AnimatorParameter[] _parameters;
    private readonly AnimatorState[] _states;
    private readonly AnimatorTransition[] _transitions;
    private readonly Dictionary<string, int> _parameterIndex;

    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorState[] states,
        AnimatorTransition[] transitions, AnimatorState defaultState, float defaultNormalizedTime)
    {
        Name = name;
        _parameters = parameters;
        _states = states;
        _transitions = transitions;
        DefaultState = defaultState;
        DefaultNormalizedTime = defaultNormalizedTime;
        _parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Length; i++) _parameterIndex[parameters[i].Name] = i;
        foreach (var s in states)
        {
            var outgoing = new List<AnimatorTransition>();
            foreach (var t in transitions) if (t.From == null) outgoing.Add(t);
            foreach (var t in transitions) if (t.From == s) outgoing.Add(t);
            s.Outgoing = outgoing.ToArray();
        }
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state an animator enters on its first frame (or after its controller is replaced).</summary>
    public AnimatorState DefaultState { get; }

    /// <summary>
    /// Where in the default state an animator begins; 1 starts a non-looping clip settled at its end, with its
    /// events counted as passed (a popup that starts hidden).
    /// </summary>
    public float DefaultNormalizedTime { get; }

    internal AnimatorParameter[] ParameterArray => _parameters;

    /// <summary>Index of the parameter, or -1.</summary>
    public int IndexOfParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public static AnimatorControllerBuilder Build(string name) => new(name);

    public override string ToString() => $"controller \"{Name}\"";
}
