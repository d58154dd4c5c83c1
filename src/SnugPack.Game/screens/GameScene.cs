using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The game scene, built by code: a root "Game" carrying the <see cref="LevelChange"/>, with the camera fitting,
/// the background, the level parent, the win particles, the trash surface, and the screens (main menu, in-game,
/// win, popups, the start transition) as root canvases below it. The level templates are built from the level files
/// and stay templates: the flow copies one under the level parent when a level starts.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Register(Runtime runtime, GameContent content) =>
        runtime.Scenes.Register(Name, build => Build(build, content));

    /// <summary>Builds the scene step by step, one level template per step.</summary>
    public static IEnumerable<float> Build(SceneBuild build, GameContent content)
    {
        var levels = new SceneObject[content.Levels.Count];
        content.Art.Prepare(content.Levels.Where(l => l.Ok).Select(l => l.Data!).Append(MenuLevel));
        yield return 1f / (levels.Length + 2f);
        var builder = new LevelBuilder(content.Art);
        for (int i = 0; i < levels.Length; i++)
        {
            var load = content.Levels[i];
            levels[i] = load.Ok ? BuildOrStandIn(builder, load, build.Runtime.Log) : builder.Empty(load.Number);
            yield return (i + 2f) / (levels.Length + 2f);
        }
        build.Add(BuildRoot(content, levels));
    }

    // A level the reader let through but the builder cannot make is played as the empty stand-in, not the end of the scene.
    private static SceneObject BuildOrStandIn(LevelBuilder builder, LevelLoad load, Log log)
    {
        try { return builder.Build(load.Data!); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"Levels: {LevelFile.FileName(load.Number)} cannot be built ({e.GetType().Name}: {e.Message}); it is played as an empty basket");
            return builder.Empty(load.Number);
        }
    }

    /// <summary>The scene's root with every screen, wired to its flow controller; <paramref name="levels"/> are the templates.</summary>
    public static SceneObject BuildRoot(GameContent content, SceneObject[] levels)
    {
        var art = content.Art;
        var root = new SceneObject(Name);
        var flow = root.AddComponent<LevelChange>();
        flow.LevelArray = levels;
        var ctx = new ScreenContext(flow, art);

        new SceneObject("Camera", root).AddComponent<CameraFit>();
        var background = new SceneObject("Background", root);
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Sprite = art.Ui.Background(Themes.All[0].Tint);
        bg.SortingOrder = -100;
        background.AddComponent<BackgroundFit>();
        flow.levelParent = new SceneObject("Levels", root);

        var particles = new SceneObject("Particles", root);
        var burst = particles.AddComponent<ConfettiBurst>();
        burst.Piece = art.Ui.Confetti();
        particles.SetActive(false);
        flow.particleEffect = particles;

        var sfx = new SceneObject("Sfx", root);
        flow.menuButtons.SFXSource = sfx.AddComponent<AudioSource>();
        flow.menuButtons.SFXSource.Clip = art.Sound(Sounds.Click);
        var music = new SceneObject("Music", root);
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.IsMusic = true;
        musicSource.Loop = true;
        musicSource.Clip = art.Music;
        musicSource.PlayOnAwake = true;
        flow.menuButtons.MusicSource = musicSource;

        flow.levelStartSound = art.Sound(Sounds.LevelStart);
        flow.winSound = art.Sound(Sounds.Win);
        flow.boxOutSound = art.Sound(Sounds.BoxOut);
        flow.hintSound = art.Sound(Sounds.Hint);

        flow.menuUI = MainMenuScreen.Build(root, ctx, out var title, out var menuLabel);
        flow.titleUI = title;
        var game = InGameScreen.Build(root, ctx);
        flow.inGameUI = game.Screen;
        flow.levelUI = [menuLabel, game.LevelLabel];
        flow.hintButton = game.HintButton;
        flow.trashButton = game.TrashButton;
        flow.trashButtonlid = game.TrashLid;
        flow.trashButtonAd = game.TrashAd;
        flow.trashUI = game.TrashTip;
        flow.trashTutorial = game.TrashHand;
        flow.trashButtonOriginal = game.Trash.Body;
        flow.trashButtonRed = game.Trash.BodyRed;
        flow.trashButtonLid = game.Trash.Lid;
        flow.trashButtonLidRed = game.Trash.LidRed;
        flow.trashButtonAdIcon = game.Trash.Ad;
        flow.trashButtonAdIconRed = game.Trash.AdRed;

        var trashSurface = new SceneObject("TrashSurface", root) { Tag = TrashSurface.TrashTag };
        trashSurface.AddComponent<PolygonCollider>().Points =
            [new(-0.42f, -0.42f), new(0.42f, -0.42f), new(0.42f, 0.42f), new(-0.42f, 0.42f)];
        trashSurface.AddComponent<TrashSurface>().button = game.TrashButton;

        flow.winUI = WinScreen.Build(root, ctx, out var progressBar, out _);
        flow.progressBar = progressBar;

        flow.prePackedItemUI = PopupScreen.Build(root, ctx, "PrePacked", "Already packed",
            "This one is locked in place.\nPack everything else around it.", "GOT IT", flow.closePrePackedItem, PopupSubject.PrePackedItem);
        var first = Themes.All[0];
        flow.secondBoxUI = PopupScreen.Build(root, ctx, "SecondBox", ThemeLook.SecondBoxHeading(first),
            "Everything has to fit,\nand there is room in both.", "GOT IT", flow.closeSecondBoxUI, PopupSubject.SecondBox);
        flow.forgotItemUI = PopupScreen.Build(root, ctx, "ForgotItem", "One more thing!",
            ThemeLook.ForgottenBody(first), "OK", flow.closeForgotItem, PopupSubject.ForgottenItem);
        flow.hintUI = PopupScreen.Build(root, ctx, "HintTutorial", "Need a hand?",
            "When you are stuck, the bulb\nshows where things go.", "GOT IT", flow.HintUIExit);
        flow.errorUI = PopupScreen.Build(root, ctx, "Error", "Oops!",
            "No reward this time.\nPlease try again later.", "OK", flow.ErrorUIExit);
        flow.comingSoonUI = PopupScreen.Build(root, ctx, "ComingSoon", "Coming soon!",
            $"You packed every {Themes.LookOf(levels.Length).Container}.\nNew trips are on their way.", "PLAY AGAIN", flow.CloseComingSoonUI, order: 45);

        MenuScreens.Build(root, ctx, levels.Length);
        var look = root.AddComponent<ThemeLook>();
        look.flow = flow;
        look.background = bg;
        look.backgroundOf = t => art.Ui.Background(t.Tint);
        look.winTitle = Text(flow.winUI, WinScreen.ThemePath);
        look.tagline = Text(flow.menuUI, MainMenuScreen.TaglinePath);
        look.secondBoxHeading = Text(flow.secondBoxUI, PopupScreen.HeadingPath);
        look.forgottenBody = Text(flow.forgotItemUI, PopupScreen.BodyPath);
        look.music = musicSource;
        look.musicOf = art.MusicOf;
        flow.transitionUI = Transition(root);
        return root;
    }

    // The logo's basket, drawn with the levels' pictures.
    private static readonly LevelData MenuLevel = new()
    {
        Containers = [new ContainerData("Logo", Themes.All[0].ContainerStyle, Vector2.Zero, MainMenuScreen.MenuBasketInner)],
    };

    private static UiText Text(SceneObject screen, string path) =>
        screen.Find(path)?.GetComponent<UiText>() ?? throw new InvalidOperationException($"GameScene: no text at '{screen.Name}/{path}'");

    /// <summary>A cream cover over everything that fades away when the scene starts.</summary>
    private static SceneObject Transition(SceneObject root)
    {
        var t = Ui.Canvas(root, "Transition", 100);
        var cover = Ui.Stretch(t, "Cover", -200f);
        Ui.Image(cover, null, UiPictures.Cream);
        t.AddComponent<Animator>().Controller = AnimatorController.Build("transition")
            .State("fade", AnimationClip.Build("transition fade", 0.45f).Alpha("Cover", 0f, 1f, 0.45f, 0f, Ease.In).Active("Cover", 0.45f, false));
        return t;
    }
}
