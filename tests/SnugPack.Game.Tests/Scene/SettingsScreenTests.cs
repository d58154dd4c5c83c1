/*
 * Exercises the settings panels, the text pages opened from them and the back key, through clicks
 * and queued input on the real scene. Sound and music have one button in the menu panel and a twin
 * in the in-game panel, and both pairs must show the same state. Web links end in the headless
 * platform's AppInfo, which records the addresses and can pretend to have no browser. Scrolling is
 * checked on the privacy page by feeding wheel and drag input and reading the ScrollRect's offset.
 */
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
        // Opening the settings is itself a button press, so the click sound has played once by
        // now.
        Assert.Equal(1, s.World.Rt.Audio.CountPlays(m.SFXSource!.Clip!));

        s.Click(m.sfxButton!);
        Assert.False(m.SfxOn);
        // One press in the menu panel must mark the in-game twin as well.
        Assert.True(m.sfxButtonCross!.ActiveSelf && m.sfxButtonCross2!.ActiveSelf);
        Assert.Same(m.OffSFX, m.sfxButton!.GetComponent<UiImage>()!.Sprite);
        // Counted after sound was switched off; the music press that follows must not add a play.
        var clicks = s.World.Rt.Audio.CountPlays(m.SFXSource.Clip!);
        s.Click(m.musicButton!);
        Assert.Equal(clicks, s.World.Rt.Audio.CountPlays(m.SFXSource.Clip!));
        Assert.False(m.MusicOn);
        Assert.False(m.MusicSource!.IsPlaying);
        Assert.True(m.musicButtonCross!.ActiveSelf && m.musicButtonCross2!.ActiveSelf);

        // Our own pages first; their online copies through the facade.
        s.Click("Game/MenuSettings/Panel/Privacy");
        Assert.True(s.Get("Game/Privacy").IsShowing);
        Assert.Contains("analytics.jsonl", Text(s, "Game/Privacy/" + TextPage.TextPath));
        s.Click("Game/Privacy/" + TextPage.LinkPath);
        // The note is for a failed opening, so with a browser present it stays hidden.
        Assert.False(s.Get("Game/Privacy/" + TextPage.NotePath).ActiveSelf);
        s.Click("Game/Privacy/Panel/Close");
        Assert.False(s.Get("Game/Privacy").ActiveSelf);
        s.Click("Game/MenuSettings/Panel/Terms");
        Assert.True(s.Get("Game/Terms").IsShowing);
        s.Click("Game/Terms/" + TextPage.LinkPath);
        s.Click("Game/Terms/Panel/Close");
        var opened = ((HeadlessAppInfo)s.World.Rt.Platform.AppInfo).OpenedUrls;
        // Order matters: privacy was pressed before terms, and each link must have opened just
        // once.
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
        // Pressed in the other panel than the one that switched music off, which shows that both
        // work on one shared state.
        s.Click(m.musicButton2!);
        Assert.True(m.MusicOn);
        Assert.True(m.MusicSource.IsPlaying);
        Assert.False(m.musicButtonCross.ActiveSelf || m.musicButtonCross2.ActiveSelf);
    }

    private static string Text(SceneWorld s, string path) => s.Get(path).GetComponent<UiText>()!.Text;

    [Fact]
    public void Without_a_web_browser_the_page_says_so_and_stays_open()
    {
        using var s = new SceneWorld();
        ((HeadlessAppInfo)s.World.Rt.Platform.AppInfo).HasBrowser = false;
        s.Click("Game/Menu/Content/SettingsButton");
        s.Click("Game/MenuSettings/Panel/Terms");
        s.Click("Game/Terms/" + TextPage.LinkPath);
        Assert.True(s.Get("Game/Terms").IsShowing);
        Assert.True(s.Get("Game/Terms/" + TextPage.NotePath).IsShowing);
        Assert.Equal(TextPage.NoBrowser, Text(s, "Game/Terms/" + TextPage.NotePath));
    }

    [Fact]
    public void A_text_page_scrolls_by_wheel_and_drag_from_its_top_to_its_last_line_and_no_further()
    {
        using var s = new SceneWorld();
        s.Click("Game/Menu/Content/SettingsButton");
        s.Click("Game/MenuSettings/Panel/Credits");
        Assert.Equal(TextPage.BodySize, s.Get("Game/Credits/" + TextPage.TextPath).GetComponent<UiText>()!.FontSize);
        Assert.NotNull(s.Get("Game/Credits/" + TextPage.ViewPath).GetComponent<ScrollRect>());
        s.Click("Game/Credits/Panel/Close");
        // The privacy policy, as shipped, is longer than its window (the credits file comes with the desktop build).
        s.Click("Game/MenuSettings/Panel/Privacy");
        var view = s.Get("Game/Privacy/" + TextPage.ViewPath);
        var scroll = view.GetComponent<ScrollRect>()!;
        Assert.True(view.GetComponent<UiMask>() != null);
        var text = Text(s, "Game/Privacy/" + TextPage.TextPath);
        // Wraps the text at the view's width to learn its line count, from which the expected
        // height follows.
        var lines = s.World.Rt.Ui.Wrap(text, TextPage.BodySize, TextPage.ViewWidth).Count;
        // Each line is taken as 1.15 times the font size. The lower bound allows 60 units less,
        // the upper one 15 percent more.
        Assert.InRange(scroll.ContentHeight, lines * TextPage.BodySize * 1.15f - 60f, lines * TextPage.BodySize * 1.15f * 1.15f); // laid out a little narrower than drawn
        Assert.True(scroll.MaxOffset > 200f, $"the page fits in {scroll.MaxOffset} units of scrolling");
        Assert.Equal(0f, scroll.Offset);

        var centre = s.World.Rt.Ui.ScreenRectOf(view)!.Value.Center;
        s.H.Runtime.Input.QueuePointerMove(centre);
        // The pointer move needs a step of its own before the wheel turns, because the wheel acts
        // on what lies under the pointer.
        s.H.Step();
        s.H.Runtime.Input.QueueScroll(-2f); // two notches towards the player: further down
        s.H.Step();
        Assert.Equal(2 * scroll.WheelStep, scroll.Offset, 1);
        // Five notches up from two down would end at minus three, so the offset must stop at 0.
        s.H.Runtime.Input.QueueScroll(5f);
        s.H.Step();
        Assert.Equal(0f, scroll.Offset);

        // A drag upwards by 300 pixels of screen moves the text up by as many canvas units as that covers.
        var pixelsPerUnit = s.World.Rt.Ui.ScreenSize.Y / 1920f;
        s.H.PressAtScreen(centre);
        s.H.DragToScreen(centre - new System.Numerics.Vector2(0, 300), 5);
        s.H.Release();
        s.H.Step();
        Assert.Equal(300 / pixelsPerUnit, scroll.Offset, 0);
        Assert.True(s.Get("Game/Privacy").IsShowing, "the drag closed the page");

        s.H.Runtime.Input.QueueScroll(-100f); // the pointer is above the window now: the wheel is not its
        s.H.Step();
        Assert.Equal(300 / pixelsPerUnit, scroll.Offset, 0);
        s.H.Runtime.Input.QueuePointerMove(centre);
        s.H.Step();
        // Far more than the page holds, so the offset must stop at MaxOffset exactly.
        s.H.Runtime.Input.QueueScroll(-100f);
        s.H.Step();
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        var content = s.Get("Game/Privacy/" + TextPage.ViewPath + "/Content").GetComponent<RectTransform>()!;
        // The content moves up by the offset, so the scroll value and the drawn position have to
        // agree.
        Assert.Equal(scroll.MaxOffset, content.AnchoredPosition.Y);
    }

    /// <summary>
    /// The two backgrounds exclude each other: with ads on Background shows, with ads off
    /// BackgroundAdsOff.
    /// </summary>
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
        // Lets the opening motion pass before the second press, which has to close the panel
        // instead of opening it.
        s.H.StepSeconds(0.3f);
        s.H.PressBack();
        Assert.False(s.Flow.inGameSettingsUI.ActiveSelf);
    }
}
