/*
 * Checks that the effects and music switches move the button pictures, crosses, audio sources and
 * stored values together. Scene wires two buttons and two crosses for each switch, plus a click
 * source and a music source, into menuButtons and then starts the scene in a world. The tests flip
 * the switches through Flow.SFX and Flow.Music and read the outcome from menuButtons, the play
 * counts and the store. Tests about the next start open a second PlayWorld on the first one's
 * directory, so the later scene reads what the earlier one stored.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>The sound-effect and music switches with their buttons, and the click sound.</summary>
public sealed class SoundSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no switch state or play
    /// count carries over from one case to the next.
    /// </summary>
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    private readonly Sprite _on = TestArt.Picture("sfxOn"), _off = TestArt.Picture("sfxOff");
    private readonly Sprite _musicOn = TestArt.Picture("musicOn"), _musicOff = TestArt.Picture("musicOff");
    private readonly AudioClip _click = TestArt.Clip("click"), _tune = TestArt.Clip("tune");

    private FlowScene Scene() => Scene(_world);

    /// <summary>
    /// Takes the world as a parameter so the same wiring can run again over a second world.
    /// Pictures begin as on and crosses inactive, so a scene that starts with a switch stored off
    /// has to change them itself.
    /// </summary>
    private FlowScene Scene(PlayWorld world)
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
        // The tune has to begin with the scene, because the tests expect IsPlaying right after
        // Scene() without starting it themselves.
        music.PlayOnAwake = true;
        m.MusicSource = music;
        // Start comes last, so the start code finds the buttons, crosses and sources already in
        // place.
        return scene.Start(world);
    }

    [Fact]
    public void Switching_effects_off_silences_the_click_and_every_effect_at_once_and_on_again_brings_them_back()
    {
        var scene = Scene();
        var m = scene.Flow.menuButtons;
        scene.Flow.AnyUIButtonClick();
        // Play counts are running totals: this first click makes 1, the muted click must leave it
        // at 1, and the click after switching back makes 2.
        Assert.Equal(1, _world.Rt.Audio.CountPlays(_click));

        scene.Flow.SFX();
        Assert.False(m.SfxOn);
        Assert.Same(_off, m.sfxButton!.GetComponent<UiImage>()!.Sprite);
        Assert.Same(_off, m.sfxButton2!.GetComponent<UiImage>()!.Sprite);
        Assert.True(m.sfxButtonCross!.ActiveSelf);
        Assert.True(m.sfxButtonCross2!.ActiveSelf);
        // A click, a level start and a box leaving are each triggered while muted, which shows
        // that the switch covers more than the click source.
        scene.Flow.AnyUIButtonClick();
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
        // Off means stopped and disabled, so both are checked; the second Music call has to undo
        // both for the tune to play again.
        Assert.False(m.MusicSource.Enabled);
        Assert.Same(_musicOff, m.musicButton!.GetComponent<UiImage>()!.Sprite);
        Assert.Same(_musicOff, m.musicButton2!.GetComponent<UiImage>()!.Sprite);
        Assert.True(m.musicButtonCross!.ActiveSelf && m.musicButtonCross2!.ActiveSelf);

        scene.Flow.Music();
        Assert.True(m.MusicOn);
        Assert.True(m.MusicSource.IsPlaying);
        Assert.Same(_musicOn, m.musicButton.GetComponent<UiImage>()!.Sprite);
        Assert.False(m.musicButtonCross.ActiveSelf || m.musicButtonCross2!.ActiveSelf);
    }

    [Fact]
    public void A_first_start_has_both_on()
    {
        var m = Scene().Flow.menuButtons;
        Assert.True(m.SfxOn);
        Assert.True(m.MusicOn);
        Assert.True(m.MusicSource!.IsPlaying);
        Assert.False(m.sfxButtonCross!.ActiveSelf || m.musicButtonCross!.ActiveSelf);
    }

    /// <summary>
    /// Covers each switch off alone and both off together; both on is the first-start test.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_switches_the_player_turned_off_stay_off_at_the_next_start(bool sfx, bool music)
    {
        var first = Scene();
        // A new world starts with both switches on, so one toggle turns a switch off. For (false,
        // true) only SFX is called, and the stored pair becomes (0, 1).
        if (!sfx) first.Flow.SFX();
        if (!music) first.Flow.Music();
        // The default of 1 lets an untouched switch pass with or without a stored key, while a 0
        // can only come from a written value.
        Assert.Equal((sfx ? 1 : 0, music ? 1 : 0), (_world.Store.GetInt(LevelChange.SoundOnKey, 1), _world.Store.GetInt(LevelChange.MusicOnKey, 1)));

        // The test makes no Save call of its own, so the next world sees the off values only if
        // switching gets them into the directory.
        using var next = new PlayWorld(dir: _world.Dir);
        var m = Scene(next).Flow.menuButtons;
        Assert.Equal((sfx, music), (m.SfxOn, m.MusicOn));
        Assert.Equal(!sfx, m.sfxButtonCross!.ActiveSelf && m.sfxButtonCross2!.ActiveSelf);
        Assert.Same(sfx ? _on : _off, m.sfxButton!.GetComponent<UiImage>()!.Sprite);
        Assert.Equal(!music, m.musicButtonCross!.ActiveSelf && m.musicButtonCross2!.ActiveSelf);
        Assert.Equal(music, m.MusicSource!.IsPlaying);
        // A stored 0 is a valid setting and must load without the warning that a damaged value
        // causes.
        Assert.DoesNotContain(next.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_switch_turned_on_again_is_stored_on_and_a_damaged_value_leaves_it_on_with_a_warning()
    {
        var first = Scene();
        first.Flow.Music();
        first.Flow.Music();
        // With -1 as the default, a missing key would show up, so 1 proves that the second toggle
        // wrote the value.
        Assert.Equal(1, _world.Store.GetInt(LevelChange.MusicOnKey, -1));
        // 7 is neither of the two switch values; it is saved before the next world opens so that
        // the start has to deal with it.
        _world.Store.SetInt(LevelChange.SoundOnKey, 7);
        _world.Store.Save();

        using var next = new PlayWorld(dir: _world.Dir);
        var m = Scene(next).Flow.menuButtons;
        Assert.True(m.SfxOn && m.MusicOn);
        Assert.Contains(next.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"sound_on\" is 7"));
    }
}
