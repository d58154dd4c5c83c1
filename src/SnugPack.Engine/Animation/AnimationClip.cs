namespace SnugPack.Engine;

/// <summary>
/// A shared, immutable animation: tracks that tween properties of the animated object and its descendants, and
/// named events. Author one with <see cref="Build"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly AnimationTrack[] _tracks;
    private readonly AnimationEvent[] _events;

    internal AnimationClip(string name, float length, bool loop, AnimationTrack[] tracks, AnimationEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        _tracks = tracks;
        _events = events;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at the end of each pass; one that does not holds its last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order (authoring order among equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal AnimationTrack[] TrackArray => _tracks;
    internal AnimationEvent[] EventArray => _events;

    /// <summary>Starts authoring a clip of <paramref name="length"/> seconds.</summary>
    public static AnimationClipBuilder Build(string name, float length) => new(name, length);

    public override string ToString() => $"clip \"{Name}\"";
}
