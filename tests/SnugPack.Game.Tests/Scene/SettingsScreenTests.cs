using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Scene;

/// <summary>The settings panels, the credits and the back key of the real game scene, pressed through its UI.</summary>
public sealed class SettingsScreenTests
{
    [Fact]
    public void The_settings_switch_sound_and_music_in_both_panels_and_open_privacy_and_terms_through_the_facade()
    {
        using var s = new SceneWorld();
        var f = s.Flow;
        var m = f.menuButtons;
        s.Click("Game/Menu/Content/SettingsButton");
        Assert.True(f.menuSettingsUI!.IsShowing);
        Assert.Equal(1, s.World.Rt.Audio.CountPlays(m.SFXSource!.Clip!));

        s.Click(m.sfxButton!);
        Assert.False(m.SfxOn);
        Assert.True(m.sfxButtonCross!.ActiveSelf && m.sfxButtonCross2!.ActiveSelf);
        Assert.Same(m.OffSFX, m.sfxButton!.GetComponent<UiImage>()!.Sprite);
        var clicks = s.World.Rt.Audio.CountPlays(m.SFXSource.Clip!);
        s.Click(m.musicButton!);
        Assert.Equal(clicks, s.World.Rt.Audio.CountPlays(m.SFXSource.Clip!));
        Assert.False(m.MusicOn);
        Assert.False(m.MusicSource!.IsPlaying);
        Assert.True(m.musicButtonCross!.ActiveSelf && m.musicButtonCross2!.ActiveSelf);

        s.Click("Game/MenuSettings/Panel/Privacy");
        s.Click("Game/MenuSettings/Panel/Terms");
        var opened = ((HeadlessAppInfo)s.World.Rt.Platform.AppInfo).OpenedUrls;
        Assert.Equal([s.World.Facade!.config.urlPrivacy, s.World.Facade.config.urlEula], opened);

        s.Click("Game/MenuSettings/Panel/Credits");
        Assert.True(s.Get("Game/Credits").IsShowing);
        s.Click("Game/Credits/Panel/Close");
        Assert.False(s.Get("Game/Credits").ActiveSelf);
        s.Click("Game/MenuSettings/Panel/Close");
        Assert.False(f.menuSettingsUI.ActiveSelf);

        s.Click("Game/Menu/Content/Play", 1f);
        Assert.True(f.HasInstance);
        s.Click("Game/InGame/TopBar/SettingsButton");
        Assert.True(f.inGameSettingsUI!.IsShowing);
        s.Click(m.musicButton2!);
        Assert.True(m.MusicOn);
        Assert.True(m.MusicSource.IsPlaying);
        Assert.False(m.musicButtonCross.ActiveSelf || m.musicButtonCross2.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void The_settings_show_the_background_of_the_ads_mode(bool adsOff, bool note, bool ribbon)
    {
        using var s = new SceneWorld(adsOff: adsOff);
        s.Click("Game/Menu/Content/SettingsButton");
        Assert.Equal(note, s.Get("Game/MenuSettings/Panel/Background").IsShowing);
        Assert.Equal(ribbon, s.Get("Game/MenuSettings/Panel/BackgroundAdsOff").IsShowing);
    }

    [Fact]
    public void During_play_the_back_key_opens_and_closes_the_in_game_settings()
    {
        using var s = new SceneWorld();
        s.Click("Game/Menu/Content/Play", 1f);
        Assert.True(s.Flow.HasInstance);
        s.H.PressBack();
        Assert.True(s.Flow.inGameSettingsUI!.IsShowing);
        s.H.StepSeconds(0.3f);
        s.H.PressBack();
        Assert.False(s.Flow.inGameSettingsUI.ActiveSelf);
    }
}
