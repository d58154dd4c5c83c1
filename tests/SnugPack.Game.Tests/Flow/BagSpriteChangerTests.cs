/*
 * Checks when BagSpriteChanger swaps the container and lid pictures for those of the next theme.
 * The theory puts a changer on the box of each level template, stores the level to play, starts
 * the flow and compares the pictures by identity. The fact attaches a changer outside any level
 * and never calls Play, so there is no level to read a theme from.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>On the last level of a theme the container changes into the next theme's container.</summary>
public sealed class BagSpriteChangerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a stored level number does
    /// not carry over from one case to the next.
    /// </summary>
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_container_and_lid_show_the_next_themes_pictures_only_on_the_last_level_of_a_theme(int level, bool changes)
    {
        var levels = FlowLevels.Make(3);
        var nextBox = TestArt.Picture("nextBox");
        var nextLid = TestArt.Picture("nextLid");
        var ownBox = TestArt.Picture("ownBox");
        var ownLid = TestArt.Picture("ownLid");
        // Index 0 is level 1, the only level marked as the last of its theme.
        levels[0].Pack.themeFinal = true;
        foreach (var l in levels)
        {
            // Levels that must not change get the next theme's pictures too, so a kept picture
            // proves the themeFinal check and not merely a missing picture.
            l.Pack.nextThemeBox = nextBox;
            l.Pack.nextThemeLid = nextLid;
            // A changer inside the level, on its box, with no controller wired: it finds the one above.
            var box = l.Pack.box!;
            var bag = new SceneObject("Bag", box);
            bag.AddComponent<SpriteRenderer>().Sprite = ownBox;
            var lid = new SceneObject("Lid", box);
            lid.AddComponent<SpriteRenderer>().Sprite = ownLid;
            var changer = box.AddComponent<BagSpriteChanger>();
            changer.bag = bag;
            changer.lid = lid;
        }
        _world.Store.SetInt(LevelChange.CurrentLevelKey, level);
        var scene = FlowLevels.Scene(levels).Start(_world);
        scene.Flow.Play();
        _world.Harness.Step(2);

        Assert.Same(changes ? nextBox : ownBox, scene.Get("Bag").Picture());
        Assert.Same(changes ? nextLid : ownLid, scene.Get("Lid").Picture());
    }

    [Fact]
    public void Without_a_level_the_pictures_stay()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(2)).Start(_world);
        var bag = new SceneObject("Bag", scene.Root);
        var own = TestArt.Picture("own");
        bag.AddComponent<SpriteRenderer>().Sprite = own;
        var changer = scene.Root.AddComponent<BagSpriteChanger>();
        changer.bag = bag;
        // The controller is wired by hand here because this changer sits on the scene root, not
        // inside a level.
        changer.levelChanger = scene.Root;
        _world.Harness.Step(3);
        Assert.Same(own, bag.Picture());
    }
}
