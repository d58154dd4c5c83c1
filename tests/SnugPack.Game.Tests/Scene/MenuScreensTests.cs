/*
 * Presses through the menus of the game scene and checks which screens show, which levels and
 * themes open, and what a locked one says. The first test checks the wiring that the others rely
 * on, such as the tile button above each level mark. The navigation tests then walk from the menu
 * to the theme selection, a level page and back, by button and by back key. The last test turns on
 * hidden screens to measure their buttons, and puts each one back as it was.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Scene;

/// <summary>The menus of the real game scene, pressed through its UI.</summary>
public sealed class MenuScreensTests
{
    [Fact]
    public void The_scene_wires_every_screen_theme_page_mark_and_sound_button_the_flow_uses()
    {
        using var s = new SceneWorld();
        var f = s.Flow;
        var screens = new[] { f.menuUI, f.titleUI, f.inGameUI, f.menuSettingsUI, f.menuSettingsBG, f.menuSettingsBG2, f.inGameSettingsUI,
            f.inGameSettingsBG, f.inGameSettingsBG2, f.errorUI, f.hintUI, f.trashUI, f.forgotItemUI, f.prePackedItemUI, f.secondBoxUI,
            f.themeSelectUI, f.winUI, f.transitionUI, f.comingSoonUI, f.hintButton, f.trashButton, f.trashButtonlid, f.trashButtonAd,
            f.trashTutorial, f.levelParent, f.progressBar, f.particleEffect };
        Assert.All(screens, o => Assert.True(SceneObject.Exists(o)));
        // The theme array has one slot more than there are themes, and slot 0 is left out of the
        // card check below. The first theme is therefore card 1, while its level page is at index
        // 0.
        Assert.Equal(ThemeTable.Shipped.Count + 1, f.levelThemes.Length);
        Assert.All(f.levelThemes.Skip(1), t => Assert.NotNull(t.GetComponent<ThemeUnlocker>()));
        Assert.Equal(ThemeTable.Shipped.Count, f.levelSubMenu.Length);
        Assert.Equal(f.LevelCount, f.unlockedLevels.Length);
        // The array holds the marks on the tiles, not the tiles themselves; the button sits on the
        // mark's parent, which is what the tests click.
        Assert.All(f.unlockedLevels, m => Assert.NotNull(m.Parent!.GetComponent<Button>()));
        // The first theme must own the first marks in order, since its unlocker works on levels by
        // their place in this list.
        Assert.Equal(f.unlockedLevels.Take(ThemeTable.Shipped[0].LevelCount), f.levelThemes[1].GetComponent<ThemeUnlocker>()!.levelsInTheme);
        Assert.NotNull(f.completedSprite);
        Assert.NotNull(f.lockedSprite);
        var m = f.menuButtons;
        Assert.All(new[] { m.sfxButton, m.sfxButton2, m.sfxButtonCross, m.sfxButtonCross2, m.musicButton, m.musicButton2, m.musicButtonCross, m.musicButtonCross2 },
            o => Assert.True(SceneObject.Exists(o)));
        Assert.All(new[] { m.OnSFX, m.OffSFX, m.musicOn, m.musicOff }, Assert.NotNull);
        Assert.NotNull(m.SFXSource!.Clip);
        Assert.True(m.MusicSource!.IsPlaying);
        Assert.True(m.MusicSource.Loop);
    }

    [Fact]
    public void Levels_leads_through_the_theme_selection_to_a_level_page_whose_tile_starts_its_level_and_back_leads_home()
    {
        using var s = new SceneWorld(highest: 4);
        var f = s.Flow;
        s.Click("Game/Menu/Content/LevelsButton");
        Assert.True(f.themeSelectUI!.IsShowing);
        Assert.False(f.menuUI!.ActiveSelf);
        // With level 4 as the highest reached, three of the theme's ten levels are finished.
        Assert.Equal("Picnic\n3/10", f.levelThemes[1].Find("Label")!.GetComponent<UiText>()!.Text);

        // The second theme is still locked, so the press must neither leave the selection nor open
        // its page.
        s.Click(f.levelThemes[2]);
        Assert.True(f.themeSelectUI.IsShowing);
        Assert.False(f.levelSubMenu[1].ActiveSelf);

        s.Click(f.levelThemes[1]);
        Assert.False(f.themeSelectUI.ActiveSelf);
        Assert.True(f.levelSubMenu[0].IsShowing);
        s.Click("Game/LevelPage1/Content/Back");
        Assert.True(f.themeSelectUI.IsShowing);
        Assert.False(f.levelSubMenu[0].ActiveSelf);
        s.Click("Game/ThemeSelect/Content/Back");
        Assert.True(f.menuUI.IsShowing);
        Assert.True(f.titleUI!.IsShowing);
        Assert.False(f.themeSelectUI.ActiveSelf);

        s.Click("Game/Menu/Content/LevelsButton");
        s.Click(f.levelThemes[1]);
        // Index 5 is level 6, beyond the highest reached, so no level starts; index 3 below is
        // level 4, the last open one.
        s.Click(f.unlockedLevels[5].Parent!);
        Assert.False(s.Flow.HasInstance);
        s.Click(f.unlockedLevels[3].Parent!);
        Assert.True(f.HasInstance);
        Assert.Equal(4, f.currentLevel);
        Assert.True(f.inGameUI!.IsShowing);
        Assert.False(f.levelSubMenu[0].ActiveSelf);
        Assert.True(f.trashAvailable);
    }

    [Fact]
    public void The_back_key_goes_from_a_level_page_to_the_theme_selection_and_from_there_home()
    {
        using var s = new SceneWorld(highest: 4);
        var f = s.Flow;
        s.Click("Game/Menu/Content/LevelsButton");
        s.Click(f.levelThemes[1]);
        Assert.True(f.levelSubMenu[0].IsShowing);
        // Each press goes back one screen only, and the short wait lets the change finish before
        // the next press.
        s.H.PressBack();
        s.H.StepSeconds(0.3f);
        Assert.False(f.levelSubMenu[0].ActiveSelf);
        Assert.True(f.themeSelectUI!.IsShowing);
        s.H.PressBack();
        s.H.StepSeconds(0.3f);
        Assert.False(f.themeSelectUI.ActiveSelf);
        Assert.True(f.menuUI!.IsShowing);
        // Outside a level the back key must not bring up the in-game settings.
        Assert.False(f.inGameSettingsUI!.ActiveSelf);
        Assert.False(f.HasInstance);
    }

    [Theory]
    [InlineData("tile")]
    [InlineData("theme")]
    public void A_press_on_a_locked_tile_or_theme_shakes_it_and_says_what_unlocks_it(string what)
    {
        using var s = new SceneWorld(highest: 4);
        var f = s.Flow;
        s.Click("Game/Menu/Content/LevelsButton");
        SceneObject target;
        string message, notePath;
        if (what == "tile")
        {
            s.Click(f.levelThemes[1]);
            target = f.unlockedLevels[6].Parent!; // level 7, locked
            // The note names the level just before the pressed one, not the player's next: level 7
            // asks for level 6 although the player is at level 4.
            message = "Finish level 6 to unlock it";
            notePath = "Game/LevelPage1/Content/LockedNote";
        }
        else
        {
            target = f.levelThemes[2];
            // The table counts from 0 and the cards from 1, so card 2 is the table's entry 1; the
            // first theme's ten levels make level 10 the one to finish.
            message = "Finish level 10 to open " + ThemeTable.Shipped.All[1].Title;
            notePath = "Game/ThemeSelect/Content/LockedNote";
        }
        var x = target.Transform.LocalPosition.X;
        s.H.Click(target);
        var moved = false;
        // The position is watched frame by frame because the shake ends where it began; a look at
        // the end alone would see no movement.
        for (int i = 0; i < 10; i++)
        {
            s.H.Step();
            moved |= MathF.Abs(target.Transform.LocalPosition.X - x) > 2f;
        }
        Assert.True(moved, "the locked element did not shake");
        var note = s.Get(notePath);
        Assert.True(note.IsShowing);
        Assert.Equal(message, note.GetComponent<UiText>()!.Text);
        Assert.False(f.HasInstance);
        // Once the note's time is over it must be hidden, and the target must be back at exactly
        // its first position, so that repeated presses cannot make it drift.
        s.H.StepSeconds(LockedPress.NoteSeconds + 0.1f);
        Assert.Equal(x, target.Transform.LocalPosition.X);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void Every_button_of_every_screen_is_at_least_44_pixels_in_the_default_window()
    {
        using var s = new SceneWorld(adsOff: false);
        var root = s.Get("Game");
        var small = new List<string>();
        var measured = 0;
        foreach (var canvas in root.Children.Where(c => c.GetComponent<Canvas>() != null))
        {
            // The canvas's state is kept and restored after measuring, so that screens which were
            // closed do not stay open while the next ones are measured.
            var was = canvas.ActiveSelf;
            canvas.SetActive(true);
            foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: true))
            {
                var o = button.Owner;
                var hidden = new List<SceneObject>();
                // A button may sit in a part that is switched off, so each inactive object from it
                // up to the canvas is turned on. Only those are listed, and so only those are
                // turned off again.
                for (var p = o; p != canvas; p = p.Parent!) if (!p.ActiveSelf) { p.SetActive(true); hidden.Add(p); }
                if (s.World.Rt.Ui.ScreenRectOf(o) is { } r)
                {
                    measured++;
                    // The pressed look scales a button, never its resting size.
                    var scale = o.Transform.LocalScale.X;
                    // Dividing by the scale gives the resting size: a button measured at 40 pixels
                    // under a scale of 0.8 counts as 50 and passes.
                    if (r.Width / scale < 44f || r.Height / scale < 44f) small.Add($"{o.Name} in {canvas.Name}: {r.Width / scale:0}×{r.Height / scale:0}");
                }
                foreach (var p in hidden) p.SetActive(false);
            }
            canvas.SetActive(was);
        }
        // Without this, a scene whose buttons yielded no rectangle would leave the list empty and
        // pass with nothing measured.
        Assert.True(measured > 40, $"only {measured} buttons measured");
        Assert.Empty(small);
    }
}
