/*
 * Drives the keyboard focus through a whole runtime held by EngineHarness. The constructor lays
 * out four buttons, and xUnit builds the class anew for each test, so focus and clicks start
 * empty. Keys go in through the harness, the outcome is read from the runtime's FocusSystem, and
 * clicked buttons add their names to _clicks. The expected targets depend on the button positions,
 * where a larger y is higher on the canvas, so moving a button can change several tests.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.UI;

/// <summary>The keyboard focus over the controls that show: order, directions, presses, popups, the ring and the world.</summary>
public sealed class FocusTests : IDisposable
{
    private readonly EngineHarness _h = new();
    /// <summary>
    /// Names of the clicked buttons in click order, shared by the four buttons here and by any a
    /// test adds. An empty list proves that moving the focus clicked nothing.
    /// </summary>
    private readonly List<string> _clicks = new();
    private readonly SceneObject _canvas;
    private readonly Button _topLeft, _topRight, _middle, _bottom;

    public FocusTests()
    {
        _canvas = Ui.Canvas(_h);
        // Laid out out of tree order: the focus follows the layout, not the tree.
        _bottom = Ui.Button(_canvas, "Bottom", new Vector2(0, -600), _clicks);
        _topRight = Ui.Button(_canvas, "TopRight", new Vector2(300, 600), _clicks);
        _middle = Ui.Button(_canvas, "Middle", new Vector2(0, 0), _clicks);
        // TopLeft sits 20 units above TopRight, yet Left and Right still move between the two.
        _topLeft = Ui.Button(_canvas, "TopLeft", new Vector2(-300, 620), _clicks);
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private FocusSystem Focus => _h.Runtime.Ui.Focus;

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        var seen = new List<string>();
        // Five presses over four controls, so the fifth shows the wrap to TopLeft. Shift+Tab from
        // there wraps the other way, to Bottom.
        for (int i = 0; i < 5; i++) { _h.Key(Key.Tab); seen.Add(Focus.Focused!.Owner.Name); }
        Assert.Equal(["TopLeft", "TopRight", "Middle", "Bottom", "TopLeft"], seen);
        _h.Key(Key.Tab, shift: true);
        Assert.Same(_bottom, Focus.Focused);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// From Middle, both top buttons are 300 to the side, but TopRight is 600 up and TopLeft 620,
    /// so Up picks TopRight. In the last two rows nothing lies that way and the focus stays; unlike
    /// Tab, arrows do not wrap.
    /// </summary>
    [Theory]
    [InlineData("Middle", Key.Up, "TopRight")]
    [InlineData("Middle", Key.Down, "Bottom")]
    [InlineData("TopLeft", Key.Right, "TopRight")]
    [InlineData("TopRight", Key.Left, "TopLeft")]
    [InlineData("Bottom", Key.Down, "Bottom")]
    [InlineData("TopLeft", Key.Left, "TopLeft")]
    public void Arrows_go_to_the_nearest_control_that_way_or_stay(string from, Key key, string to)
    {
        Focus.SetFocus(_h.Get<Button>(from));
        _h.Key(key);
        Assert.Equal(to, Focus.Focused!.Owner.Name);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_click_the_focused_control_once(Key key)
    {
        _h.Key(Key.Tab);
        _h.Key(Key.Tab);
        _h.Key(key);
        // Two more frames, so a press that repeated or arrived late would show up as a second name
        // in the list.
        _h.Step(2);
        Assert.Equal(["TopRight"], _clicks);
    }

    [Fact]
    public void The_first_press_with_nothing_focused_only_shows_the_focus()
    {
        // With nothing focused, the press is used up by giving the focus to the first control in
        // reading order, so a player does not click something not yet marked.
        _h.Key(Key.Enter);
        Assert.Empty(_clicks);
        Assert.Same(_topLeft, Focus.Focused);
    }

    [Fact]
    public void Keys_without_a_use_change_nothing()
    {
        _h.Key(Key.Tab);
        var before = Focus.Focused;
        _h.Key(Key.H);
        _h.Key(Key.T);
        Assert.Same(before, Focus.Focused);
        Assert.Empty(_clicks);
        Assert.False(_h.Input.BackPressed);
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        var seen = false;
        // The key is only queued here. The Step below runs the frame in which the probe's Update
        // looks at BackPressed, the way a component of a game would see it.
        _h.Runtime.Actions.QueueKey(Key.Escape);
        var probe = new SceneObject("Probe");
        probe.AddComponent<BackProbe>().Seen = () => seen = true;
        _h.Add(probe);
        _h.Step();
        Assert.True(seen);
    }

    [Fact]
    public void Disabled_hidden_and_covered_controls_take_no_focus_and_a_popup_keeps_it_inside()
    {
        // One button is switched off and one hidden, so both drop out of the candidates by
        // different routes.
        _middle.Interactable = false;
        _bottom.Owner.SetActive(false);
        _h.Step();
        Assert.Equal(["TopLeft", "TopRight"], Focus.Candidates().Select(c => c.Owner.Name));

        var popupCanvas = Ui.Canvas(_h, "PopupCanvas", sortingOrder: 10);
        var popup = Ui.Popup(popupCanvas);
        var ok = Ui.Button(popup, "Ok", new Vector2(0, -200), _clicks);
        ok.PreferFocus = true;
        // Focus is requested on a button that the popup now covers. The Next action must then land
        // on Ok inside the popup, not go on to TopRight below it.
        Focus.SetFocus(_topLeft);
        _h.Runtime.Actions.Queue(InputAction.Next, InputDevice.Keyboard);
        _h.Step();
        Assert.Same(ok, Focus.Focused);
        _h.Key(Key.Tab);
        Assert.Same(ok, Focus.Focused);
        _h.Key(Key.Enter);
        Assert.Equal(["Ok"], _clicks);
    }

    [Fact]
    public void The_first_tab_and_a_focus_whose_control_goes_away_go_to_the_preferred_control()
    {
        // Bottom is last in reading order, so the first Tab reaching it shows that the preference
        // wins. The second Tab follows the order again and wraps to TopLeft.
        _bottom.PreferFocus = true;
        _h.Key(Key.Tab);
        Assert.Same(_bottom, Focus.Focused);
        _h.Key(Key.Tab);
        Assert.Same(_topLeft, Focus.Focused);
        // When the focused button disappears, the next frame moves the focus to the preferred
        // control, not to the neighbour TopRight.
        _topLeft.Owner.SetActive(false);
        _h.Step();
        Assert.Same(_bottom, Focus.Focused);
    }

    [Fact]
    public void The_ring_shows_after_keys_and_hides_after_the_pointer_which_keeps_the_focus()
    {
        Assert.Null(Focus.RingRect);
        _h.Key(Key.Tab);
        Assert.Equal(_h.Runtime.Ui.ScreenRectOf(_topLeft.Owner), Focus.RingRect);
        // Pointer movement hides the ring but keeps the focused control, so a later key can carry
        // on from the same place.
        _h.Input.QueuePointerMove(new Vector2(5, 5));
        _h.Step();
        Assert.Null(Focus.RingRect);
        Assert.Same(_topLeft, Focus.Focused);
        Assert.Equal(InputDevice.Pointer, _h.Runtime.Actions.LastDevice);
    }

    [Fact]
    public void Tab_walks_the_world_objects_alone_the_arrows_reach_the_controls_and_a_holder_takes_every_action()
    {
        var item = new SceneObject("Item");
        var w = item.AddComponent<Holdable>();
        _h.Add(item);
        _h.Step();
        _h.Key(Key.Tab);
        Assert.Same(w, Focus.Focused);
        // The item is the only world object, so the second Tab comes back to it instead of going
        // on to the buttons.
        _h.Key(Key.Tab);
        Assert.Same(w, Focus.Focused);
        _h.Key(Key.Up);
        Assert.Same(_middle, Focus.Focused);
        _h.Key(Key.Tab);
        Assert.Same(w, Focus.Focused);
        // Enter reaches OnFocusAction as Press and sets Held, which turns HoldsFocus on. From here
        // Tab, Shift+Left and Escape go to the item and leave the focus where it is.
        _h.Key(Key.Enter);
        Assert.True(w.Held);
        _h.Key(Key.Tab);
        _h.Key(Key.Left, shift: true);
        _h.Key(Key.Escape);
        Assert.Same(w, Focus.Focused);
        // The list starts with Press, so the Tabs and the Up before it moved the focus without
        // reaching the item. Back was taken by the item, which is why BackPressed stays false.
        Assert.Equal(["Press", "Next", "Left fine", "Back"], w.Actions);
        Assert.False(_h.Input.BackPressed);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_world_object_under_a_popup_is_no_candidate()
    {
        var item = new SceneObject("Item");
        item.AddComponent<Holdable>();
        _h.Add(item);
        var popupCanvas = Ui.Canvas(_h, "PopupCanvas", sortingOrder: 10);
        // The popup has no controls of its own, so with the item and the four buttons covered, no
        // candidate remains.
        Ui.Popup(popupCanvas);
        _h.Step();
        Assert.Empty(Focus.Candidates());
    }

    [Fact]
    public void Down_and_up_on_a_focused_scroll_view_scroll_it_to_its_ends_and_then_move_the_focus()
    {
        var view = Ui.Image(_canvas, "View", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(600, 200));
        var content = Ui.Element(view, "Content", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 400));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.GetComponent<RectTransform>();
        scroll.ContentHeight = 400;
        // The view is 200 high and its content 400, so the offset runs from 0 to 200. Down gives
        // 120, then 200 rather than 240, and the third press, with nothing left to scroll, moves
        // the focus. Up gives 80, then 0, and then leaves the view.
        scroll.KeyStep = 120;
        _h.Step();
        Focus.SetFocus(scroll);
        _h.Key(Key.Down);
        _h.Key(Key.Down);
        Assert.Same(scroll, Focus.Focused);
        Assert.Equal(200f, scroll.Offset);
        _h.Key(Key.Down);
        Assert.Same(_middle, Focus.Focused);
        Focus.SetFocus(scroll);
        _h.Key(Key.Up);
        _h.Key(Key.Up);
        Assert.Equal(0f, scroll.Offset);
        _h.Key(Key.Up);
        Assert.NotSame(scroll, Focus.Focused);
    }

    /// <summary>
    /// Reads BackPressed inside Update, during the frame, rather than after the step has ended.
    /// </summary>
    private sealed class BackProbe : Component
    {
        public Action? Seen;
        protected internal override void Update()
        {
            if (Runtime.Input.BackPressed) Seen?.Invoke();
        }
    }

    /// <summary>
    /// A world object that holds the focus while Held is true. Its fixed FocusRect lies where Up
    /// from it reaches Middle, which the Tab and arrow test depends on.
    /// </summary>
    private sealed class Holdable : WorldFocusable
    {
        public bool Held;
        public readonly List<string> Actions = new();
        public override UiRect? FocusRect => new UiRect(100, 1300, 80, 80);
        public override bool HoldsFocus => Held;

        /// <summary>
        /// Records what it is given, adding " fine" only to directions, so Shift with another key
        /// leaves the plain action name. Returning true claims the action, Press toggles the hold
        /// and Back ends it.
        /// </summary>
        public override bool OnFocusAction(InputAction action, bool fine)
        {
            Actions.Add(action + (fine && KeyBindings.IsDirection(action) ? " fine" : ""));
            if (action == InputAction.Press) Held = !Held;
            if (action == InputAction.Back) Held = false;
            return true;
        }
    }
}
