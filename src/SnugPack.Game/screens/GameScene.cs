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

    /// <summary>
    /// Registers the scene with its content read as the load's first step, on a worker thread (files and sound
    /// synthesis only), so the frames go on while it is read.
    /// </summary>
    public static void Register(Runtime runtime, Func<GameContent> load) =>
        runtime.Scenes.Register(Name, build => Build(build, load));

    public static IEnumerable<float> Build(SceneBuild build, Func<GameContent> load)
    {
        var reading = Task.Run(load);
        while (!reading.IsCompleted) yield return 0f;
        var content = reading.GetAwaiter().GetResult();
        foreach (var p in Build(build, content)) yield return ContentShare + (1f - ContentShare) * p;
    }

    /// <summary>The share of the load's progress that reading the content stands for.</summary>
    public const float ContentShare = 0.2f;

    /// <summary>
    /// Builds the scene in steps, each a frame: the menu's pictures and the first theme's music are made on worker
    /// threads (pure pixel and sample work) while the frames go on, then the screens one or two per step. Progress
    /// is the share of steps done. The level templates are built when first needed (with their pictures), so the
    /// start does not grow with the number of levels.
    /// </summary>
    public static IEnumerable<float> Build(SceneBuild build, GameContent content)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        AccessSettings.Apply(build.Runtime);
        var prepared = Task.Run(() => PrepareMenu(content));
        var music = Task.Run(() => content.Art.Music);
        while (!prepared.IsCompleted || !music.IsCompleted) yield return 0f;
        prepared.GetAwaiter().GetResult();
        music.GetAwaiter().GetResult();
        var pictures = clock.Elapsed.TotalMilliseconds;
        float done = PictureShare;
        yield return done / (PictureShare + RootSteps);
        clock.Restart();
        SceneObject? root = null;
        double longest = 0, stepStart = 0;
        int longestStep = 0;
        foreach (var step in BuildRootSteps(content, Templates(content), r => root = r))
        {
            var now = clock.Elapsed.TotalMilliseconds;
            if (now - stepStart > longest) (longest, longestStep) = (now - stepStart, step);
            yield return Math.Min(++done / (PictureShare + RootSteps), 1f);
            stepStart = clock.Elapsed.TotalMilliseconds;
        }
        build.Add(root!);
        content.Art.Log.Info(FormattableString.Invariant(
            $"Game scene: menu pictures {pictures:0} ms, screens {clock.Elapsed.TotalMilliseconds:0} ms (longest step {longest:0} ms, before mark {longestStep}); {content.Levels.Count} level templates built on first use"));
    }

    // The pictures and music stand for this many screen steps' worth of the bar.
    private const float PictureShare = 4f;
    private const int RootSteps = 24;

    /// <summary>The level templates of the content, each built with its pictures when first asked for.</summary>
    public static LevelTemplates Templates(GameContent content)
    {
        var builder = new LevelBuilder(content.Art);
        return new LevelTemplates(content.Levels.Count, i =>
        {
            var load = content.Levels[i];
            if (!load.Ok) return builder.Empty(load.Number);
            content.Art.Prepare([load.Data!]);
            return BuildOrStandIn(builder, load, content.Art.Log);
        });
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
    public static SceneObject BuildRoot(GameContent content, LevelTemplates levels)
    {
        SceneObject? root = null;
        foreach (var _ in BuildRootSteps(content, levels, r => root = r)) { }
        return root!;
    }

    /// <summary>Builds the root in about <see cref="RootSteps"/> steps, a screen or two each, and hands it over at the end.</summary>
    private static IEnumerable<int> BuildRootSteps(GameContent content, LevelTemplates levels, Action<SceneObject> done)
    {
        var art = content.Art;
        var root = new SceneObject(Name);
        var flow = root.AddComponent<LevelChange>();
        var ctx = new ScreenContext(flow, art);

        new SceneObject("Camera", root).AddComponent<CameraFit>();
        var background = new SceneObject("Background", root);
        var bg = background.AddComponent<SpriteRenderer>();
        bg.Sprite = art.Ui.Background(content.Themes[0].Tint);
        bg.SortingOrder = -100;
        background.AddComponent<BackgroundFit>();
        var levelParent = new SceneObject("Levels", root);

        var particles = new SceneObject("Particles", root);
        var burst = particles.AddComponent<ConfettiBurst>();
        burst.Piece = art.Ui.Confetti();
        particles.SetActive(false);

        var sfx = new SceneObject("Sfx", root).AddComponent<AudioSource>();
        sfx.Clip = art.Sound(Sounds.Click);
        var musicSource = new SceneObject("Music", root).AddComponent<AudioSource>();
        musicSource.IsMusic = true;
        musicSource.Loop = true;
        musicSource.Clip = art.Music;
        musicSource.PlayOnAwake = true;
        yield return 1;

        var menu = MainMenuScreen.Build(root, ctx);
        yield return 2;
        var game = InGameScreen.Build(root, ctx);
        var trashSurface = new SceneObject("TrashSurface", root) { Tag = TrashSurface.TrashTag };
        trashSurface.AddComponent<PolygonCollider>().Points =
            [new(-TrashSurface.HalfSize, -TrashSurface.HalfSize), new(TrashSurface.HalfSize, -TrashSurface.HalfSize), new(TrashSurface.HalfSize, TrashSurface.HalfSize), new(-TrashSurface.HalfSize, TrashSurface.HalfSize)];
        trashSurface.AddComponent<TrashSurface>().button = game.TrashButton;
        yield return 3;
        var win = WinScreen.Build(root, ctx);
        yield return 4;
        var popups = new Dictionary<PopupId, SceneObject>();
        foreach (var row in Popups.All)
        {
            popups[row.Id] = Popups.BuildOne(root, ctx, row);
            yield return 4;
        }
        MenuParts? menus = null;
        foreach (var step in MenuScreens.BuildSteps(root, ctx, levels.Count, m => menus = m)) yield return 5 + step;

        new FlowWiring
        {
            Levels = levels,
            Themes = content.Themes,
            LevelParent = levelParent,
            Particles = particles,
            Transition = Transition(root),
            Sounds = new FlowSounds(art.Sound(Sounds.LevelStart), art.Sound(Sounds.Win), art.Sound(Sounds.BoxOut), art.Sound(Sounds.Hint), sfx, musicSource),
            Menu = menu,
            InGame = game,
            Win = win,
            Popups = popups,
            Menus = menus!,
        }.Wire(flow);

        var look = root.AddComponent<ThemeLook>();
        look.flow = flow;
        look.background = bg;
        look.backgroundOf = t => art.Ui.Background(t.Tint);
        look.winTitle = Text(win.Screen, WinScreen.ThemePath);
        look.tagline = Text(menu.Screen, MainMenuScreen.TaglinePath);
        look.menuContainer = menu.Screen.Find(MainMenuScreen.LogoPath)?.GetComponent<UiImage>();
        look.menuLid = menu.Screen.Find(MainMenuScreen.LogoPath + "/Lid")?.GetComponent<UiImage>();
        look.menuContainerOf = t =>
        {
            var c = art.Containers.For(t.ContainerStyle, MainMenuScreen.MenuBasketInner);
            return (c.Body, c.Lid);
        };
        look.secondBoxHeading = Text(flow.secondBoxUI!, PopupScreen.HeadingPath);
        look.forgottenBody = Text(flow.forgotItemUI!, PopupScreen.BodyPath);
        look.music = musicSource;
        look.musicOf = art.MusicOf;
        look.prepareMusic = art.PrepareMusic;
        var prefetch = root.AddComponent<PicturePrefetch>();
        prefetch.flow = flow;
        prefetch.content = content;
        done(root);
        yield return RootSteps;
    }

    // The logo's basket, drawn with the levels' pictures.
    /// <summary>Makes (or reads) the menu's pictures; a host may call it on a worker as soon as the content is read.</summary>
    public static void PrepareMenu(GameContent content)
    {
        lock (content)
        {
            content.Art.Prepare([MenuLevel(content.Themes)]);
            // The theme selection shows every theme's container; nothing else draws containers meanwhile.
            foreach (var theme in content.Themes.All) content.Art.Containers.For(theme.ContainerStyle, MainMenuScreen.MenuBasketInner);
        }
    }

    private static LevelData MenuLevel(ThemeTable themes) => new()
    {
        Containers = [new ContainerData("Logo", themes[0].ContainerStyle, Vector2.Zero, MainMenuScreen.MenuBasketInner)],
    };

    private static UiText Text(SceneObject screen, string path) =>
        screen.Find(path)?.GetComponent<UiText>() ?? throw new InvalidOperationException($"GameScene: no text at '{screen.Name}/{path}'");

    /// <summary>How long the cream cover takes to fade off the menu once the scene is live (the menu takes presses from its first frame).</summary>
    public const float CoverFadeSeconds = 0.25f;

    /// <summary>A cream cover over everything that fades away when the scene starts.</summary>
    private static SceneObject Transition(SceneObject root)
    {
        var t = Ui.Canvas(root, "Transition", 100);
        var cover = Ui.Stretch(t, "Cover", -200f);
        Ui.Image(cover, null, UiPictures.Cream);
        // Short, and quickest at its start: the menu is ready when the cover starts to go, so the player should see it.
        t.AddComponent<Animator>().Controller = AnimatorController.Build("transition")
            .State("fade", AnimationClip.Build("transition fade", CoverFadeSeconds).Alpha("Cover", 0f, 1f, CoverFadeSeconds, 0f, Ease.Out)
                .Active("Cover", CoverFadeSeconds, false));
        return t;
    }
}
