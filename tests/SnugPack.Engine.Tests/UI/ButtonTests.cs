/*
 * Tests how a Button turns pointer and touch input into clicks, states and looks. xunit makes a
 * new instance of the class for each test, so each starts with a fresh harness, a canvas and one
 * 300 by 150 button in the middle of the screen. Input goes in through the harness, which steps
 * frames so that the UI can react. Results come out through the shared click list, the button's
 * flags, or the drawables the UI collects.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly EngineHarness _h = new();
    /// <summary>
    /// The handlers added by Ui.Button append the button's name here, so the list shows which
    /// buttons clicked, how often and in what order.
    /// </summary>
    private readonly List<string> _clicks = new();
    private readonly SceneObject _canvas;
    private readonly Button _play;

    public ButtonTests()
    {
        _canvas = Ui.Canvas(_h);
        _play = Ui.Button(_canvas, "Play", Vector2.Zero, _clicks);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Worked out afresh on each read from the button's current screen rectangle.
    /// </summary>
    private Vector2 PlayCenter => Ui.Center(_h, _play.Owner);

    [Fact]
    public void A_press_released_over_the_same_button_clicks_once()
    {
        _h.Click(_play.Owner);
        // The extra frames would show a click that repeats after the release.
        _h.Step(3);
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void Moving_off_before_the_release_cancels_the_click_and_the_pressed_look()
    {
        _h.PressAtScreen(PlayCenter);
        Assert.True(_play.IsPressed);
        Assert.Equal(SelectableState.Pressed, _play.State);

        // The button reaches only 75 px above and below its centre, so 400 px is well off it.
        // IsHeld lasts from press to release, while IsPressed also needs the pointer to be over
        // the button.
        _h.DragToScreen(PlayCenter + new Vector2(0, 400));
        Assert.True(_play.IsHeld);
        Assert.False(_play.IsPressed);
        _h.Release();

        Assert.Empty(_clicks);
        Assert.False(_play.IsHeld);
    }

    [Fact]
    public void Moving_off_and_back_before_the_release_still_clicks()
    {
        _h.PressAtScreen(PlayCenter);
        _h.DragToScreen(PlayCenter + new Vector2(0, 400), 2);
        _h.DragToScreen(PlayCenter, 2);
        Assert.True(_play.IsPressed);
        _h.Release();
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void A_press_that_began_elsewhere_clicks_neither_button()
    {
        // The centres are 500 units apart and each button is 150 tall, so the two do not overlap
        // and the press belongs to Other alone.
        var other = Ui.Button(_canvas, "Other", new Vector2(0, 500), _clicks);
        _h.PressAtScreen(Ui.Center(_h, other.Owner));
        _h.DragToScreen(PlayCenter);
        _h.Release();
        _h.PressAtScreen(new Vector2(50, 50)); // empty screen
        _h.DragToScreen(PlayCenter);
        _h.Release();

        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_nor_look_pressed()
    {
        _play.Interactable = false;
        _h.PressAtScreen(PlayCenter);
        Assert.False(_play.IsPressed);
        Assert.Equal(SelectableState.Disabled, _play.State);
        _h.Release();
        Assert.Empty(_clicks);

        _play.Interactable = true;
        _h.PressAtScreen(PlayCenter);
        // Interactable counts at the release too: a press that began on an enabled button is
        // dropped if the button has been switched off by then.
        _play.Interactable = false; // switched off during the press
        _h.Release();
        Assert.Empty(_clicks);

        // A normal click afterwards shows that the two dropped presses left nothing behind that
        // blocks the button.
        _play.Interactable = true;
        _h.Click(_play.Owner);
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void A_press_on_a_picture_inside_the_button_clicks_it()
    {
        var icon = Ui.Image(_play.Owner, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        // The hit is the icon's image, not the button's own, so the click below has to find its
        // way up from the icon to the button that holds it.
        Assert.Same(icon.GetComponent<UiImage>(), _h.Runtime.Ui.HitTest(PlayCenter));
        _h.Click(icon);
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_handler_and_the_frame_go_on()
    {
        // Put ahead of the recording handler from the constructor, so "Play" reaches the list only
        // if the calls go on after the throw.
        _play.OnClick.Insert(0, () => throw new InvalidOperationException("broken handler"));
        var frames = _h.Runtime.Time.FrameCount;

        _h.Click(_play.Owner);
        _h.Step();

        Assert.Equal(["Play"], _clicks);
        Assert.True(_h.Log.Contains("Button.OnClick on 'Play' threw InvalidOperationException: broken handler", LogLevel.Error));
        // Click takes two frames, press and release, and Step adds the third.
        Assert.Equal(frames + 3, _h.Runtime.Time.FrameCount);
    }

    [Fact]
    public void A_cancelled_touch_over_the_button_does_not_click()
    {
        _h.Input.QueueTouchBegan(0, PlayCenter);
        _h.Step();
        // Queued touches are taken in by the next step, hence a step after each one. The cancel
        // ends the hold without a click, and the ordinary touch that follows shows the button
        // still works.
        _h.Input.QueueTouchCancelled(0, PlayCenter);
        _h.Step();
        Assert.Empty(_clicks);
        Assert.False(_play.IsHeld);

        _h.Input.QueueTouchBegan(0, PlayCenter);
        _h.Step();
        _h.Input.QueueTouchEnded(0, PlayCenter);
        _h.Step();
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void Pressed_buttons_draw_smaller_and_darker_and_spring_back_after_the_release()
    {
        var image = _play.GetComponent<UiImage>()!;
        image.Color = new Color(1f, 0.5f, 0.2f);
        var label = new SceneObject("Label");
        label.AddComponent<UiText>().Color = Color.White;
        // The label has no RectTransform, so it fills the button and its drawn width can be
        // compared with the button's own.
        label.SetParent(_play.Owner, false);

        _h.PressAtScreen(PlayCenter);
        var pressed = Drawables();
        Assert.Equal(300 * 0.94f, pressed[0].PixelRect.Width, 3);
        // Each colour channel is multiplied by 0.9: 1, 0.5 and 0.2 become 0.9, 0.45 and 0.18. The
        // width goes from 300 to 300 * 0.94 = 282.
        Assert.Equal(new Color(0.9f, 0.45f, 0.18f), Round(pressed[0].Color));
        Assert.Equal(Color.White, pressed[1].Color); // only the target graphic darkens
        Assert.Equal(300 * 0.94f, pressed[1].PixelRect.Width, 3); // children scale with the button
        Assert.All(pressed, d => Assert.Equal(SelectableState.Pressed, d.State));

        _h.Release();
        var springing = Drawables()[0].PixelRect.Width;
        // Release steps one frame, so the button is still on its way back. The upper bound of
        // 299.9 rules out a jump straight to full size.
        Assert.InRange(springing, 300 * 0.94f, 299.9f);
        _h.StepSeconds(0.15f);
        var back = Drawables()[0];
        Assert.Equal(300f, back.PixelRect.Width, 3);
        Assert.Equal(new Color(1f, 0.5f, 0.2f), back.Color);
        Assert.Equal(new Vector2(540, 960), back.PixelRect.Center);
    }

    [Fact]
    public void Disabled_buttons_draw_faded_with_their_children()
    {
        var label = new SceneObject("Label");
        label.AddComponent<UiText>().Color = Color.White;
        label.SetParent(_play.Owner, false);
        _play.Interactable = false;

        var d = Drawables();

        // Unlike the pressed tint, which leaves the label alone, the fade reaches the children:
        // the label's alpha of 1 is drawn as 0.45.
        Assert.Equal(0.45f, d[0].Color.A, 4);
        Assert.Equal(0.45f, d[1].Color.A, 4);
        Assert.All(d, x => Assert.Equal(SelectableState.Disabled, x.State));
    }

    [Fact]
    public void The_mouse_over_a_button_highlights_it()
    {
        _h.Input.QueuePointerMove(PlayCenter);
        _h.Step();
        Assert.True(_play.IsHovered);
        Assert.Equal(SelectableState.Highlighted, _play.State);
        Assert.Same(_play, _h.Runtime.Ui.HoveredSelectable);

        _h.Input.QueuePointerMove(new Vector2(10, 10));
        _h.Step();
        Assert.False(_play.IsHovered);
        Assert.Equal(SelectableState.Normal, _play.State);
    }

    /// <summary>
    /// Returns a new list on each call, so a snapshot taken while pressed keeps its values after
    /// later frames. The button comes at index 0 and its label at index 1, because a parent is
    /// listed before its children.
    /// </summary>
    private List<UiDrawable> Drawables()
    {
        var l = new List<UiDrawable>();
        _h.Runtime.Ui.CollectDrawables(l);
        return l;
    }

    /// <summary>
    /// Products such as 0.2 * 0.9 are not exact in floats, so colours are rounded to four places
    /// before they are compared for equality.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4));
}
