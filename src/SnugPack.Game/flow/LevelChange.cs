using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The one controller of the game scene: holds the level templates, creates and destroys the level instance, keeps
/// the current and highest unlocked level numbers and the saved progress, runs its ordered rules once per frame, and
/// is the target of the menu buttons and the animation relay. This file holds its fields, its start and the order
/// of its per-frame rules; the level flow, the hints and trash, and the screens are in the other parts.
/// </summary>
public sealed partial class LevelChange : Component
{
    public const string CurrentLevelKey = "currentLevel";
    public const string MidLevelKey = "midlevel";
    public const string AllCompletedKey = "allCompleted";

    /// <summary>Text before the level number on every level label.</summary>
    public const string LevelLabelPrefix = "LEVEL: ";

    private float aspect;
    public int highestUnlocked;
    public LevelTemplates LevelArray = LevelTemplates.None;
    public int currentLevel;
    public int currentLevelInTheme;
    public SceneObject? activeLevel;
    public AudioClip? levelStartSound;
    public SceneObject? levelClone;
    public SceneObject[] levelUI = [];
    public SceneObject? menuUI;
    public SceneObject? inGameUI;
    public SceneObject? menuSettingsUI;
    public SceneObject? menuSettingsBG;
    public SceneObject? menuSettingsBG2;
    public SceneObject? inGameSettingsUI;
    public SceneObject? inGameSettingsBG;
    public SceneObject? inGameSettingsBG2;
    public SceneObject? errorUI;
    public SceneObject? hintUI;
    public SceneObject? trashUI;
    public SceneObject? titleUI;
    public SceneObject? forgotItemUI;
    public SceneObject? prePackedItemUI;
    public SceneObject? secondBoxUI;
    public SceneObject? themeSelectUI;
    public SceneObject? winUI;
    public SceneObject? transitionUI;
    public SceneObject? comingSoonUI;
    public AudioClip? winSound;
    public AudioClip? boxOutSound;
    public SceneObject? hintButton;
    public SceneObject? trashButton;
    public SceneObject? trashButtonlid;
    public SceneObject? trashButtonAd;
    public SceneObject? objectToTrash;
    public AudioClip? hintSound;
    public int hintsUsed;
    public SceneObject? levelParent;
    public SceneObject[] levelThemes = [];
    public SceneObject[] levelSubMenu = [];
    public SceneObject[] unlockedLevels = [];
    public SceneObject? progressBar;
    public SceneObject? particleEffect;
    private float trashHintTimer = TrashTutorialSeconds;
    public Sprite? trashButtonRed;
    public Sprite? trashButtonOriginal;
    public Sprite? trashButtonLid;
    public Sprite? trashButtonLidRed;
    public Sprite? trashButtonAdIcon;
    public SceneObject? hintButtonAd;
    public Sprite? trashButtonAdIconRed;
    public bool settingsUI;
    public bool allCompleted;
    public bool hintAvailable;
    public float hintTimer = HintCooldownAdsOff;
    public bool trashAvailable;
    public float trashTimer = TrashCooldownAdsOff;
    public bool trashUsed;
    public SceneObject? trashTutorial;
    public Sprite? completedSprite;
    public Sprite? lockedSprite;
    public MenuButtons menuButtons = new();

    [NotCopied] private bool _warnedNoFacade;
    [NotCopied] private SceneObject? _advanceReportedFor;

    /// <summary>Seconds left of the trash tutorial.</summary>
    public float TrashHintTimer => trashHintTimer;

    /// <summary>N: the number of levels.</summary>
    public int LevelCount => LevelArray.Count;

    /// <summary>The level instance exists.</summary>
    public bool HasInstance => SceneObject.Exists(levelClone);

    /// <summary>The packing controller of the level instance, or null while none exists.</summary>
    public PackScript? Pack => HasInstance ? levelClone!.GetComponent<PackScript>() : null;

    private levelProgress? Progress => SceneObject.Exists(progressBar) ? progressBar!.GetComponent<levelProgress>() : null;

    /// <summary>The facade of this runtime; without one the reports are skipped, once said in the log.</summary>
    private GameInterface? Facade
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

    private bool AdsOff => Facade?.IsAdFree() ?? false;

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
        highestUnlocked = HighestFromFacade();
        allCompleted = Runtime.Store.GetInt(AllCompletedKey, 0) == 1;
        if (Runtime.Store.GetInt(MidLevelKey, 0) == 1)
        {
            Looks.SetBool(menuUI, "midLevel", true);
            currentLevel = StoredCurrentLevel();
        }
        else
        {
            facade?.ShowCrossPromo();
            currentLevel = StoredCurrentLevel();
            Looks.SetBool(menuUI, "midLevel", false);
        }
        SetLabels(highestUnlocked);
        LevelMarksStep();
    }

    // A number below 1 cannot come from the game itself; above N the wrap rule takes care of it.
    private int StoredCurrentLevel()
    {
        var stored = Runtime.Store.GetInt(CurrentLevelKey, 1);
        if (stored >= 1) return stored;
        Log.Warning($"LevelChange: stored \"{CurrentLevelKey}\" is {stored}; starting from level 1");
        return 1;
    }

    // Never outside 1..N, so no label or mark ever shows a level that does not exist.
    private int HighestFromFacade() => Math.Clamp(Facade?.GetHighestUnlockedLevel() ?? highestUnlocked, 1, Math.Max(1, LevelCount));

    protected override void Update()
    {
        TrashCooldownStep();
        HintAvailableFlagStep();
        HintCooldownStep();
        AdsOffLookStep();
        ThemeUnlockFlagsStep();
        if (Pack is { } pack) currentLevelInTheme = pack.currentLevelInTheme;
        WinHoldStep();
        BackKeyStep();
        TrashTutorialStep();
        WrapStep();
        if (highestUnlocked > LevelCount) highestUnlocked = LevelCount;
        AllCompletedStep();
        LevelMarksStep();
        HintButtonVisibilityStep();
        FirstThemeUnlockStep();
        if (Looks.IsShowing(hintUI)) FreezeItems();
    }

    /// <summary>Switches off the <see cref="DragAndDrop"/> of every item of the level instance.</summary>
    public void FreezeItems() => Pack?.SetItemsEnabled(false);

    /// <summary>Switches the <see cref="DragAndDrop"/> of every item of the level instance on again.</summary>
    public void ReleaseItems() => Pack?.SetItemsEnabled(true);

    internal void SetHintButtonClickable(bool clickable)
    {
        var button = SceneObject.Exists(hintButton) ? hintButton!.GetComponent<Button>() : null;
        if (button != null) button.Interactable = clickable;
    }

    private void SaveInt(string key, int value)
    {
        Runtime.Store.SetInt(key, value);
        Runtime.Store.Save();
    }
}
