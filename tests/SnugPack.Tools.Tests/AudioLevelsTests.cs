/*
 * Runs the audio levels command and reads its printed table back, checking the effects' loudness
 * and the music line against the constants in Sounds.
 */
namespace SnugPack.Tools.Tests;

public class AudioLevelsTests
{
    [Fact]
    public void The_levels_list_every_effect_at_its_target_and_the_music_at_40_percent_of_them()
    {
        var output = new StringWriter();
        Assert.Equal(0, AudioLevelsCommand.Run(new Args(["audio", "levels"]), output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in new[] { Sounds.PickUp, Sounds.ItemPlaced, Sounds.WrongPlacement, Sounds.Hint, Sounds.Win })
        {
            // The space after the name stops a longer name with the same beginning from matching.
            // The second column is the loudness, which may lie 1 below to 0.5 above the target.
            var row = Assert.Single(lines, l => l.StartsWith(name + " ", StringComparison.Ordinal));
            var lufs = double.Parse(row.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(lufs, Sounds.EffectsLufs - 1, Sounds.EffectsLufs + 0.5);
        }
        Assert.Contains(lines, l => l.StartsWith("music: ", StringComparison.Ordinal) && l.Contains("(40 % of their level)"));
    }
}
