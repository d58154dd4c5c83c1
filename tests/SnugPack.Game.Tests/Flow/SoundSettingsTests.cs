/*
 * Switches sound effects and music off and on through the flow controller and checks the sounds
 * played, the button pictures and the crosses. Scene fills MenuButtons with two buttons and two
 * crosses per switch and two audio sources before it starts the scene, so the music is already
 * playing when a test begins. SFX and Music each flip one state, so a second call undoes the
 * first. The pictures and clips are fields, which lets the tests compare by identity what the
 * scene was given.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>The sound-effect and music switches with their buttons, and the click sound.</summary>
public sealed class SoundSettingsTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    private readonly Sprite _on = TestArt.Picture("sfxOn"), _off = TestArt.Picture("sfxOff");
    private readonly Sprite _musicOn = TestArt.Picture("musicOn"), _musicOff = TestArt.Picture("musicOff");
    private readonly AudioClip _click = TestArt.Clip("click"), _tune = TestArt.Clip("tune");

    private FlowScene Scene()
    {
        var scene = FlowLevels.Scene(FlowLevels.Make(3));
        var m = scene.Flow.menuButtons;
        SceneObject Button(string name, Sprite picture)
        {
            var o = new SceneObject(name, scene.Root);
            o.AddComponent<UiImage>().Sprite = picture;
            return o;
        }
        SceneObject Cross(string name)
        {
            var o = new SceneObject(name, scene.Root);
            // A cross starts hidden, in step with switches that begin on.
            o.SetActive(false);
            return o;
        }
        m.OnSFX = _on; m.OffSFX = _off; m.musicOn = _musicOn; m.musicOff = _musicOff;
        m.sfxButton = Button("Sfx", _on); m.sfxButton2 = Button("Sfx2", _on);
        m.sfxButtonCross = Cross("SfxCross"); m.sfxButtonCross2 = Cross("SfxCross2");
        m.musicButton = Button("Music", _musicOn); m.musicButton2 = Button("Music2", _musicOn);
        m.musicButtonCross = Cross("MusicCross"); m.musicButtonCross2 = Cross("MusicCross2");
        var click = new SceneObject("Click", scene.Root).AddComponent<AudioSource>();
        click.Clip = _click;
        m.SFXSource = click;
        var music = new SceneObject("MusicPlayer", scene.Root).AddComponent<AudioSource>();
        music.Clip = _tune;
        music.Loop = true;
        music.IsMusic = true;
        // Without PlayOnAwake the music test would find nothing playing at its first check, as the
        // test does not start the tune itself.
        music.PlayOnAwake = true;
        m.MusicSource = music;
        return scene.Start(_world);
    }

    [Fact]
    public void Switching_effects_off_silences_the_click_and_every_effect_at_once_and_on_again_brings_them_back()
    {
        var scene = Scene();
        var m = scene.Flow.menuButtons;
        scene.Flow.AnyUIButtonClick();
        // CountPlays adds up over the whole test, so an unchanged 1 later means silence and 2
        // means one new click.
        Assert.Equal(1, _world.Rt.Audio.CountPlays(_click));

        scene.Flow.SFX();
        Assert.False(m.SfxOn);
        Assert.Same(_off, m.sfxButton!.GetComponent<UiImage>()!.Sprite);
        Assert.Same(_off, m.sfxButton2!.GetComponent<UiImage>()!.Sprite);
        Assert.True(m.sfxButtonCross!.ActiveSelf);
        Assert.True(m.sfxButtonCross2!.ActiveSelf);
        scene.Flow.AnyUIButtonClick();
        // Starting a level and sending the box out would play two more effects; both counts must
        // stay 0 while the switch is off.
        scene.Flow.Play();
        _world.Harness.Step(2);
        scene.Flow.LevelBoxOut();
        Assert.Equal(1, _world.Rt.Audio.CountPlays(_click));
        Assert.Equal(0, _world.Rt.Audio.CountPlays(scene.Art.LevelStart));
        Assert.Equal(0, _world.Rt.Audio.CountPlays(scene.Art.BoxOut));

        scene.Flow.SFX();
        Assert.True(m.SfxOn);
        Assert.Same(_on, m.sfxButton.GetComponent<UiImage>()!.Sprite);
        Assert.False(m.sfxButtonCross.ActiveSelf);
        Assert.False(m.sfxButtonCross2.ActiveSelf);
        scene.Flow.AnyUIButtonClick();
        Assert.Equal(2, _world.Rt.Audio.CountPlays(_click));
    }

    [Fact]
    public void Switching_music_off_stops_it_and_on_again_plays_it()
    {
        var scene = Scene();
        var m = scene.Flow.menuButtons;
        Assert.True(m.MusicSource!.IsPlaying);

        scene.Flow.Music();
        Assert.False(m.MusicOn);
        Assert.False(m.MusicSource.IsPlaying);
        // Off means disabled as well as stopped, so switching on has to undo both before the tune
        // plays.
        Assert.False(m.MusicSource.Enabled);
        Assert.Same(_musicOff, m.musicButton!.GetComponent<UiImage>()!.Sprite);
        Assert.Same(_musicOff, m.musicButton2!.GetComponent<UiImage>()!.Sprite);
        Assert.True(m.musicButtonCross!.ActiveSelf && m.musicButtonCross2!.ActiveSelf);

        scene.Flow.Music();
        Assert.True(m.MusicOn);
        Assert.True(m.MusicSource.IsPlaying);
        Assert.Same(_musicOn, m.musicButton.GetComponent<UiImage>()!.Sprite);
        // False over an "or" means that both crosses are hidden; the check above uses "and" to
        // require both shown.
        Assert.False(m.musicButtonCross.ActiveSelf || m.musicButtonCross2!.ActiveSelf);
    }

    [Fact]
    public void A_new_start_of_the_game_has_both_on()
    {
        // The object is made without a scene or a store, so both values come from MenuButtons
        // itself.
        var m = new MenuButtons();
        Assert.True(m.SfxOn);
        Assert.True(m.MusicOn);
    }
}
