using System.Globalization;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>Which level a start plays.</summary>
public enum StartLevel
{
    /// <summary>The current level (Play).</summary>
    Current,

    /// <summary>The level given to the start (LevelSelect).</summary>
    Given,

    /// <summary>The level after a win, already in the current number; after the last comes level 1 (NextLevel).</summary>
    AfterWin,

    /// <summary>The level on screen again: after a win, the level just won (ResetLevel).</summary>
    OnScreen,
}

/// <summary>The level-start info popups of a start.</summary>
public enum StartPopups
{
    /// <summary>Every one that applies: the pre-packed item and the second box.</summary>
    All,

    /// <summary>At most one: the pre-packed item wins over the second box.</summary>
    First,
}

/// <summary>
/// How one of the four level starts differs from the others; <see cref="LevelSession.Start"/> runs the one start
/// sequence with it.
/// </summary>
/// <param name="Level">Which level is played.</param>
/// <param name="TimerRuleWithTrashLevel">The timer rule's trash-level case applies (the trash is offered at once there).</param>
/// <param name="Popups">Which level-start info popups may show.</param>
/// <param name="FromMenu">The in-game screen is shown and the level pages hidden (the start comes from the menus).</param>
/// <param name="IsRestart">Reported as a restart instead of a level start, and no "nextLevel" trigger.</param>
/// <param name="PlayPressed">Reported as the Play button's press first.</param>
/// <param name="SaveCurrentLevel">The level number is stored at once.</param>
/// <param name="HintTutorial">The hint tutorial popup opens when the level is the hint level.</param>
public sealed record LevelStart(
    StartLevel Level, bool TimerRuleWithTrashLevel, StartPopups Popups, bool FromMenu = false, bool IsRestart = false,
    bool PlayPressed = false, bool SaveCurrentLevel = false, bool HintTutorial = false)
{
    public static LevelStart Play(int level, int count) =>
        new(StartLevel.Current, TimerRuleWithTrashLevel: level == 1 || level >= count, level == 1 ? StartPopups.All : StartPopups.First,
            FromMenu: true, PlayPressed: true);

    public static readonly LevelStart Select = new(StartLevel.Given, true, StartPopups.All, FromMenu: true, SaveCurrentLevel: true);
    public static readonly LevelStart Next = new(StartLevel.AfterWin, true, StartPopups.All, HintTutorial: true);
    public static readonly LevelStart Reset = new(StartLevel.OnScreen, true, StartPopups.All, IsRestart: true);
}

/// <summary>
/// The level instance of the flow controller: the one level-start routine, the instance's creation and removal, and
/// the level labels.
/// </summary>
public sealed class LevelSession
{
    private readonly LevelChange f;

    public LevelSession(LevelChange flow) => f = flow;

    /// <summary>
    /// Starts a level, in this order: the restart report (with the number before the restart); "midlevel"; the old
    /// instance and the win screen go; the level number; the screens; the helps reset; the template and the labels;
    /// the new instance; the timer rule; the popups, which freeze the new instance's items; the screen's trigger; the
    /// reports; the stored level number.
    /// </summary>
    public void Start(LevelStart s, int given = 0)
    {
        var facade = f.Facade;
        if (s.IsRestart) facade?.LevelRestarted(f.currentLevel);
        else f.SaveInt(LevelChange.MidLevelKey, 1);

        var onScreen = s.Level == StartLevel.OnScreen ? f.LevelArray.IndexOf(f.activeLevel) : -1;
        var wonShowing = f.Progress is { levelCompleted: true } && Looks.IsShowing(f.winUI);
        if (f.Progress is { } progress && s.IsRestart) progress.ActiveTime = 0f;
        Looks.Show(f.winUI, false);
        Looks.Show(f.particleEffect, false);
        RemoveInstance();

        switch (s.Level)
        {
            case StartLevel.Given:
                f.currentLevel = given;
                break;
            case StartLevel.AfterWin:
                if (f.currentLevel < f.LevelCount - 1) f.Marks.UnlockLevel();
                if (f.currentLevel > f.LevelCount) f.currentLevel = 1;
                break;
            case StartLevel.OnScreen:
                // The number follows the level on screen: after a win it was already raised (or wrapped to 1), also
                // while the box slides out after Next, when the win screen is gone but the level won is still shown.
                if (onScreen >= 0) f.currentLevel = onScreen + 1;
                else if (wonShowing) f.currentLevel = f.currentLevel > 1 ? f.currentLevel - 1 : Math.Max(1, f.LevelCount);
                break;
        }
        var level = f.currentLevel;

        if (s.FromMenu)
        {
            Looks.Show(f.inGameUI, true);
            f.Nav.HideLevelPages();
        }
        f.Helps.ResetForLevel(restartTrashTip: s.IsRestart || level == LevelChange.TrashLevel);

        if (s.Level == StartLevel.OnScreen) f.activeLevel ??= TemplateOf(level);
        else f.activeLevel = TemplateOf(level);
        SetLabels(level);
        CreateInstance();
        f.Helps.ApplyTimerRule(s.TimerRuleWithTrashLevel);

        StartPopups(s.Popups);
        if (s.HintTutorial && level == LevelChange.HintLevel) f.HintUI();
        f.Popups.ApplyFreeze();
        if (!s.IsRestart) Looks.SetTrigger(f.inGameUI, AnimFlags.NextLevel);

        if (s.PlayPressed) facade?.PlayButtonPressed();
        if (!s.IsRestart) facade?.LevelStarted(level);
        if (s.SaveCurrentLevel) f.SaveInt(LevelChange.CurrentLevelKey, level);
    }

    private void StartPopups(StartPopups which)
    {
        var pack = f.Pack;
        if (pack == null) return;
        var prePacked = pack.prePackedItem;
        if (prePacked) f.Popups.Show(PopupId.PrePacked);
        if (pack.secondBox != null && (which == SnugPack.StartPopups.All || !prePacked)) f.Popups.Show(PopupId.SecondBox);
    }

    /// <summary>The template of level <paramref name="level"/> (1-based), or null with an error line.</summary>
    private SceneObject? TemplateOf(int level)
    {
        if (level >= 1 && level <= f.LevelCount && f.LevelArray[level - 1] != null) return f.LevelArray[level - 1];
        f.Log.Error($"LevelChange: no level template for level {level} of {f.LevelCount}");
        return null;
    }

    private void CreateInstance()
    {
        if (f.activeLevel == null) return;
        var parent = SceneObject.Exists(f.levelParent) ? f.levelParent! : f.Owner;
        f.levelClone = f.Runtime.Instantiate(f.activeLevel, parent);
        if (f.levelClone.GetComponent<PackScript>() == null)
            f.Log.Error($"LevelChange: level template '{f.activeLevel.Name}' has no PackScript on its root");
    }

    /// <summary>Hides and destroys the level instance, if one exists.</summary>
    public void RemoveInstance()
    {
        if (f.HasInstance)
        {
            f.levelClone!.SetActive(false);
            f.Runtime.Destroy(f.levelClone);
        }
        f.levelClone = null;
    }

    public void SetLabels(int number)
    {
        for (int i = 0; i < f.levelUI.Length; i++) SetLabel(i, number);
    }

    public void SetLabel(int index, int number)
    {
        var labels = f.levelUI;
        if (index >= labels.Length)
        {
            f.Log.Warning($"LevelChange: level label {index} is missing ({labels.Length} labels)");
            return;
        }
        var o = labels[index];
        var text = SceneObject.Exists(o) ? o.GetComponent<UiText>() ?? o.GetComponentInChildren<UiText>(true) : null;
        if (text != null) text.Text = LevelChange.LevelLabelPrefix + number.ToString(CultureInfo.InvariantCulture);
    }
}
