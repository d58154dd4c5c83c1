using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Fluent authoring of a clip. Two-key tween methods take (path, start time, start value, end time, end value,
/// ease); calling one again for the same path and property adds keys to the same track, so
/// <c>.Scale("", 0f, 0f, 0.2f, 1.1f).Scale("", 0.2f, 1.1f, 0.3f, 1f)</c> is one track with a rise and a settle.
/// Converts implicitly to <see cref="AnimationClip"/>; keys and events outside 0..length fail at conversion.
/// </summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private bool _loop;
    private readonly List<(string Path, AnimatedProperty Property, List<Keyframe> Keys)> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private AnimationClip? _built;

    internal AnimationClipBuilder(string name, float length)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), $"Clip \"{name}\" needs a finite length of 0 s or more, not {length}.");
        _name = name;
        _length = length;
    }

    public AnimationClipBuilder Looping(bool loop = true) { _loop = loop; return Changed(); }

    /// <summary>Adds one key to the track of (path, property); the ease shapes the approach to this key.</summary>
    public AnimationClipBuilder Key(string path, AnimatedProperty property, float time, Vector4 value, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        List<Keyframe>? keys = null;
        foreach (var t in _tracks)
            if (t.Path == path && t.Property == property) { keys = t.Keys; break; }
        if (keys == null) { keys = new List<Keyframe>(); _tracks.Add((path, property, keys)); }
        keys.Add(new Keyframe(time, value, ease));
        return Changed();
    }

    private AnimationClipBuilder Tween(string path, AnimatedProperty p, float t0, Vector4 v0, float t1, Vector4 v1, Ease ease) =>
        Key(path, p, t0, v0).Key(path, p, t1, v1, ease);

    public AnimationClipBuilder Position(string path, float t0, Vector3 from, float t1, Vector3 to, Ease ease = Ease.Linear) =>
        Tween(path, AnimatedProperty.Position, t0, new Vector4(from, 0), t1, new Vector4(to, 0), ease);

    /// <summary>Uniform scale in x and y; z stays 1.</summary>
    public AnimationClipBuilder Scale(string path, float t0, float from, float t1, float to, Ease ease = Ease.Linear) =>
        Tween(path, AnimatedProperty.Scale, t0, new Vector4(from, from, 1, 0), t1, new Vector4(to, to, 1, 0), ease);

    public AnimationClipBuilder Scale(string path, float t0, Vector3 from, float t1, Vector3 to, Ease ease = Ease.Linear) =>
        Tween(path, AnimatedProperty.Scale, t0, new Vector4(from, 0), t1, new Vector4(to, 0), ease);

    /// <summary>Local rotation about z, in degrees.</summary>
    public AnimationClipBuilder Rotation(string path, float t0, float fromDegrees, float t1, float toDegrees, Ease ease = Ease.Linear) =>
        Tween(path, AnimatedProperty.Rotation, t0, new Vector4(fromDegrees, 0, 0, 0), t1, new Vector4(toDegrees, 0, 0, 0), ease);

    /// <summary>Colour of the target's SpriteRenderers and <see cref="IColorTarget"/>s.</summary>
    public AnimationClipBuilder Tint(string path, float t0, Color from, float t1, Color to, Ease ease = Ease.Linear) =>
        Tween(path, AnimatedProperty.Color, t0, ToVector(from), t1, ToVector(to), ease);

    /// <summary>Alpha only of the target's SpriteRenderers and <see cref="IColorTarget"/>s.</summary>
    public AnimationClipBuilder Alpha(string path, float t0, float from, float t1, float to, Ease ease = Ease.Linear) =>
        Tween(path, AnimatedProperty.Alpha, t0, new Vector4(from, 0, 0, 0), t1, new Vector4(to, 0, 0, 0), ease);

    /// <summary>From <paramref name="time"/> on, the target is active or not.</summary>
    public AnimationClipBuilder Active(string path, float time, bool active) =>
        Key(path, AnimatedProperty.Active, time, new Vector4(active ? 1 : 0, 0, 0, 0), Ease.Step);

    public AnimationClipBuilder Event(float time, string method) => AddEvent(new AnimationEvent(time, method));

    public AnimationClipBuilder Event(float time, string method, string argument) =>
        AddEvent(new AnimationEvent(time, method, AnimationEventArgument.String, StringValue: argument ?? ""));

    public AnimationClipBuilder Event(float time, string method, float argument) =>
        AddEvent(new AnimationEvent(time, method, AnimationEventArgument.Float, FloatValue: argument));

    public AnimationClipBuilder Event(float time, string method, int argument) =>
        AddEvent(new AnimationEvent(time, method, AnimationEventArgument.Int, IntValue: argument));

    private AnimationClipBuilder AddEvent(AnimationEvent e)
    {
        if (string.IsNullOrWhiteSpace(e.Method)) throw new ArgumentException($"An event of clip \"{_name}\" has no method name.");
        _events.Add(e);
        return Changed();
    }

    private AnimationClipBuilder Changed() { _built = null; return this; }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The clip as authored so far; the same instance until the builder changes.</summary>
    public AnimationClip ToClip()
    {
        if (_built != null) return _built;
        var tracks = new AnimationTrack[_tracks.Count];
        for (int i = 0; i < tracks.Length; i++)
        {
            var (path, property, keys) = _tracks[i];
            foreach (var k in keys) CheckTime(k.Time, $"a {property} key of \"{path}\"");
            // Stable: keys at the same time keep their order, so a later one is a jump.
            var sorted = keys.OrderBy(k => k.Time).ToArray();
            tracks[i] = new AnimationTrack(path, property, sorted);
        }
        foreach (var e in _events) CheckTime(e.Time, $"event \"{e.Method}\"");
        var events = _events.OrderBy(e => e.Time).ToArray();
        return _built = new AnimationClip(_name, _length, _loop, tracks, events);
    }

    private void CheckTime(float t, string what)
    {
        if (!(t >= 0f && t <= _length))
            throw new ArgumentOutOfRangeException(nameof(t), $"Clip \"{_name}\" ({_length} s): {what} at {t} s lies outside the clip.");
    }

    public static implicit operator AnimationClip(AnimationClipBuilder b) => b.ToClip();
}
