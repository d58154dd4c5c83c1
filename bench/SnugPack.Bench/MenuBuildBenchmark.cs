using BenchmarkDotNet.Attributes;
using SnugPack.Engine;

namespace SnugPack.Bench;

/// <summary>
/// What the menus add to the game scene's build at start-up: the theme selection, the level pages, both settings
/// panels and the credits with their pictures (each run with fresh picture caches, as at a start), and the music
/// loop's synthesis. The level templates and the screens built before the menus are not included.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MenuBuildBenchmark
{
    private GameContent _content = null!;
    private Runtime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), Log = new Log { WriteToConsole = false } });
        _content = GameContent.Load(_rt, null);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    private ScreenContext _ctx = null!;

    // A fresh art set before each run, so every picture is drawn as at a start; making it is not part of the menus.
    [IterationSetup(Target = nameof(Menus))]
    public void FreshArt()
    {
        var root = new SceneObject("Game");
        _ctx = new ScreenContext(root.AddComponent<LevelChange>(), new GameArt(_rt, _content.Catalogue, _content.Themes, null));
    }

    [Benchmark, InvocationCount(1)]
    public LevelChange Menus()
    {
        MenuScreens.Build(_ctx.Flow.Owner, _ctx, _content.Levels.Count);
        return _ctx.Flow;
    }

    [Benchmark]
    public AudioClip Music() => MusicLoop.Make();
}
