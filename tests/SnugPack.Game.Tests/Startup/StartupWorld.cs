using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Startup;

/// <summary>
/// The real start-up path: the start-up scene (services booted on the scripted platform set, then the start-up
/// screen) loaded as the desktop loads it, with a stand-in game scene whose build takes <see cref="GameSteps"/>
/// frames, each reporting its share of progress. The configuration record is the game's own unless a JSON record
/// is given; the store lives in <see cref="Dir"/>, so a second world on the same folder is the next start.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public StartupWorld(string? configJson = null, TempDir? dir = null, Action<StartupWorld>? beforeFirstFrame = null, bool skipLogo = false,
        int gameSteps = 30, int? failAtStep = null)
    {
        GameSteps = gameSteps;
        FailAtStep = failAtStep;
        OwnsDir = dir == null;
        Dir = dir ?? new TempDir();
        Harness = new EngineHarness(new RuntimeOptions
        {
            StorePath = Dir.File("store.json"),
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        if (configJson != null) Rt.Resources.AddText(GameInterface.ConfigResource, configJson);
        Platform = PlatformSet.Scripted(Rt, Dir.File("data"), analytics: Analytics);
        Rt.Scenes.Register(GameScene.Name, GameBuild);
        StartupScene.Register(Rt, () => ServiceBoot.Boot(Rt, Platform), skipLogo);
        Assert.True(Rt.Scenes.Load(StartupScene.Name));
        Screen = Rt.Find(StartupScene.ScreenRoot)!;
        Loader = Screen.GetComponentInChildren<Loader>(includeInactive: true)!;
        beforeFirstFrame?.Invoke(this);
    }

    private bool OwnsDir { get; }
    public TempDir Dir { get; }
    public EngineHarness Harness { get; }
    public Runtime Rt => Harness.Runtime;
    public PlatformSet Platform { get; }
    public MemoryAnalyticsService Analytics { get; } = new();
    public SceneObject Screen { get; }
    public Loader Loader { get; }

    /// <summary>Frames the stand-in game scene's build takes.</summary>
    public int GameSteps { get; }

    /// <summary>The step at which the stand-in game scene's build throws, or none.</summary>
    public int? FailAtStep { get; }

    /// <summary>Frames the stand-in game scene has been built in so far.</summary>
    public int GameStepsRun { get; private set; }

    /// <summary>An object of the start-up screen by name.</summary>
    public SceneObject Find(string name) => Screen.FindDeep(name) ?? throw new InvalidOperationException($"no '{name}' in the start-up screen");

    public List<string> Lines() => Rt.Log.Lines.Select(l => l.Text).ToList();

    public int Count(string line) => Lines().Count(l => l == line);

    public Animator Popups => Loader.refPopups!.GetComponent<Animator>()!;

    public bool PopupShown => Popups.GetBool(Loader.PrivacyParameter);

    /// <summary>Steps past the end of the logo animation.</summary>
    public void EndLogo() => Harness.StepSeconds(StartupScene.LogoSeconds + 0.1f);

    private IEnumerable<float> GameBuild(SceneBuild build)
    {
        for (int i = 1; i <= GameSteps; i++)
        {
            GameStepsRun = i;
            if (i == FailAtStep) throw new InvalidDataException("the content cannot be read");
            yield return i / (float)GameSteps;
        }
        build.Add(new SceneObject("StandInGame"));
    }

    public void Dispose()
    {
        Harness.Dispose();
        if (OwnsDir) Dir.Dispose();
    }
}
