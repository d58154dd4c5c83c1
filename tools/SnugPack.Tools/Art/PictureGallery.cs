/*
 * Builds the levels and the game scene in a headless Runtime, then hands out the textures this
 * leaves in the art collections, each with a relative name that serves as its output path. It is
 * an iterator, so nothing is built before the first item is asked for, and the Runtime lives until
 * the enumeration ends.
 */
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>Every picture the game scene draws for itself, made by building the scene once headless.</summary>
internal static class PictureGallery
{
    public static IEnumerable<(string Name, Texture Texture)> All()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = RepoPaths.BuiltContent(), Log = new Log { WriteToConsole = false } });
        var content = GameContent.Load(rt, null);
        var builder = new LevelBuilder(content.Art);
        var levels = content.Levels.Where(l => l.Ok).Select(l => builder.Build(l.Data!)).ToArray();
        GameScene.BuildRoot(content, levels);
        // Sprites can share a texture; it is given out once, under the first group that has it.
        var seen = new HashSet<Texture>();
        foreach (var c in content.Art.Containers.Made)
            foreach (var s in new[] { c.Body, c.Lid })
                if (seen.Add(s.Texture)) yield return ("containers/" + s.Texture.Name, s.Texture);
        foreach (var s in content.Art.Ui.Made)
            if (seen.Add(s.Texture)) yield return ("ui/" + s.Texture.Name, s.Texture);
        var hand = content.Art.Hand.Texture;
        yield return ("ui/" + hand.Name, hand);
    }
}
