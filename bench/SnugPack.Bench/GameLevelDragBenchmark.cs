using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Bench;

/// <summary>
/// One frame (pointer move + Runtime.Step at 60 Hz) of the real game scene, headless, on the shipped level with the
/// most items, while the player drags an item round in a circle over the basket and the other items: the packing
/// rules, the dragged item's contacts and pictures, the level flow's per-frame rules, the animators and the UI's
/// pointer hover all run. Pictures are flat (no decoder); drawing is the host's and not included.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class GameLevelDragBenchmark
{
    private EngineHarness _h = null!;
    private Vector2 _centre;
    private int _frame;

    /// <summary>The level played: the one with the most items.</summary>
    public int Level { get; private set; }

    public int Items { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var dir = Path.Combine(Path.GetTempPath(), "snugpack-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _h = new EngineHarness(new RuntimeOptions { StorePath = Path.Combine(dir, "store.json"), ContentRoot = content });
        _h.Camera.ScreenSize = new Vector2(1080, 1920);
        var rt = _h.Runtime;
        ServiceBoot.Boot(rt, PlatformSet.Headless(rt), new BootOptions { DisableAds = true });
        var game = GameContent.Load(rt, null);
        var heaviest = game.Levels.Where(l => l.Ok).MaxBy(l => l.Data!.Items.Count + (l.Data.ThereIsOneMore != null ? 1 : 0))!;
        Level = heaviest.Number;
        Items = heaviest.Data!.Items.Count;
        // Resume that level: the menu plays it at once.
        rt.Store.SetInt(LevelChange.MidLevelKey, 1);
        rt.Store.SetInt(LevelChange.CurrentLevelKey, Level);
        GameScene.Register(rt, game);
        rt.Scenes.Load(GameScene.Name);
        _h.StepSeconds(2f);
        foreach (var popup in rt.FindAll<PopupControl>().Where(p => p.Owner.IsShowing)) _h.Click(popup.CloseButton!);
        _h.StepSeconds(0.5f);
        var flow = rt.FindFirst<LevelChange>()!;
        var pack = flow.Pack ?? throw new InvalidOperationException($"level {Level} did not start");
        var item = pack.itemsToPack.First(i => !i.GetComponent<DragAndDrop>()!.prePacked);
        _centre = new Vector2(pack.box!.Transform.Position.X, pack.box.Transform.Position.Y);
        _h.PressAt(new Vector2(item.Transform.Position.X, item.Transform.Position.Y));
        if (!item.GetComponent<DragAndDrop>()!.isBeingHeld) throw new InvalidOperationException($"'{item.Name}' was not picked up; the press went to {rt.Input.PressedObject?.Name ?? (rt.Input.PressIsOnUi ? "UI " + rt.Ui.HitTest(_h.Input.PointerPosition) : "nothing")}; popups {string.Join(",", rt.FindAll<PopupControl>().Where(p => p.Owner.IsShowing).Select(p => p.Owner.Name))}");
        for (int i = 0; i < 600; i++) Frame(); // contacts, pools and lists at their steady size
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var dir = _h.DataDir;
        _h.Dispose();
        if (dir != null) Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        // A circle of 1.3 units round the basket's middle: in and out of the rim, over packed and loose items.
        var a = _frame++ / 60f * 2.5f;
        var world = _centre + new Vector2(MathF.Cos(a) * 1.6f, MathF.Sin(a) * 1.3f);
        _h.Input.QueuePointerMove(_h.ToScreen(world));
        _h.Runtime.Step(1f / 60f);
    }
}
