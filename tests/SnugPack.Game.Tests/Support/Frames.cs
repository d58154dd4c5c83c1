using SnugPack.Engine;

namespace SnugPack.Game.Tests;

/// <summary>Stepping a runtime while real I/O happens elsewhere.</summary>
public static class Frames
{
    /// <summary>
    /// Steps frames of 1/60 s (with a short pause between them, so the network can work) until
    /// <paramref name="done"/> holds; returns the frames stepped. Fails after <paramref name="maxFrames"/>.
    /// </summary>
    public static int StepUntil(Runtime rt, Func<bool> done, int maxFrames = 3000, string what = "the condition")
    {
        for (int n = 0; n < maxFrames; n++)
        {
            if (done()) return n;
            rt.Step(1 / 60f);
            Thread.Sleep(5);
        }
        if (done()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames");
    }
}
