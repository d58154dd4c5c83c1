using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>
/// The real game scene from the shipped content, headless: services started with ads off, flat item pictures, the
/// 9:16 screen, and a store in a temp directory that may say which level to resume before the scene loads.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly TempDir _dir = new();

    /// <param name="ads">Ads on with a test-ad network of these settings; null plays in the ads-off mode.</param>
    /// <param name="store">Prepares the store before the services and the scene start.</param>
    public GameWorld(int? resumeLevel = null, string? contentRoot = null, Vector2? screen = null, TestAdSettings? ads = null,
        Action<KeyValueStore>? store = null)
    {
        Harness = new EngineHarness(new RuntimeOptions { StorePath = _dir.File("store.json"), ContentRoot = contentRoot ?? ShippedContent.Root });
        Harness.Camera.ScreenSize = screen ?? new Vector2(1080, 1920);
        if (resumeLevel is { } n)
        {
            Rt.Store.SetInt(LevelChange.MidLevelKey, 1);
            Rt.Store.SetInt(LevelChange.CurrentLevelKey, n);
        }
        store?.Invoke(Rt.Store);
        ServiceBoot.Boot(Rt, PlatformSet.Scripted(Rt, _dir.File("data"), ads), new BootOptions { DisableAds = ads == null });
        Content = GameContent.Load(Rt, null);
        GameScene.Register(Rt, Content);
        Assert.True(Rt.Scenes.Load(GameScene.Name));
        Harness.Step();
        Flow = Rt.FindFirst<LevelChange>()!;
    }

    public EngineHarness Harness { get; }
    public Runtime Rt => Harness.Runtime;
    public GameContent Content { get; }
    public LevelChange Flow { get; }
    public PackScript Pack => Flow.Pack ?? throw new InvalidOperationException("no level is running");

    public SceneObject Get(string path) => Harness.Get(path);

    /// <summary>Lets animations and growth settle.</summary>
    public void Settle(float seconds = 1f) => Harness.StepSeconds(seconds);

    /// <summary>Presses Play on the main menu and waits for the level and its box.</summary>
    public void PressPlay()
    {
        Settle(0.5f);
        Harness.Click(Get("Game/Menu/Content/Play"));
        Settle(1f);
        Assert.True(Flow.HasInstance, "Play started no level");
    }

    /// <summary>Opens level <paramref name="level"/> of the first theme from the main menu: Levels, the theme, its tile.</summary>
    public void OpenLevelFromMenu(int level)
    {
        Settle(0.5f);
        Harness.Click(Get("Game/Menu/Content/LevelsButton"));
        Settle(0.5f);
        Harness.Click(Flow.levelThemes[1]);
        Settle(0.5f);
        Harness.Click(Flow.unlockedLevels[level - 1].Parent!);
        Settle(1f);
        Assert.Equal(level, Flow.currentLevel);
        Assert.True(Flow.HasInstance, $"the tile of level {level} started no level");
        foreach (var id in Flow.Popups.Showing.ToList()) ClosePopup(Flow.Popups[id]!);
    }

    /// <summary>Places every item the player may move at its hint place; the level is won after it.</summary>
    public void WinByDrags()
    {
        foreach (var item in Pack.itemsToPack.ToList())
            if (item.GetComponent<DragAndDrop>() is { prePacked: false }) PlaceAtHint(item);
        Assert.True(Flow.winUI!.IsShowing, "the level was not won");
    }

    /// <summary>A point well inside an item's contact area in the world: where a finger grabs it.</summary>
    public static Vector2 Grab(SceneObject item) =>
        Geometry.InteriorPoint(item.GetComponent<PolygonCollider>()!.Points.Select(p => item.Transform.TransformPoint(p)).ToArray());

    /// <summary>Drags an item by a point inside its contact area so that it ends at its hint place.</summary>
    public void PlaceAtHint(SceneObject item) => Drag(item, Xy(item.GetComponent<HintItem>()!.hintPosition!));

    public void Drag(SceneObject item, Vector2 to)
    {
        var world = item.GetComponent<PolygonCollider>()!.Points.Select(p => item.Transform.TransformPoint(p)).ToArray();
        var grab = Geometry.InteriorPoint(world);
        Harness.PressAt(grab);
        Assert.True(item.GetComponent<DragAndDrop>()!.isBeingHeld, $"'{item.Name}' was not picked up");
        Harness.DragTo(to + (grab - Xy(item)), 10);
        // A hand rests a moment before letting go; contacts catch up with the last move.
        Harness.Step(3);
        Harness.Release();
        Harness.Step(4);
    }

    public static Vector2 Xy(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    /// <summary>Clicks the close button of a showing popup and lets its closing animation end.</summary>
    public void ClosePopup(SceneObject popup)
    {
        Assert.True(popup.IsShowing, $"popup '{popup.Name}' is not showing");
        Settle(0.3f);
        Harness.Click(popup.GetComponent<PopupControl>()!.CloseButton!);
        Settle(0.3f);
    }

    public void Dispose()
    {
        Harness.Dispose();
        _dir.Dispose();
    }
}
