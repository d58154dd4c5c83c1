namespace SnugPack.Engine;

/// <summary>What a touch did in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,

    /// <summary>The system took the touch away (it ends like a release, but no click happens).</summary>
    Cancelled,
}
