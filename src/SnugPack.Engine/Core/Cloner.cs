using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace SnugPack.Engine;

/// <summary>
/// Deep copy of an object tree. Every field of a copied component is copied; fields that refer to objects,
/// components or placements inside the original tree (directly or in lists and arrays) are pointed at their copies.
/// Event handlers bound to a component inside the tree are bound to its copy. References outside the tree, and other
/// reference values (pictures, clips, records, closures), are shared.
/// Fields marked [NotCopied] are runtime state and start fresh.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Clone(SceneObject template)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate '{template.Name}': it has been destroyed.");
        var objects = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(template, null, objects, components, pairs);
        var map = new Map(objects, components);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, SurvivesSceneLoad = false };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null) dst.SetParent(parent, false);
        objects[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            dst.AddComponentInstance(copy);
            components[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children) CopyTree(child, dst, objects, components, pairs);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Map map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, map.Value(f.GetValue(from)));
        if (to is ICloneAware aware) aware.AfterClone(from);
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NotCopiedAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    private sealed class Map(Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        public object? Value(object? v)
        {
            switch (v)
            {
                case null: return null;
                case SceneObject o: return objects.TryGetValue(o, out var oc) ? oc : o;
                case Component c: return components.TryGetValue(c, out var cc) ? cc : c;
                case Transform t: return objects.TryGetValue(t.Owner, out var to) ? to.Transform : t;
                case string: return v;
                // a handler bound to a component of the template is bound to that component's copy
                case Delegate d when d.Target is Component target && components.TryGetValue(target, out var bound):
                    return Delegate.CreateDelegate(d.GetType(), bound, d.Method);
                case Array a:
                {
                    var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                    for (int i = 0; i < a.Length; i++) copy.SetValue(Value(a.GetValue(i)), i);
                    return copy;
                }
                case IList l when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), l.Count)!;
                    foreach (var e in l) copy.Add(Value(e));
                    return copy;
                }
                default: return v;
            }
        }
    }
}

/// <summary>A component that must fix up its own state after <see cref="Runtime.Instantiate"/> copied its fields.</summary>
public interface ICloneAware
{
    void AfterClone(Component original);
}
