namespace SnugPack.Engine;

/// <summary>Frame timing, in seconds. Written by the runtime at the start of each frame.</summary>
public sealed class FrameTime
{
    /// <summary>Fixed physics step: 50 Hz.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Duration of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the runtime started, at the start of this frame.</summary>
    public float SinceStart { get; internal set; }

    /// <summary>Frames stepped so far, counting the current one.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Longest frame time fed to the simulation; longer frames are cut to this so a stall cannot explode the physics.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;
}
