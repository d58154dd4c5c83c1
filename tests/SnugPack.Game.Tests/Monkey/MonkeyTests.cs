using Xunit.Abstractions;

namespace SnugPack.Game.Tests.Monkey;

/// <summary>
/// Random play over every screen of the real game scene, with ads on and off. Each case is seeded and reproducible:
/// a failure names its seed, and <c>new Monkey(seed, adsOn).Run(events)</c> replays it.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    /// <summary>Events per case; the cases together give a CI run over 100 000 events. SNUGPACK_MONKEY_EVENTS overrides it.</summary>
    public static readonly int Events =
        int.TryParse(Environment.GetEnvironmentVariable("SNUGPACK_MONKEY_EVENTS"), out var n) && n > 0 ? n : 30_000;

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Random_play_breaks_no_rule(int seed, bool adsOn)
    {
        using var monkey = new Monkey(seed, adsOn);
        monkey.Run(Events);
        output.WriteLine(monkey.Summary());
        Assert.True(monkey.LevelsWon > 0, $"monkey seed {seed}: no level was won, so the win and later screens went unvisited: {monkey.Summary()}");
    }
}
