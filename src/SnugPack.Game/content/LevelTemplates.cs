using System.Collections;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The level templates, each built the first time it is asked for (a level start, a level's theme), so the start of
/// the game does not grow with the number of levels. A list of ready templates (tests) converts implicitly.
/// </summary>
public sealed class LevelTemplates : IReadOnlyList<SceneObject>
{
    private readonly SceneObject?[] _built;
    private readonly Func<int, SceneObject>? _build;

    public static LevelTemplates None { get; } = new([]);

    /// <summary><paramref name="count"/> templates, template i (0-based) made by <paramref name="build"/> on first use.</summary>
    public LevelTemplates(int count, Func<int, SceneObject> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _built = new SceneObject?[count];
        _build = build;
    }

    public LevelTemplates(SceneObject[] built) => _built = (SceneObject?[])built.Clone();

    public static implicit operator LevelTemplates(SceneObject[] built) => new(built);

    public int Count => _built.Length;

    /// <summary>How many templates exist so far.</summary>
    public int BuiltCount => _built.Count(t => t != null);

    public SceneObject this[int index] => _built[index] ??= _build?.Invoke(index)
        ?? throw new InvalidOperationException($"LevelTemplates: template {index + 1} is missing");

    public bool IsBuilt(int index) => (uint)index < (uint)_built.Length && _built[index] != null;

    /// <summary>The index of a built template, or -1.</summary>
    public int IndexOf(SceneObject? template) => template == null ? -1 : Array.IndexOf(_built, template);

    /// <summary>Every template, building those not made yet.</summary>
    public IEnumerator<SceneObject> GetEnumerator()
    {
        for (int i = 0; i < _built.Length; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
