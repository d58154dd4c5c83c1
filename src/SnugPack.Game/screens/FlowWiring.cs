using SnugPack.Engine;

namespace SnugPack;

/// <summary>The main menu's parts the flow controller is wired to.</summary>
public sealed record MainMenuParts(SceneObject Screen, SceneObject Title, SceneObject LevelLabel);

/// <summary>The win screen's parts the flow controller is wired to.</summary>
public sealed record WinParts(SceneObject Screen, SceneObject ProgressBar, SceneObject NextButton);

/// <summary>The pictures of the sound buttons, on and off.</summary>
public sealed record SoundPictures(Sprite SfxOn, Sprite SfxOff, Sprite MusicOn, Sprite MusicOff);

/// <summary>The menus around the play: theme selection, level pages with their marks, both settings panels.</summary>
public sealed record MenuParts(
    SceneObject ThemeSelect, SceneObject[] ThemeButtons, SceneObject[] LevelPages, SceneObject[] LevelMarks,
    Sprite CompletedMark, Sprite LockedMark, SettingsParts MenuSettings, SettingsParts InGameSettings, SoundPictures? SoundPictures);

/// <summary>The scene's own sounds: the clips the flow plays and the sources of the clicks and the music.</summary>
public sealed record FlowSounds(AudioClip LevelStart, AudioClip Win, AudioClip BoxOut, AudioClip Hint, AudioSource? Sfx, AudioSource? Music);

/// <summary>
/// Everything in its scene the flow controller reaches, as the screen builders return it. The game scene and the
/// tests' plain scene fill the same record and <see cref="Wire"/> hands it to the flow in one step (the flow reads its
/// screens from the records), so a part one of them leaves out does not compile, and a popup of the table that is
/// missing fails at once.
/// </summary>
public sealed record FlowWiring
{
    public required LevelTemplates Levels { get; init; }

    /// <summary>The theme table of the scene's content.</summary>
    public required ThemeTable Themes { get; init; }
    public required SceneObject LevelParent { get; init; }
    public required SceneObject Particles { get; init; }
    public required SceneObject Transition { get; init; }
    public required FlowSounds Sounds { get; init; }
    public required MainMenuParts Menu { get; init; }
    public required InGameParts InGame { get; init; }
    public required WinParts Win { get; init; }
    public required MenuParts Menus { get; init; }

    /// <summary>The popups by their id; every row of <see cref="SnugPack.Popups.All"/> needs one.</summary>
    public required IReadOnlyDictionary<PopupId, SceneObject> Popups { get; init; }

    /// <summary>Hands the records to the flow controller; a popup of the table that was not built fails at once.</summary>
    public void Wire(LevelChange flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        foreach (var row in SnugPack.Popups.All)
            if (!Popups.ContainsKey(row.Id))
                throw new InvalidOperationException($"FlowWiring: no popup '{row.Name}' was built; every row of Popups.All needs one.");
        var unknown = Popups.Keys.Except(SnugPack.Popups.All.Select(r => r.Id)).ToList();
        if (unknown.Count > 0) throw new InvalidOperationException($"FlowWiring: popup(s) {string.Join(", ", unknown)} have no row in Popups.All.");
        flow.Wire(this, Popups);

        var (menu, game) = (Menus.MenuSettings, Menus.InGameSettings);
        var m = flow.menuButtons;
        m.SFXSource = Sounds.Sfx;
        m.MusicSource = Sounds.Music;
        m.OnSFX = Menus.SoundPictures?.SfxOn;
        m.OffSFX = Menus.SoundPictures?.SfxOff;
        m.musicOn = Menus.SoundPictures?.MusicOn;
        m.musicOff = Menus.SoundPictures?.MusicOff;
        m.sfxButton = menu.SfxButton;
        m.sfxButton2 = game.SfxButton;
        m.sfxButtonCross = menu.SfxCross;
        m.sfxButtonCross2 = game.SfxCross;
        m.musicButton = menu.MusicButton;
        m.musicButton2 = game.MusicButton;
        m.musicButtonCross = menu.MusicCross;
        m.musicButtonCross2 = game.MusicCross;
    }
}
