using System.Collections.Concurrent;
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
                if (ps.Length == 0) b._none ??= Bind0(m);
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
                {
                    var p = ps[0].ParameterType;
                    if (p == typeof(string)) b._string ??= Bind1<string>(m);
                    else if (p == typeof(float)) b._float ??= Bind1<float>(m);
                    else if (p == typeof(int)) b._int ??= Bind1<int>(m);
                }
            }
        }
        return b._none == null && b._string == null && b._float == null && b._int == null ? null : b;
    }

    // c => ((T)c).Method(): an open delegate over the declaring type (virtual calls dispatch as usual); a method
    // that returns a value is called through reflection, its value dropped.
    private static Action<Component> Bind0(MethodInfo m) => m.ReturnType == typeof(void)
        ? (Action<Component>)OpenOf(nameof(Open0), m, [m.DeclaringType!])
        : c => m.Invoke(c, null);

    private static Action<Component, TArg> Bind1<TArg>(MethodInfo m) => m.ReturnType == typeof(void)
        ? (Action<Component, TArg>)OpenOf(nameof(Open1), m, [m.DeclaringType!, typeof(TArg)])
        : (c, a) => m.Invoke(c, [a]);

    private static object OpenOf(string helper, MethodInfo m, Type[] types) =>
        typeof(AnimationEventBinding).GetMethod(helper, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(types).Invoke(null, [m])!;

    private static Action<Component> Open0<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    private static Action<Component, TArg> Open1<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => call((T)(object)c, a);
    }
}
