using Xunit.Abstractions;

namespace SnugPack.Game.Tests.Monkey;

/// <summary>
/// Random play over every screen of the real game scene, with ads on and off. Each case is seeded and reproducible:
/// a failure names its seed, and <c>new Monkey(seed, adsOn).Run(events)</c> replays it. Each case is a class of its
/// own, so the cases run side by side (xunit runs the tests of one class one after another).
/// </summary>
[RunsLong]
public abstract class MonkeyTests(ITestOutputHelper output, int seed, bool adsOn)
{
    /// <summary>Events per case; the cases together give a CI run over 100 000 events. SNUGPACK_MONKEY_EVENTS overrides it.</summary>
    public static readonly int Events =
        int.TryParse(Environment.GetEnvironmentVariable("SNUGPACK_MONKEY_EVENTS"), out var n) && n > 0 ? n : 30_000;

    [Fact]
    public void Random_play_breaks_no_rule()
    {
        using var monkey = new Monkey(seed, adsOn);
        monkey.Run(Events);
        output.WriteLine(monkey.Summary());
        Assert.True(monkey.LevelsWon > 0, $"monkey seed {seed}: no level was won, so the win and later screens went unvisited: {monkey.Summary()}");
    }
}

public sealed class MonkeySeed1AdsOff(ITestOutputHelper output) : MonkeyTests(output, 1, adsOn: false);

public sealed class MonkeySeed2AdsOn(ITestOutputHelper output) : MonkeyTests(output, 2, adsOn: true);

public sealed class MonkeySeed3AdsOff(ITestOutputHelper output) : MonkeyTests(output, 3, adsOn: false);

public sealed class MonkeySeed4AdsOn(ITestOutputHelper output) : MonkeyTests(output, 4, adsOn: true);
