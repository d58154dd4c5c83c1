using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The one controller of the game scene: holds the level templates, the level instance, the current and highest
/// unlocked level numbers and the saved progress, runs its rules once per frame in the order of <see cref="Update"/>,
/// and is the target of the menu buttons and the animation relay. The work is done by one class per concern: the
/// level starts (<see cref="LevelSession"/>), hints and trash (<see cref="Helps"/>), screens (<see cref="Navigation"/>),
/// progress marks (<see cref="ProgressMarks"/>) and popups (<see cref="PopupService"/>); this class keeps the fields
/// and operations other parts and the animations reach it by.
/// </summary>
public sealed class LevelChange : Component
{
    public const string CurrentLevelKey = "currentLevel";
    public const string MidLevelKey = "midlevel";
    public const string AllCompletedKey = "allCompleted";
    /// <summary>The player's sound-effect and music switches (1 on, 0 off); a first start has both on.</summary>
    public const string SoundOnKey = "sound_on", MusicOnKey = "music_on";

    /// <summary>Text before the level number on every level label.</summary>
    public const string LevelLabelPrefix = "LEVEL: ";

    /// <summary>The tutorial levels of the hint and of the trash, where each is free.</summary>
    public const int HintLevel = 3, TrashLevel = 4;

    public const int MaxHints = 3;

    /// <summary>Seconds before the hint, and the trash, are offered again; longer when they are free (ads off).</summary>
    public const float HintCooldownAdsOff = 13f, HintCooldownAdsOn = 2f;
    public const float TrashCooldownAdsOff = 25f, TrashCooldownAdsOn = 3f;

    /// <summary>Seconds the trash tip stays up while it is showing; the hand shows only while an item is held.</summary>
    public const float TrashTutorialSeconds = 5f;

    // ---- state ----

    private float aspect;
    public int highestUnlocked;
    public int currentLevel;
    public int currentLevelInTheme;
    public SceneObject? activeLevel;
    public SceneObject? levelClone;
    public SceneObject? objectToTrash;
    public int hintsUsed;

    /// <summary>Hint presses that sent items flying; the hint sound plays once per press, at its first landing.</summary>
    public int hintPress;

    /// <summary>The press whose hint sound has played (−1: none yet).</summary>
    public int hintSoundPress = -1;
    internal float trashHintTimer = TrashTutorialSeconds;
    public bool settingsUI;
    public bool allCompleted;
    public bool hintAvailable;
    public float hintTimer = HintCooldownAdsOff;
    public bool trashAvailable;
    public float trashTimer = TrashCooldownAdsOff;
    public bool trashUsed;
    public MenuButtons menuButtons = new();

    [NotCopied] private FlowWiring? parts;
    [NotCopied] private SceneObject[] _levelUI = [];
    [NotCopied] private bool _warnedNoFacade;
    [NotCopied] private SceneObject? _advanceReportedFor;

    public LevelChange()
    {
        Session = new LevelSession(this);
        Helps = new Helps(this);
        Nav = new Navigation(this);
        Marks = new ProgressMarks(this);
        Popups = new PopupService(this);
    }

    [field: NotCopied] public LevelSession Session { get; }
    [field: NotCopied] public Helps Helps { get; }
    [field: NotCopied] public Navigation Nav { get; }
    [field: NotCopied] public ProgressMarks Marks { get; }
    [field: NotCopied] public PopupService Popups { get; }

    // ---- the scene, as the builders' records hold it (see FlowWiring) ----

    /// <summary>The builders' records this controller was wired with.</summary>
    public FlowWiring? Parts => parts;

    public LevelTemplates LevelArray => parts?.Levels ?? LevelTemplates.None;

    /// <summary>The theme table of the scene's content.</summary>
    public ThemeTable Themes => parts?.Themes ?? ThemeTable.Shipped;
    public AudioClip? levelStartSound => parts?.Sounds.LevelStart;
    public SceneObject[] levelUI => _levelUI;
    public SceneObject? menuUI => parts?.Menu.Screen;
    public SceneObject? titleUI => parts?.Menu.Title;
    public SceneObject? inGameUI => parts?.InGame.Screen;
    public SceneObject? menuSettingsUI => parts?.Menus.MenuSettings.Screen;
    public SceneObject? menuSettingsBG => parts?.Menus.MenuSettings.Background;
    public SceneObject? menuSettingsBG2 => parts?.Menus.MenuSettings.BackgroundAdsOff;
    public SceneObject? inGameSettingsUI => parts?.Menus.InGameSettings.Screen;
    public SceneObject? inGameSettingsBG => parts?.Menus.InGameSettings.Background;
    public SceneObject? inGameSettingsBG2 => parts?.Menus.InGameSettings.BackgroundAdsOff;
    public SceneObject? errorUI => Popups[PopupId.Error];
    public SceneObject? hintUI => Popups[PopupId.HintTutorial];
    public SceneObject? forgotItemUI => Popups[PopupId.ForgotItem];
    public SceneObject? prePackedItemUI => Popups[PopupId.PrePacked];
    public SceneObject? secondBoxUI => Popups[PopupId.SecondBox];
    public SceneObject? comingSoonUI => Popups[PopupId.ComingSoon];
    public SceneObject? trashUI => parts?.InGame.TrashTip;
    public SceneObject? trashTutorial => parts?.InGame.TrashHand;
    public SceneObject? themeSelectUI => parts?.Menus.ThemeSelect;
    public SceneObject? winUI => parts?.Win.Screen;
    public SceneObject? progressBar => parts?.Win.ProgressBar;
    public SceneObject? transitionUI => parts?.Transition;
    public AudioClip? winSound => parts?.Sounds.Win;
    public AudioClip? boxOutSound => parts?.Sounds.BoxOut;
    public AudioClip? hintSound => parts?.Sounds.Hint;
    public SceneObject? hintButton => parts?.InGame.HintButton;
    public SceneObject? hintButtonAd => parts?.InGame.HintAd;
    public SceneObject? trashButton => parts?.InGame.TrashButton;
    public SceneObject? trashButtonlid => parts?.InGame.TrashLid;
    public SceneObject? trashButtonAd => parts?.InGame.TrashAd;
    public Sprite? trashButtonOriginal => parts?.InGame.Trash.Body;
    public Sprite? trashButtonRed => parts?.InGame.Trash.BodyRed;
    public Sprite? trashButtonLid => parts?.InGame.Trash.Lid;
    public Sprite? trashButtonLidRed => parts?.InGame.Trash.LidRed;
    public Sprite? trashButtonAdIcon => parts?.InGame.Trash.Ad;
    public Sprite? trashButtonAdIconRed => parts?.InGame.Trash.AdRed;
    public SceneObject? levelParent => parts?.LevelParent;
    public SceneObject? particleEffect => parts?.Particles;
    public SceneObject[] levelThemes => parts?.Menus.ThemeButtons ?? [];
    public SceneObject[] levelSubMenu => parts?.Menus.LevelPages ?? [];
    public SceneObject[] unlockedLevels => parts?.Menus.LevelMarks ?? [];
    public Sprite? completedSprite => parts?.Menus.CompletedMark;
    public Sprite? lockedSprite => parts?.Menus.LockedMark;

    /// <summary>Takes the scene's parts; <see cref="FlowWiring.Wire"/> calls it once the builders have run.</summary>
    internal void Wire(FlowWiring wiring, IReadOnlyDictionary<PopupId, SceneObject> popups)
    {
        parts = wiring;
        _levelUI = [wiring.Menu.LevelLabel, wiring.InGame.LevelLabel];
        foreach (var (id, popup) in popups) Popups.Register(id, popup);
        Popups.AddCover(inGameSettingsUI);
    }

    // ---- views ----

    /// <summary>Seconds left of the trash tutorial.</summary>
    public float TrashHintTimer => trashHintTimer;

    /// <summary>N: the number of levels.</summary>
    public int LevelCount => LevelArray.Count;

    /// <summary>The level instance exists.</summary>
    public bool HasInstance => SceneObject.Exists(levelClone);

    /// <summary>The packing controller of the level instance, or null while none exists.</summary>
    public PackScript? Pack => HasInstance ? levelClone!.GetComponent<PackScript>() : null;

    internal levelProgress? Progress => SceneObject.Exists(progressBar) ? progressBar!.GetComponent<levelProgress>() : null;

    /// <summary>The facade of this runtime; without one the reports are skipped, once said in the log.</summary>
    internal GameInterface? Facade
    {
        get
        {
            var facade = GameInterface.In(Runtime);
            if (facade == null && !_warnedNoFacade)
            {
                _warnedNoFacade = true;
                Log.Warning($"LevelChange on '{Owner.Name}': no GameInterface is registered; level reports are skipped");
            }
            return facade;
        }
    }

    private bool SfxOn => menuButtons?.SfxOn ?? true;

    internal bool AdsOff => Facade?.IsAdFree() ?? false;

    // ---- start and the rules of a frame ----

    protected override void Awake() => aspect = PackGeometry.LayoutFactor(Runtime);

    protected override void Start()
    {
        if (SceneObject.Exists(transitionUI))
        {
            var t = transitionUI!.Transform;
            t.LocalPosition *= aspect;
            t.LocalScale *= aspect;
        }
        var facade = Facade;
        facade?.HomeScreenEnter();
        highestUnlocked = Marks.HighestFromFacade();
        allCompleted = Runtime.Store.GetInt(AllCompletedKey, 0) == 1;
        var midLevel = Runtime.Store.GetInt(MidLevelKey, 0) == 1;
        if (!midLevel) facade?.ShowCrossPromo();
        currentLevel = StoredCurrentLevel();
        Looks.SetBool(menuUI, AnimFlags.MidLevel, midLevel);
        Session.SetLabels(highestUnlocked);
        Marks.LevelMarksStep();
        SoundSwitches.Restore(this);
    }

    // A number below 1 cannot come from the game itself; above N the wrap rule takes care of it.
    private int StoredCurrentLevel()
    {
        var stored = Runtime.Store.GetInt(CurrentLevelKey, 1);
        if (stored >= 1) return stored;
        Log.Warning($"LevelChange: stored \"{CurrentLevelKey}\" is {stored}; starting from level 1");
        return 1;
    }

    /// <summary>The rules of a frame, in this order; each later rule sees what the earlier ones set this frame.</summary>
    protected override void Update()
    {
        Helps.TrashCooldownStep();
        Helps.HintAvailableFlagStep();
        Helps.HintCooldownStep();
        var adsOff = AdsOff;
        Helps.AdIconStep(adsOff);
        Nav.SettingsBackgroundsStep(adsOff);
        Marks.ThemeUnlockFlagsStep();
        if (Pack is { } pack) currentLevelInTheme = pack.currentLevelInTheme;
        Helps.WinHoldStep();
        Nav.BackKeyStep();
        Helps.TrashTutorialStep();
        WrapStep();
        Marks.ClampStep();
        Marks.AllCompletedStep();
        Marks.LevelMarksStep();
        Helps.HintButtonVisibilityStep();
        // Items that came in under a popup (the forgotten item) freeze too.
        if (Popups.Frozen) FreezeItems();
    }

    // After the last level comes level 1; over the won last level the coming-soon popup says so.
    private void WrapStep()
    {
        if (currentLevel <= LevelCount) return;
        if (HasInstance) OpenComingSoonUI();
        currentLevel = 1;
    }

    // ---- level flow ----

    /// <summary>Starts the current level from the main menu.</summary>
    public void Play() => Session.Start(LevelStart.Play(currentLevel, LevelCount));

    /// <summary>Starts level <paramref name="level"/> + 1 from a level button (<paramref name="level"/> is 0-based).</summary>
    public void LevelSelect(int level)
    {
        if (level < 0 || level >= LevelCount)
        {
            Log.Warning($"LevelChange: LevelSelect({level}) is outside the {LevelCount} levels; ignored");
            return;
        }
        Session.Start(LevelStart.Select, level + 1);
    }

    /// <summary>Starts the level after a win; <see cref="currentLevel"/> already holds its number.</summary>
    public void NextLevel() => Session.Start(LevelStart.Next);

    /// <summary>Starts the current level again; from the win screen, the level just won.</summary>
    public void ResetLevel() => Session.Start(LevelStart.Reset);

    /// <summary>Takes the highest unlocked level from the facade.</summary>
    public void UnlockLevel() => Marks.UnlockLevel();

    /// <summary>
    /// Reports the advance to the facade (and so lets an interstitial show) at the end of the win animation, or when
    /// Next is pressed before that; once per won level, with no interstitial after a theme's last level.
    /// <see cref="currentLevel"/> already holds the level that follows (1 after the last), which is the number
    /// reported. The header keeps the level won while the win screen shows; the next level's start sets it.
    /// </summary>
    public void FBNextLevel()
    {
        if (currentLevel > LevelCount) return;
        if (HasInstance && _advanceReportedFor == levelClone) return;
        _advanceReportedFor = levelClone;
        Facade?.NextLevel(currentLevel, !(Pack?.themeFinal ?? false));
    }

    public void FBUnlockLevel()
    {
        if (currentLevel > LevelCount) return;
        highestUnlocked = Marks.HighestFromFacade();
    }

    /// <summary>Sends the box out of the screen and closes the win screen.</summary>
    public void LevelBoxOut()
    {
        if (boxOutSound != null && SfxOn) Looks.PlayOnce(inGameUI, boxOutSound);
        if (Pack is { } pack)
        {
            Looks.SetTrigger(pack.box, AnimFlags.Out);
            if (pack.secondBox != null) Looks.SetTrigger(pack.secondBox, AnimFlags.Out);
            Looks.SetBool(pack.box, AnimFlags.ThemeFinal, pack.themeFinal);
        }
        Looks.Show(winUI, false);
    }

    /// <summary>Restarts the win particles.</summary>
    public void ParticlesOn()
    {
        Looks.Show(particleEffect, false);
        Looks.Show(particleEffect, true);
    }

    public void ScaleUpSpawn() { }

    /// <summary>Switches off the <see cref="DragAndDrop"/> of every item of the level instance.</summary>
    public void FreezeItems() => Pack?.SetItemsEnabled(false);

    /// <summary>Switches the <see cref="DragAndDrop"/> of every item of the level instance on again.</summary>
    public void ReleaseItems() => Pack?.SetItemsEnabled(true);

    // ---- hints and trash ----

    /// <summary>
    /// Asks for a hint: free on the hint level, otherwise for a rewarded video. The press path lets it through only
    /// while the hint button's "available" is set. From the third granted hint on, a press also sends every hint item
    /// not yet in place.
    /// </summary>
    public void Hintbutton() => Helps.Hintbutton();

    /// <summary>
    /// Grants a hint when <paramref name="bPlay"/>: clears the board of the items the player placed, counts the hint,
    /// starts the cooldown and sends the first (then also the second) hint list into place. Refused, it opens the
    /// error popup and changes nothing else.
    /// </summary>
    public void HintPlay(bool bPlay) => Helps.HintPlay(bPlay);

    /// <summary>Asks to throw the held item away: free on the trash level, otherwise for a rewarded video.</summary>
    public void TrashItem() => Helps.TrashItem();

    /// <summary>Throws <see cref="objectToTrash"/> away when <paramref name="bPlay"/>, else puts it back and opens the error popup.</summary>
    public void TrashPlay(bool bPlay) => Helps.TrashPlay(bPlay);

    /// <summary>
    /// A press on the help of the given tutorial level opens a rewarded video: ads are on, a facade is there to show
    /// it, and this is not the tutorial level, where the help is free.
    /// </summary>
    public bool HelpOpensVideo(int tutorialLevel) => Helps.OpensVideo(tutorialLevel, AdsOff);

    internal void SetHintButtonClickable(bool clickable) => Helps.SetHintButtonClickable(clickable);

    // ---- popups ----

    /// <summary>Shows a popup over the level; the items stay frozen while any popup shows.</summary>
    public void ShowPopup(PopupId id) => Popups.Show(id);

    /// <summary>Closes a popup (its button's operation), then does what its row says follows.</summary>
    public void ClosePopup(PopupId id)
    {
        Popups.Close(id);
        SnugPack.Popups.Row(id).AfterClose?.Invoke(this);
    }

    /// <summary>Opens the hint tutorial popup.</summary>
    public void HintUI() => ShowPopup(PopupId.HintTutorial);

    public void HintUIExit() => ClosePopup(PopupId.HintTutorial);

    public void closeForgotItem() => ClosePopup(PopupId.ForgotItem);

    public void closePrePackedItem() => ClosePopup(PopupId.PrePacked);

    public void closeSecondBoxUI() => ClosePopup(PopupId.SecondBox);

    /// <summary>Opens the error popup shown when a rewarded video gives no reward.</summary>
    public void ErrorUI()
    {
        ShowPopup(PopupId.Error);
        Helps.HideTrashTip();
    }

    public void ErrorUIExit() => ClosePopup(PopupId.Error);

    /// <summary>Opens the popup shown after the last level has been won.</summary>
    public void OpenComingSoonUI()
    {
        allCompleted = true;
        ShowPopup(PopupId.ComingSoon);
        Helps.HideTrashTip();
    }

    /// <summary>Closes the coming-soon popup and sends the box out; the next level is level 1.</summary>
    public void CloseComingSoonUI() => ClosePopup(PopupId.ComingSoon);

    public void KilltransitionUI() => Looks.Show(transitionUI, false);

    // ---- screens ----

    /// <summary>Ends the level and goes back to the main menu.</summary>
    public void Home() => Nav.Home();

    /// <summary>Opens the in-game settings over the level and freezes its items.</summary>
    public void MenuButton() => Nav.MenuButton();

    /// <summary>Closes the in-game settings; over the win screen the items stay frozen.</summary>
    public void MenuExit() => Nav.MenuExit();

    /// <summary>The back key: closes the in-game settings when the key opened them or no level screen shows, else opens them.</summary>
    public void openCloseSettingsUI() => Nav.OpenCloseSettings();

    public void SettingsButton() => Looks.Show(menuSettingsUI, true);

    public void SettingsExit() => Looks.Show(menuSettingsUI, false);

    /// <summary>Shows the theme selection and hides any level page.</summary>
    public void ThemeSelect() => Nav.ThemeSelect();

    public void BackFromLevelSelect() => Nav.BackFromLevelSelect();

    /// <summary>Opens the level page of theme <paramref name="theme"/> (1-based); another number does nothing.</summary>
    public void LevelThemeSelect(int theme) => Nav.LevelThemeSelect(theme);

    /// <summary>The click sound of every button, while sound effects are on.</summary>
    public void AnyUIButtonClick()
    {
        var source = menuButtons?.SFXSource;
        if (SfxOn && source != null && Component.Exists(source)) source.Play();
    }

    public void SFX() => SoundSwitches.Sfx(this);

    public void Music() => SoundSwitches.Music(this);

    internal void SaveInt(string key, int value)
    {
        Runtime.Store.SetInt(key, value);
        Runtime.Store.Save();
    }
}
