/*
 * Walks the animators of the game scene and its level templates, inactive ones included, and
 * expects AnimationEventCheck to report no unanswered clip event.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Content;

namespace SnugPack.Game.Tests.Scene;

public class AnimationEventNamesTests
{
    [Fact]
    public void Every_event_of_every_clip_in_the_game_scene_and_its_level_templates_reaches_a_method()
    {
        using var world = new GameWorld();
        world.PressPlay();
        var trees = world.Flow.LevelArray.Prepend(world.Flow.Owner).ToList();
        var clips = trees.SelectMany(t => t.GetComponentsInChildren<Animator>(includeInactive: true))
            .SelectMany(a => a.Controller!.States).Count(s => s.Clip is { Events.Count: > 0 });
        // With no clips found, the emptiness check below would pass without proving anything.
        Assert.True(clips > 5, $"only {clips} clips with events were found; the walk misses the scene");
        Assert.Empty(trees.SelectMany(AnimationEventCheck.Unanswered));
    }
}
