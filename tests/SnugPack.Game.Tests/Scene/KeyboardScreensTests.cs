/*
 * Plays the game scene with key presses and checks where the focus lands, what Escape closes and
 * how a packed item is moved. Press tabs to a control and sends Enter, so each use also proves
 * that the control can be reached by Tab. Screens change over time, so most presses that open or
 * close one are followed by a settle time before the asserts. The level test is one long sequence
 * in which each step starts from the focus and item position left by the step before.
 */
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Scene;

/// <summary>The real game scene played by keys alone: focus on every screen kind, Escape as back, the keyboard packing.</summary>
public sealed class KeyboardScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts from its own
    /// scene at the menu and Dispose closes it afterwards.
    /// </summary>
    private readonly SceneWorld _s = new();

    public void Dispose() => _s.Dispose();

    private EngineHarness H => _s.H;
    private FocusSystem Focus => H.Runtime.Ui.Focus;

    /// <summary>
    /// Inside this class the method's name hides the enum in expressions, which is why callers
    /// write SnugPack.Engine.Key in full. The settle time is in seconds, and zero steps no
    /// additional time.
    /// </summary>
    private void Key(Key key, bool shift = false, float settle = 0f)
    {
        H.Key(key, shift);
        if (settle > 0) H.StepSeconds(settle);
    }

    /// <summary>Tabs until the control at <paramref name="path"/> has the focus (at most a round of the controls).</summary>
    private void TabTo(string path)
    {
        var target = _s.Get(path).GetComponent<Selectable>()!;
        // The count is read again on each pass because the controls can change. With five
        // controls, six Tabs are sent before the assertion fails, which leaves one to spare when
        // nothing has the focus at first.
        for (int i = 0; Focus.Focused != target; i++)
        {
            Assert.True(i <= Focus.Candidates().Count, $"Tab does not reach '{path}'; the controls: {string.Join(", ", Focus.Candidates().Select(c => c.Owner.Name))}");
            Key(SnugPack.Engine.Key.Tab);
        }
        Assert.NotNull(Focus.RingRect);
    }

    private void Press(string path, float settle = 0.4f)
    {
        TabTo(path);
        Key(SnugPack.Engine.Key.Enter, settle: settle);
    }

    /// <summary>
    /// Walks up the parents from the object itself, so an object counts as being under itself.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    [Fact]
    public void The_menu_offers_play_first_and_escape_backs_out_of_the_settings_and_their_pages_one_at_a_time()
    {
        var f = _s.Flow;
        Key(SnugPack.Engine.Key.Tab);
        Assert.Equal("Play", Focus.Focused!.Owner.Name);

        Press("Game/Menu/Content/SettingsButton");
        Assert.True(f.menuSettingsUI!.IsShowing);
        Assert.Equal("Close", Focus.Focused!.Owner.Name);
        // While the settings are open, each control that the keys can reach lies inside them, so
        // the menu behind cannot be pressed.
        Assert.All(Focus.Candidates(), c => Assert.True(Under(c.Owner, f.menuSettingsUI), c.Owner.Name));

        foreach (var page in new[] { "Privacy", "Terms", "Credits" })
        {
            Press("Game/MenuSettings/Panel/" + page);
            Assert.True(_s.Get("Game/" + page).IsShowing);
            // One Escape closes just the page; the settings must still show, since the next page
            // is opened from them.
            Key(SnugPack.Engine.Key.Escape, settle: 0.4f);
            Assert.False(_s.Get("Game/" + page).ActiveSelf);
            Assert.True(f.menuSettingsUI.IsShowing);
        }
        Key(SnugPack.Engine.Key.Escape, settle: 0.4f);
        Assert.False(f.menuSettingsUI.ActiveSelf);
        Assert.True(f.menuUI!.IsShowing);
    }

    [Fact]
    public void The_theme_selection_and_a_level_page_are_walked_by_arrows_and_left_by_escape()
    {
        var f = _s.Flow;
        Press("Game/Menu/Content/LevelsButton", 1f);
        Assert.True(f.themeSelectUI!.IsShowing);
        var card = f.levelThemes[1].GetComponent<Selectable>()!;
        // The focus is placed by code so that Down starts from a known control. Theme cards count
        // from 1 and level pages from 0, so card 1 opens page 0.
        Focus.SetFocus(f.themeSelectUI.Find("Content/Back")!.GetComponent<Selectable>());
        Key(SnugPack.Engine.Key.Down);
        Assert.Same(card, Focus.Focused);
        Key(SnugPack.Engine.Key.Enter, settle: 1f);
        Assert.True(f.levelSubMenu[0].IsShowing);
        Key(SnugPack.Engine.Key.Escape, settle: 1f);
        Assert.True(f.themeSelectUI.IsShowing);
        Key(SnugPack.Engine.Key.Escape, settle: 1f);
        Assert.True(f.menuUI!.IsShowing);
        Assert.False(f.themeSelectUI.IsShowing);
    }

    [Fact]
    public void In_a_level_keys_pick_an_item_up_move_it_put_it_back_and_drop_it_and_the_gear_settings_close_in_one_press()
    {
        var f = _s.Flow;
        Press("Game/Menu/Content/Play", 1.5f);
        Assert.True(f.HasInstance);
        // Items are touched only once the box's animation has come to rest, with a further second
        // for the rest of the level to settle.
        H.StepUntil(() => f.Pack!.box?.GetComponent<Animator>()?.CurrentStateName == "idle", 300);
        H.StepSeconds(1f);

        Key(SnugPack.Engine.Key.Tab);
        var key = Assert.IsType<KeyItem>(Focus.Focused);
        var drag = key.GetComponent<DragAndDrop>()!;
        var start = drag.Transform.Position;
        Key(SnugPack.Engine.Key.Enter);
        Assert.True(drag.HeldByKeys);
        Assert.True(drag.isBeingHeld);
        Key(SnugPack.Engine.Key.Tab);
        // Tab must not move the focus away from an item that is held.
        Assert.Same(key, Focus.Focused);

        Key(SnugPack.Engine.Key.Left);
        Key(SnugPack.Engine.Key.Left);
        Key(SnugPack.Engine.Key.Up, shift: true);
        var moved = drag.Transform.Position - start;
        // A plain arrow moves the item by 0.1 and one with Shift by 0.02, so two Lefts give -0.2
        // and the shifted Up gives 0.02.
        Assert.Equal(-0.2f, moved.X, 3);
        Assert.Equal(0.02f, moved.Y, 3);

        // Escape with an item in hand puts it back where it was and goes no further: the settings
        // stay closed.
        Key(SnugPack.Engine.Key.Escape);
        Assert.False(drag.isBeingHeld);
        Assert.Equal(start, drag.Transform.Position);
        Assert.False(f.inGameSettingsUI!.IsShowing);

        // The focus is still on the item, so Enter picks it up again without a Tab. This time it
        // is dropped with Enter and stays 0.1 lower.
        Key(SnugPack.Engine.Key.Enter);
        Key(SnugPack.Engine.Key.Down);
        Key(SnugPack.Engine.Key.Enter);
        Assert.False(drag.isBeingHeld);
        Assert.Equal(-0.1f, (drag.Transform.Position - start).Y, 3);

        // Tab stays among the items; the arrows lead up to the top bar.
        Key(SnugPack.Engine.Key.Tab);
        Assert.IsType<KeyItem>(Focus.Focused);
        Key(SnugPack.Engine.Key.Up);
        Key(SnugPack.Engine.Key.Up);
        var gear = _s.Get("Game/InGame/TopBar/SettingsButton").GetComponent<Selectable>();
        // The place where the focus enters the top bar is not assumed: up to three steps right are
        // tried, then up to three left, stopping at the gear.
        for (int i = 0; i < 3 && Focus.Focused != gear; i++) Key(SnugPack.Engine.Key.Right);
        for (int i = 0; i < 3 && Focus.Focused != gear; i++) Key(SnugPack.Engine.Key.Left);
        Assert.Same(gear, Focus.Focused);
        Key(SnugPack.Engine.Key.Enter, settle: 0.4f);
        Assert.True(f.inGameSettingsUI.IsShowing);
        // Dragging is switched off while the settings are open, and the single Escape below must
        // both close them and switch it on again.
        Assert.False(drag.Enabled);
        Key(SnugPack.Engine.Key.Escape, settle: 0.4f);
        Assert.False(f.inGameSettingsUI.ActiveSelf);
        Assert.True(drag.Enabled);
    }
}
