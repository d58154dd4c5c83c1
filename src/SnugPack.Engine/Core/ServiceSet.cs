namespace SnugPack.Engine;

/// <summary>
/// The services of one runtime, one value per type: the platform set the host boots with and the registered
/// single-instance services. Each runtime has its own, so runtimes side by side (parallel tests, tools) never see
/// each other's services. Safe to read from any thread; values are set on the loop.
/// </summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> _values = new();

    /// <summary>The value held for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => (T?)Get(typeof(T));

    public object? Get(Type type)
    {
        lock (_values) return _values.GetValueOrDefault(type);
    }

    /// <summary>The value held for <typeparamref name="T"/>; a missing one fails with <paramref name="hint"/> saying who sets it.</summary>
    public T Require<T>(string hint) where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"This runtime has no {typeof(T).Name}: {hint}");

    /// <summary>Holds <paramref name="value"/> for <typeparamref name="T"/>; null removes it.</summary>
    public void Set<T>(T? value) where T : class => Set(typeof(T), value);

    public void Set(Type type, object? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (value != null && !type.IsInstanceOfType(value))
            throw new ArgumentException($"{value.GetType().Name} is not a {type.Name}.", nameof(value));
        lock (_values)
        {
            if (value == null) _values.Remove(type);
            else _values[type] = value;
        }
    }

    /// <summary>The value held for <typeparamref name="T"/>, made by <paramref name="create"/> the first time.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        lock (_values)
        {
            if (_values.TryGetValue(typeof(T), out var v)) return (T)v;
            var made = create() ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned null.");
            _values[typeof(T)] = made;
            return made;
        }
    }
}
