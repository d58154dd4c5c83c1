using SnugPack.Engine;

namespace SnugPack.Game.Tests.Support;

/// <summary>
/// A game scene for the flow controller with its screens as plain objects: a root "Game" carrying the
/// <see cref="LevelChange"/>, a level parent at the origin, and one object per screen, popup and button it names.
/// Popups, the win screen and the particles start hidden; objects whose animation flags the rules set carry an
/// animator, those that play sounds a sound source, labels a text, marks an image (their parents, the level buttons, a button), theme buttons 1 to 6 a
/// <see cref="ThemeUnlocker"/> and the progress bar a <see cref="levelProgress"/>.
/// </summary>
public sealed class FlowScene
{
    public FlowScene(IReadOnlyList<SceneObject> levels, TestArt? art = null)
    {
        Art = art ?? new TestArt();
        Root = new SceneObject("Game");
        Flow = Root.AddComponent<LevelChange>();
        var f = Flow;
        f.LevelArray = levels.ToArray();
        f.levelParent = Child("Levels");
        f.menuUI = Child("Menu", ["midLevel"]);
        f.titleUI = Child("Title");
        f.inGameUI = Child("InGame", [], ["nextLevel"], sound: true, active: false);
        f.menuSettingsUI = Child("MenuSettings", active: false);
        f.menuSettingsBG = Child("MenuSettingsBG");
        f.menuSettingsBG2 = Child("MenuSettingsBG2");
        f.inGameSettingsUI = Child("InGameSettings", active: false);
        f.inGameSettingsBG = Child("InGameSettingsBG");
        f.inGameSettingsBG2 = Child("InGameSettingsBG2");
        f.errorUI = Child("Error", active: false);
        f.hintUI = Child("HintTutorial", active: false);
        f.trashUI = Child("TrashPanel", ["trashUI"]);
        f.forgotItemUI = Child("ForgotItem", active: false);
        f.prePackedItemUI = Child("PrePacked", active: false);
        f.secondBoxUI = Child("SecondBoxInfo", active: false);
        f.themeSelectUI = Child("ThemeSelect", active: false);
        f.winUI = Child("Win", sound: true, active: false);
        f.transitionUI = Child("Transition");
        f.comingSoonUI = Child("ComingSoon", active: false);
        f.particleEffect = Child("Particles", active: false);
        f.hintButton = Child("HintButton", ["available", "pulse"], sound: true);
        f.hintButton.AddComponent<Button>();
        f.hintButtonAd = Child("HintAd");
        f.trashButton = Child("TrashButton", ["trash"]);
        f.trashButton.AddComponent<SpriteRenderer>().Sprite = Art.TrashNormal;
        f.trashButtonlid = Child("TrashLid");
        f.trashButtonlid.AddComponent<SpriteRenderer>().Sprite = Art.LidNormal;
        f.trashButtonAd = Child("TrashAd");
        f.trashButtonAd.AddComponent<SpriteRenderer>().Sprite = Art.AdIconNormal;
        f.trashTutorial = Child("TrashHand", ["tutorial"]);
        f.trashButtonOriginal = Art.TrashNormal;
        f.trashButtonRed = Art.TrashRed;
        f.trashButtonLid = Art.LidNormal;
        f.trashButtonLidRed = Art.LidRed;
        f.trashButtonAdIcon = Art.AdIconNormal;
        f.trashButtonAdIconRed = Art.AdIconRed;
        f.levelUI = [Label("LevelLabel0"), Label("LevelLabel1")];
        var bar = Child("ProgressBar");
        Progress = bar.AddComponent<levelProgress>();
        Progress.bar_fill = bar.AddComponent<UiImage>();
        Progress.levelArray = Root;
        f.progressBar = bar;
        f.levelThemes = Enumerable.Range(0, 7).Select(t => Theme(t)).ToArray();
        f.levelSubMenu = Enumerable.Range(1, 6).Select(t => Child("LevelPage" + t, active: false)).ToArray();
        f.unlockedLevels = Enumerable.Range(1, levels.Count).Select(n => Mark(n)).ToArray();
        f.completedSprite = Art.Completed;
        f.lockedSprite = Art.LockedMark;
        f.levelStartSound = Art.LevelStart;
        f.winSound = Art.Win;
        f.boxOutSound = Art.BoxOut;
        f.hintSound = Art.Hint;
    }

    public TestArt Art { get; }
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
