using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Turns named animation events into operations of the <see cref="LevelChange"/>. While <see cref="levelChange"/> is
/// empty it is filled once per frame with the nearest object carrying one among the relay's object and its
/// ancestors, so a relay anywhere below the controller (a level instance included) needs no wiring. Without a
/// controller every relay does nothing.
/// </summary>
public sealed class AnimEvent : Component
{
    public SceneObject? levelChange;

    protected override void Update() => Resolve();

    private LevelChange? Resolve()
    {
        if (!SceneObject.Exists(levelChange)) levelChange = GetComponentInParent<LevelChange>()?.Owner;
        return SceneObject.Exists(levelChange) ? levelChange!.GetComponent<LevelChange>() : null;
    }

    public void Play() => Resolve()?.Play();

    public void Hintbutton() => Resolve()?.Hintbutton();

    public void NextLevel() => Resolve()?.NextLevel();

    public void MenuButton() => Resolve()?.MenuButton();

    public void MenuExit() => Resolve()?.MenuExit();

    public void SettingsButton() => Resolve()?.SettingsButton();

    public void SettingsExit() => Resolve()?.SettingsExit();

    public void Home() => Resolve()?.Home();

    public void ThemeSelect() => Resolve()?.ThemeSelect();

    public void BackFromLevelSelect() => Resolve()?.BackFromLevelSelect();

    /// <summary>Leaves the win screen: the progress bar forgets the win, then the box goes out.</summary>
    public void LevelBoxOut()
    {
        var flow = Resolve();
        if (flow == null) return;
        var progress = SceneObject.Exists(flow.progressBar) ? flow.progressBar!.GetComponent<levelProgress>() : null;
        if (progress != null)
        {
            progress.levelCompleted = false;
            progress.ActiveTime = 0f;
        }
        flow.LevelBoxOut();
    }

    public void WinUIOut() { }

    public void BackToThemeSelect() => Resolve()?.ThemeSelect();

    public void ScaleUpSpawn() { }

    public void ParticlesOn() => Resolve()?.ParticlesOn();

    public void FBNextLevel() => Resolve()?.FBNextLevel();

    public void FBUnlockLevel() => Resolve()?.FBUnlockLevel();

    public void TransitionUIDisable() => Looks.Show(Resolve()?.transitionUI, false);

    public void TransitionUIEnable() => Looks.Show(Resolve()?.transitionUI, true);
}
