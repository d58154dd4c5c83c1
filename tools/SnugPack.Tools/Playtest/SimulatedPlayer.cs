namespace SnugPack.Tools;

/// <summary>
/// How one simulated player plays: <see cref="Skill"/> (0..1) sets how often the player plans a drop instead of
/// judging by eye, how many places it weighs by eye, how exactly the hand puts the item there and how long each try
/// takes; <see cref="Patience"/> is the time
/// without progress before the player asks for a hint, <see cref="TrashAfterTries"/> the failed tries on one item
/// before it is thrown away, and <see cref="GiveUpSeconds"/> the time after which the player leaves the level and
/// stops playing.
/// </summary>
internal sealed record SimulatedPlayer(int Index, int Seed, float Skill, float Patience, int TrashAfterTries, float GiveUpSeconds)
{
    /// <summary>
    /// Share of drops the player plans (the lowest spot where the item lies snug) rather than picks by eye; the same
    /// share of turns starts with the biggest item left.
    /// </summary>
    public float PlanShare => Skill * Skill;

    /// <summary>Places weighed before a drop by eye: a few for the least skilled, some forty for the most.</summary>
    public int Candidates => 4 + (int)MathF.Round(Skill * 36);

    /// <summary>Spread of the hand around the chosen place, as a share of the item's size.</summary>
    public float HandSpread => 0.02f + 0.12f * (1 - Skill);

    /// <summary>Chance that a player stuck on an item moves one that lies well instead, to make room.</summary>
    public float RearrangeChance => 0.15f + 0.25f * Skill;

    /// <summary>The player's A/B seed (1..9999, as the configuration service draws it): its group follows from it.</summary>
    public int AbSeed => 1 + Seed % 9999;

    /// <summary>Seconds one try takes before the drag: looking, choosing, reaching.</summary>
    public float ThinkSeconds(Random rng) => MeanThinkSeconds * (0.6f + 0.8f * rng.NextSingle());

    /// <summary>The seconds a try takes before the drag, on average.</summary>
    public float MeanThinkSeconds => 0.6f + 2.4f * (1 - Skill);

    /// <summary>The <paramref name="index"/>-th player of the run seeded by <paramref name="seed"/>: the same every time.</summary>
    public static SimulatedPlayer Draw(int seed, int index)
    {
        // Not HashCode: its seed changes with every process.
        var own = (int)(((uint)seed * 2654435761u) ^ ((uint)index * 40503u + 0x5eedu)) & int.MaxValue;
        var rng = new Random(own);
        var skill = 0.15f + 0.8f * rng.NextSingle();
        return new SimulatedPlayer(index, own, skill,
            Patience: 20f + 50f * rng.NextSingle(),
            TrashAfterTries: 4 + rng.Next(5),
            GiveUpSeconds: 150f + 250f * rng.NextSingle());
    }

    public override string ToString() =>
        FormattableString.Invariant($"player {Index + 1}: skill {Skill:0.00}, asks for help after {Patience:0} s, trash after {TrashAfterTries} tries, gives up after {GiveUpSeconds:0} s");
}
