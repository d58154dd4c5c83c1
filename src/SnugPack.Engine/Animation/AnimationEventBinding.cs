using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace SnugPack.Engine;

/// <summary>
/// The compiled calls for one event method name on one component type; made once per (type, name) and shared by
/// every runtime, so firing an event is a dictionary look-up and a delegate call.
/// </summary>
internal sealed class AnimationEventBinding
{
    private static readonly ConcurrentDictionary<(Type, string), AnimationEventBinding?> Cache = new();

    private Action<Component>? _none;
    private Action<Component, string>? _string;
    private Action<Component, float>? _float;
    private Action<Component, int>? _int;

    /// <summary>The binding of <paramref name="method"/> on <paramref name="type"/>, or null when it has no usable method of that name.</summary>
    public static AnimationEventBinding? For(Type type, string method) =>
        Cache.GetOrAdd((type, method), static key => Create(key.Item1, key.Item2));

    public void Invoke(Component target, in AnimationEvent e)
    {
        switch (e.Argument)
        {
            case AnimationEventArgument.String when _string != null: _string(target, e.StringValue ?? ""); return;
            case AnimationEventArgument.Float when _float != null: _float(target, e.FloatValue); return;
            case AnimationEventArgument.Int when _int != null: _int(target, e.IntValue); return;
        }
        if (_none != null) _none(target);
        else if (_string != null) _string(target, e.StringValue ?? "");
        else if (_float != null) _float(target, e.FloatValue);
        else _int!(target, e.IntValue);
    }

    private static AnimationEventBinding? Create(Type type, string name)
    {
        var b = new AnimationEventBinding();
        // Most derived declaration of each usable signature wins; the engine's own base class is not searched.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) b._none ??= Compile<Action<Component>>(type, m, null);
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
                {
                    var p = ps[0].ParameterType;
                    if (p == typeof(string)) b._string ??= Compile<Action<Component, string>>(type, m, p);
                    else if (p == typeof(float)) b._float ??= Compile<Action<Component, float>>(type, m, p);
                    else if (p == typeof(int)) b._int ??= Compile<Action<Component, int>>(type, m, p);
                }
            }
        }
        return b._none == null && b._string == null && b._float == null && b._int == null ? null : b;
    }

    // (c, arg) => ((T)c).Method(arg), any return value dropped.
    private static TDelegate Compile<TDelegate>(Type type, MethodInfo m, Type? argType) where TDelegate : Delegate
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var target = Expression.Convert(c, type);
        if (argType == null) return Expression.Lambda<TDelegate>(Expression.Call(target, m), c).Compile();
        var a = Expression.Parameter(argType, "a");
        return Expression.Lambda<TDelegate>(Expression.Call(target, m, a), c, a).Compile();
    }
}
