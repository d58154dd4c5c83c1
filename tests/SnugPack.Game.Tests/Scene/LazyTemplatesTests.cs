/*
 * Checks that level templates are built on demand and then kept, so loading the scene costs none
 * of them.
 */
namespace SnugPack.Game.Tests.Scene;

public class LazyTemplatesTests
{
    [Fact]
    public void The_scene_starts_without_level_templates_and_a_level_start_builds_only_its_own()
    {
        using var w = new SceneWorld();
        var templates = w.Flow.LevelArray;
        Assert.True(templates.Count >= 10);
        Assert.Equal(0, templates.BuiltCount);

        w.Flow.LevelSelect(2);
        w.H.StepSeconds(0.5f);
        Assert.Equal(1, templates.BuiltCount);
        Assert.True(templates.IsBuilt(2));
        Assert.True(w.Flow.HasInstance);
        // LevelSelect counts from 0 and the display from 1: index 2 is level 3.
        Assert.Equal(3, ThemeLook.LevelShown(w.Flow));
        // Asked again, the same template comes back.
        Assert.Same(templates[2], w.Flow.activeLevel);
    }
}
