using System.Numerics;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>Level templates for the flow tests: "Level1" … "LevelN", each with an item outside its box unless it is won at once.</summary>
internal static class FlowLevels
{
    /// <summary>Levels that are won in their first frame (nothing to pack) are listed by number in <paramref name="wonAtOnce"/>.</summary>
    public static LevelTemplateBuilder[] Make(int count, params int[] wonAtOnce)
    {
        var art = new TestArt();
        var levels = new LevelTemplateBuilder[count];
        for (int n = 1; n <= count; n++)
        {
            var level = new LevelTemplateBuilder("Level" + n, art);
            level.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
            if (!wonAtOnce.Contains(n)) level.AddItem("Item" + n, new Vector2(0, 3));
            level.Pack.currentLevelInTheme = n;
            levels[n - 1] = level;
        }
        return levels;
    }

    public static FlowScene Scene(LevelTemplateBuilder[] levels) => new(levels.Select(l => l.Root).ToArray(), levels[0].Art);
}
