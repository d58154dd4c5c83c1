using System.Numerics;
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>
/// Levels for the hint and trash tests, all alike: a box at (0, −1) and three items above it. "A" is the first hint
/// list, "B" the second, each with a solution place inside the box; "C" is left for the player, whose place
/// <see cref="CPlace"/> is inside the box too. Positions are authored (the layout factor scales them).
/// </summary>
internal static class HelpLevels
{
    public static readonly Vector2 TrashAt = new(2, -4);
    public static readonly Vector2 CPlace = new(0.9f, -1);

    public static LevelTemplateBuilder[] Make(int count)
    {
        var art = new TestArt();
        var levels = new LevelTemplateBuilder[count];
        for (int n = 1; n <= count; n++)
        {
            var level = new LevelTemplateBuilder("Level" + n, art);
            level.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
            var a = level.AddItem("A", new(-1.5f, 3));
            var b = level.AddItem("B", new(0, 3));
            level.AddItem("C", new(1.5f, 3));
            level.AddHint(a, level.AddHintPlace("PlaceA", new(-0.9f, -1)));
            level.AddHint(b, level.AddHintPlace("PlaceB", new(0, -1)));
            level.Pack.itemToHintFirst.Add(a);
            level.Pack.itemToHintSecond.Add(b);
            level.Pack.currentLevelInTheme = n;
            levels[n - 1] = level;
        }
        return levels;
    }

    /// <summary>The game scene with these levels, started at <paramref name="level"/> by Play, its items settled.</summary>
    public static FlowScene PlayAt(PlayWorld world, LevelTemplateBuilder[] levels, int level)
    {
        world.Store.SetInt(LevelChange.CurrentLevelKey, level);
        var scene = FlowLevels.Scene(levels).Start(world);
        scene.Flow.Play();
        world.Harness.StepSeconds(Stage.SettleSeconds);
        return scene;
    }

    /// <summary>A trash surface (a trigger area tagged "TrashItem") at <see cref="TrashAt"/>.</summary>
    public static SceneObject AddTrashSurface(PlayWorld world)
    {
        var trash = new SceneObject("TrashSurface") { Tag = "TrashItem" };
        trash.Transform.Position = new Vector3(TrashAt, 0);
        trash.AddComponent<PolygonCollider>().Points = LevelTemplateBuilder.Rectangle(0.5f, 0.5f);
        world.Harness.Add(trash);
        return trash;
    }

    /// <summary>Scaled by the layout factor, as the level places its items.</summary>
    public static Vector2 Scaled(this FlowScene scene, Vector2 authored) => authored * scene.Pack.Aspect;

    public static HintItem Hint(this FlowScene scene, string item) => scene.Get(item).GetComponent<HintItem>()!;

    /// <summary>Rewarded videos the game asked the test-ad network to show.</summary>
    public static int VideoRequests(this PlayWorld world) => world.Network!.Calls.Count(c => c == "ShowRewardedVideo()");

    /// <summary>Waits for the video on screen, watches it to the end (or for <paramref name="seconds"/>) and closes it.</summary>
    public static void WatchVideo(this PlayWorld world, float? seconds = null)
    {
        var network = world.Network!;
        Assert.True(world.Harness.StepUntil(() => network.Showing == TestAdKind.RewardedVideo, maxFrames: 30), "no video came on screen");
        world.Harness.StepSeconds(seconds ?? network.VideoLength + 0.1f);
        network.Close();
        world.Harness.Step(3);
    }

    /// <summary>Steps until a rewarded video is ready to show.</summary>
    public static void AwaitVideo(this PlayWorld world) =>
        Assert.True(world.Harness.StepUntil(() => world.Network!.IsRewardedVideoAvailable(), maxFrames: 600), "no video became ready");
}
