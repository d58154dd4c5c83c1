using SnugPack.Engine;

using SnugPack.Game.Tests.Content;

namespace SnugPack.Game.Tests.Scene;

public class LazyTemplatesTests
{
    [Fact]
    public void The_scene_builds_only_the_template_a_press_would_start_and_a_level_start_builds_only_its_own()
    {
        using var w = new SceneWorld();
        var templates = w.Flow.LevelArray;
        Assert.True(templates.Count >= 10);
        // At the menu only the current level is made ahead (level 1 here), on a worker and then on the loop.
        var prefetch = w.World.Rt.FindFirst<PicturePrefetch>()!;
        // The pictures are made on a worker: frames go on (in real time) until they are done.
        Assert.True(PicturePrefetchTests.StepUntil(w.H, () => prefetch.PreparedLevel == 1), "the menu's level was never prepared");
        w.H.Step(2);
        Assert.Equal(1, templates.BuiltCount);
        Assert.True(templates.IsBuilt(0));

        w.Flow.LevelSelect(2);
        w.H.StepSeconds(0.5f);
        Assert.Equal(2, templates.BuiltCount);
        Assert.True(templates.IsBuilt(2));
        Assert.True(w.Flow.HasInstance);
        Assert.Equal(3, ThemeLook.LevelShown(w.Flow));
        // Asked again, the same template comes back.
        Assert.Same(templates[2], w.Flow.activeLevel);
    }
}
