using System.Diagnostics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests;

/// <summary>Stepping a runtime while real I/O happens elsewhere.</summary>
public static class Frames
{
    /// <summary>
    /// How long a wait on real I/O may take before it counts as hung. Only a hang should reach it: on a loaded machine
    /// a local exchange can take many seconds, and a count of frames (each a step and a pause) runs out with it.
    /// </summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Steps frames of 1/60 s (with a short pause between them, so the network can work) until
    /// <paramref name="done"/> holds; returns the frames stepped. Fails once <see cref="Deadline"/> (or
    /// <paramref name="within"/>) of real time has passed without it.
    /// </summary>
    public static int StepUntil(Runtime rt, Func<bool> done, string what = "the condition", TimeSpan? within = null)
    {
        var limit = within ?? Deadline;
        var clock = Stopwatch.StartNew();
        for (int n = 0; ; n++)
        {
            if (done()) return n;
            if (clock.Elapsed > limit)
                throw new Xunit.Sdk.XunitException($"{what} did not happen within {limit.TotalSeconds:0} s ({n} frames)");
            rt.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }
}
