using System.Numerics;
using Pocketplay;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Scene;

/// <summary>
/// The real game scene, built from the packaged content by <see cref="GameScene"/>, in a <see cref="PlayWorld"/> with
/// its services and the default window's screen (540 × 960), started on its main menu. The store can be prepared
/// before the scene loads.
/// </summary>
public sealed class SceneWorld : IDisposable
{
    public static readonly Vector2 WindowSize = new(540, 960);

    public SceneWorld(bool adsOff = true, Action<KeyValueStore>? store = null, int highest = 1)
    {
        World = new PlayWorld(adsOff: adsOff);
        H.Camera.ScreenSize = WindowSize;
        store?.Invoke(World.Store);
        World.Store.SetInt("highest_unlocked", highest);
        World.Facade!.iHighestUnlockedLevel = highest;
        GameScene.Register(World.Rt, GameContent.Load(World.Rt, decoder: null));
        Assert.True(World.Rt.Scenes.Load(GameScene.Name));
        H.Step();
        Flow = World.Rt.FindFirst<LevelChange>() ?? throw new InvalidOperationException("the game scene has no LevelChange");
        H.StepSeconds(0.5f);
    }

    public PlayWorld World { get; }
    public EngineHarness H => World.Harness;
    public LevelChange Flow { get; }

    public SceneObject Get(string path) => H.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the scene");

    /// <summary>Clicks a showing UI object and lets its screen's motion settle.</summary>
    public void Click(string path, float settle = 0.4f) => Click(Get(path), settle);

    public void Click(SceneObject o, float settle = 0.4f)
    {
        H.Click(o);
        H.StepSeconds(settle);
    }

    public void Dispose() => World.Dispose();
}
