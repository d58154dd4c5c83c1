using SnugPack.Engine;

namespace SnugPack.Game.Tests.Support;

/// <summary>
/// A game scene for the flow controller with its screens as plain objects, wired by the game scene's own
/// <see cref="FlowWiring"/>: a root "Game" carrying the <see cref="LevelChange"/>, a level parent at the origin, and
/// one object per screen, popup (one per row of <see cref="Popups.All"/>) and button it names.
/// Popups, the win screen and the particles start hidden; objects whose animation flags the rules set carry an
/// animator, those that play sounds a sound source, labels a text, marks an image (their parents, the level buttons, a button), theme buttons 1 to the last theme of the shipped table a
/// <see cref="ThemeUnlocker"/> and the progress bar a <see cref="levelProgress"/>.
/// </summary>
public sealed class FlowScene
{
    public FlowScene(IReadOnlyList<SceneObject> levels, TestArt? art = null)
    {
        Art = art ?? new TestArt();
        Root = new SceneObject("Game");
        Flow = Root.AddComponent<LevelChange>();
        var menu = new MainMenuParts(Child("Menu", [AnimFlags.MidLevel]), Child("Title"), Label("LevelLabel0"));
        var menuSettings = Settings("MenuSettings");
        var inGameSettings = Settings("InGameSettings");
        var inGame = Child("InGame", [], [AnimFlags.NextLevel], sound: true, active: false);
        var hintButton = Child("HintButton", [AnimFlags.Available, AnimFlags.Pulse], sound: true);
        hintButton.AddComponent<Button>();
        var trashButton = Child("TrashButton", [AnimFlags.Trash]);
        trashButton.AddComponent<SpriteRenderer>().Sprite = Art.TrashNormal;
        var trashLid = Child("TrashLid");
        trashLid.AddComponent<SpriteRenderer>().Sprite = Art.LidNormal;
        var trashAd = Child("TrashAd");
        trashAd.AddComponent<SpriteRenderer>().Sprite = Art.AdIconNormal;
        var trashTip = Child("TrashPanel", [AnimFlags.TrashTip]);
        var trashHand = Child("TrashHand", [AnimFlags.TrashHand]);
        var game = new InGameParts(inGame, Label("LevelLabel1"), hintButton, trashButton, trashLid, trashAd, trashTip, trashHand,
            new TrashPictures(Art.TrashNormal, Art.TrashRed, Art.LidNormal, Art.LidRed, Art.AdIconNormal, Art.AdIconRed), Child("HintAd"));
        var popups = Popups.All.ToDictionary(r => r.Id, r => Child(r.Name, active: false));
        var win = Child("Win", sound: true, active: false);
        var bar = Child("ProgressBar");
        Progress = bar.AddComponent<levelProgress>();
        Progress.bar_fill = bar.AddComponent<UiImage>();
        Progress.levelArray = Root;
        var menus = new MenuParts(
            Child("ThemeSelect", active: false),
            Enumerable.Range(0, ThemeTable.Shipped.Count + 1).Select(t => Theme(t)).ToArray(),
            Enumerable.Range(1, ThemeTable.Shipped.Count).Select(t => Child("LevelPage" + t, active: false)).ToArray(),
            Enumerable.Range(1, levels.Count).Select(n => Mark(n)).ToArray(),
            Art.Completed, Art.LockedMark, menuSettings, inGameSettings, SoundPictures: null);

        Wiring = new FlowWiring
        {
            Levels = levels.ToArray(),
            Themes = ThemeTable.Shipped,
            LevelParent = Child("Levels"),
            Particles = Child("Particles", active: false),
            Transition = Child("Transition"),
            Sounds = new FlowSounds(Art.LevelStart, Art.Win, Art.BoxOut, Art.Hint, Sfx: null, Music: null),
            Menu = menu,
            InGame = game,
            Win = new WinParts(win, bar, Child("Next")),
            Popups = popups,
            Menus = menus,
        };
        Wiring.Wire(Flow);
    }

    public TestArt Art { get; }

    /// <summary>The parts as wired, the same record the game scene's builders return.</summary>
    public FlowWiring Wiring { get; }
    public SceneObject Root { get; }
    public LevelChange Flow { get; }
    public levelProgress Progress { get; }

    /// <summary>The packing controller of the running level instance; fails when none runs.</summary>
    public PackScript Pack => Flow.Pack ?? throw new InvalidOperationException("No level instance is running.");

    /// <summary>An object of the running level instance by name.</summary>
    public SceneObject Get(string name) =>
        (Flow.levelClone ?? throw new InvalidOperationException("No level instance is running.")).FindDeep(name)
        ?? throw new InvalidOperationException($"The level instance has no object '{name}'.");

    public DragAndDrop Item(string name) => Get(name).GetComponent<DragAndDrop>()!;

    /// <summary>The text of level label <paramref name="index"/>.</summary>
    public string LabelText(int index) => Flow.levelUI[index].GetComponent<UiText>()!.Text;

    /// <summary>Makes the scene live and runs its first frame (the controller's start).</summary>
    public FlowScene Start(PlayWorld world)
    {
        world.Harness.Add(Root);
        world.Harness.Step();
        return this;
    }

    private SceneObject Child(string name, string[]? bools = null, string[]? triggers = null, bool sound = false, bool active = true)
    {
        var o = new SceneObject(name, Root);
        if (bools != null || triggers != null) o.AddAnimator(bools ?? [], triggers ?? []);
        if (sound) o.AddComponent<AudioSource>();
        if (!active) o.SetActive(false);
        return o;
    }

    // A settings panel as the flow sees it: the panel, its two backgrounds, and the sound buttons with their crosses.
    private SettingsParts Settings(string name) =>
        new(Child(name, active: false), Child(name + "BG"), Child(name + "BG2"),
            Child(name + "Sfx"), Child(name + "SfxCross", active: false), Child(name + "Music"), Child(name + "MusicCross", active: false));

    private SceneObject Label(string name)
    {
        var o = Child(name);
        o.AddComponent<UiText>();
        return o;
    }

    private SceneObject Theme(int index)
    {
        var o = Child("Theme" + index);
        if (index > 0) o.AddComponent<ThemeUnlocker>();
        return o;
    }

    private SceneObject Mark(int level)
    {
        var o = Child("LevelButton" + level);
        o.AddComponent<Button>();
        var mark = new SceneObject("Mark" + level, o);
        mark.AddComponent<UiImage>();
        return mark;
    }
}
