using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The sound settings and their buttons, held by <see cref="LevelChange.menuButtons"/>. <see cref="SfxOn"/> gates
/// every sound effect of the game. Neither setting is saved: each start begins with both on.
/// </summary>
public sealed class MenuButtons
{
    public bool SfxOn = true;
    public AudioSource? SFXSource;
    public Sprite? OnSFX;
    public Sprite? OffSFX;
    public SceneObject? sfxButton;
    public SceneObject? sfxButton2;
    public SceneObject? sfxButtonCross;
    public SceneObject? sfxButtonCross2;
    public bool MusicOn = true;
    public AudioSource? MusicSource;
    public Sprite? musicOn;
    public Sprite? musicOff;
    public SceneObject? musicButton;
    public SceneObject? musicButton2;
    public SceneObject? musicButtonCross;
    public SceneObject? musicButtonCross2;
}
