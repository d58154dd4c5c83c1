using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Keys for one property of one object: the animated object itself (path "") or a descendant named by a
/// slash-separated path of names ("Lid", "Panel/Title"). Before the first key the first value holds and after the
/// last key the last value holds exactly; an <see cref="AnimatedProperty.Active"/> track leaves the object alone
/// before its first key, so a clip can hide something at its end without touching it earlier.
/// </summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    internal AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys)
    {
        Path = path;
        Property = property;
        _keys = keys;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The value at <paramref name="time"/> seconds into the clip.</summary>
    public Vector4 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        // Last key at or before time; the next one is strictly after it.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (Property == AnimatedProperty.Active) return a.Value;
        var u = (time - a.Time) / (b.Time - a.Time);
        var e = Easing.Apply(b.Ease, u);
        if (e == 1f) return b.Value;
        return a.Value + (b.Value - a.Value) * e;
    }

    /// <summary>Writes the value at <paramref name="time"/> to the target; unchanged values are not written.</summary>
    internal void Apply(SceneObject target, float time)
    {
        if (Property == AnimatedProperty.Active)
        {
            if (time < _keys[0].Time) return;
            target.SetActive(Evaluate(time).X >= 0.5f);
            return;
        }
        var v = Evaluate(time);
        var tr = target.Transform;
        switch (Property)
        {
            case AnimatedProperty.Position:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                if (tr.LocalPosition != p) tr.LocalPosition = p;
                break;
            }
            case AnimatedProperty.Scale:
            {
                var s = new Vector3(v.X, v.Y, v.Z);
                if (tr.LocalScale != s) tr.LocalScale = s;
                break;
            }
            case AnimatedProperty.Rotation:
                if (tr.LocalRotation != v.X) tr.LocalRotation = v.X;
                break;
            case AnimatedProperty.Color:
                SetColors(target, new Color(v.X, v.Y, v.Z, v.W), alphaOnly: false);
                break;
            case AnimatedProperty.Alpha:
                SetColors(target, new Color(0, 0, 0, v.X), alphaOnly: true);
                break;
        }
    }

    private static void SetColors(SceneObject target, Color color, bool alphaOnly)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SpriteRenderer sr:
                    sr.Color = alphaOnly ? sr.Color.WithAlpha(color.A) : color;
                    break;
                case IColorTarget ct:
                {
                    var next = alphaOnly ? ct.Color.WithAlpha(color.A) : color;
                    if (ct.Color != next) ct.Color = next;
                    break;
                }
            }
        }
    }

    /// <summary>Resolves a track path from the animated object without allocating; null when nothing is there.</summary>
    internal static SceneObject? Resolve(SceneObject root, string path)
    {
        if (path.Length == 0) return root;
        var o = root;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            var children = o.Children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].Name)) { next = children[i]; break; }
            if (next == null) return null;
            o = next;
            if (slash < 0) return o;
            rest = rest[(slash + 1)..];
        }
    }
}
