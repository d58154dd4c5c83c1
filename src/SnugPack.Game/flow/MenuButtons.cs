using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The sound settings and their buttons, held by <see cref="LevelChange.menuButtons"/>. <see cref="SfxOn"/> gates
/// every sound effect of the game. Both start on; <see cref="LevelChange"/> keeps the player's choice in the store.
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

    /// <summary>Toggles the sound effects and the look of both sound-effect buttons.</summary>
    public void SFX()
    {
        var off = SfxOn;
        Looks.ShowSprite(sfxButton, off ? OffSFX : OnSFX);
        Looks.ShowSprite(sfxButton2, off ? OffSFX : OnSFX);
        Looks.Show(sfxButtonCross, off);
        Looks.Show(sfxButtonCross2, off);
        SfxOn = !off;
    }

    /// <summary>Toggles the music: its source is switched off (which stops it) or on again, and both music buttons follow.</summary>
    public void Music()
    {
        var off = MusicOn;
        if (MusicSource != null && Component.Exists(MusicSource))
        {
            MusicSource.Enabled = !off;
            // A source switched back on resumes its own clip, as it would when it first started.
            if (!off && MusicSource.Clip != null && !MusicSource.IsPlaying) MusicSource.Play();
        }
        Looks.ShowSprite(musicButton, off ? musicOff : musicOn);
        Looks.ShowSprite(musicButton2, off ? musicOff : musicOn);
        Looks.Show(musicButtonCross, off);
        Looks.Show(musicButtonCross2, off);
        MusicOn = !off;
    }
}
