/*
 * Tests Toggle and Slider, the controls that hold a value, both from pointer input and from code.
 * The two Make methods build a control on the shared canvas and attach a list that records its
 * change events. The tests then compare three things that must agree: the value, the events, and
 * the visible part, which is the checkmark or the fill.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.UI;

public sealed class ToggleAndSliderTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly SceneObject _canvas;

    public ToggleAndSliderTests() => _canvas = Ui.Canvas(_h);

    public void Dispose() => _h.Dispose();

    private Toggle MakeToggle(List<bool> events, bool on = false)
    {
        var o = Ui.Image(_canvas, "Consent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(132, 132));
        var check = Ui.Image(o, "Checkmark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), raycast: false);
        var t = o.AddComponent<Toggle>();
        t.Checkmark = check;
        t.IsOn = on;
        // Added after IsOn is set, so the starting state never shows up in the events. The
        // checkmark above takes no presses, which leaves them to the toggle's own image.
        t.OnValueChanged.Add(events.Add);
        return t;
    }

    [Fact]
    public void Clicks_flip_a_toggle_report_each_change_and_show_the_checkmark_only_when_on()
    {
        var events = new List<bool>();
        var t = MakeToggle(events);
        Assert.False(t.Checkmark!.ActiveSelf);

        _h.Click(t.Owner);
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.ActiveSelf);

        _h.Click(t.Owner);
        Assert.False(t.IsOn);
        Assert.False(t.Checkmark.ActiveSelf);
        Assert.Equal([true, false], events);
    }

    [Fact]
    public void Setting_a_toggle_from_code_reports_a_change_only_and_the_silent_setter_reports_nothing()
    {
        var events = new List<bool>();
        var t = MakeToggle(events, on: true);
        Assert.True(t.Checkmark!.ActiveSelf); // set before the handler was added: no event

        // The toggle is already on, so this reports nothing. The next line is the one real change,
        // and the silent setter turns the toggle and its checkmark back on without an event.
        t.IsOn = true;
        t.IsOn = false;
        t.SetIsOnWithoutNotify(true);

        Assert.Equal([false], events);
        Assert.True(t.Checkmark.ActiveSelf);
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_does_not_flip()
    {
        var events = new List<bool>();
        var t = MakeToggle(events);
        t.Interactable = false;
        // The harness does not refuse this click; the press is carried out and the toggle ignores
        // it.
        _h.Click(t.Owner);
        Assert.False(t.IsOn);
        Assert.Empty(events);
    }

    private (Slider Slider, RectTransform Fill, UiRect Screen) MakeSlider(List<float> events)
    {
        var o = Ui.Image(_canvas, "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 60));
        var fill = Ui.Element(o, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        fill.AnchorMin = Vector2.Zero;
        // The fill starts as a strip of no width along the left edge, as tall as the bar. The
        // slider widens it by moving AnchorMax.X to the value's share of the range.
        fill.AnchorMax = new Vector2(0, 1);
        var s = o.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 10;
        s.FillRect = fill;
        s.OnValueChanged.Add(events.Add);
        return (s, fill, _h.Runtime.Ui.ScreenRectOf(o)!.Value);
    }

    [Fact]
    public void Pressing_and_dragging_a_slider_sets_its_value_from_the_pointer_clamped_to_the_range()
    {
        var events = new List<float>();
        var (s, fill, r) = MakeSlider(events);

        // A quarter of the way along a range of 0 to 10 gives 2.5.
        _h.PressAtScreen(new Vector2(r.X + r.Width * 0.25f, r.Center.Y));
        Assert.Equal(2.5f, s.Value, 4);
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);

        // The press began on the slider, so it keeps following the pointer off the bar. Only x
        // counts, and past the right end the value stops at the maximum.
        _h.DragToScreen(new Vector2(r.X + r.Width + 300, r.Center.Y + 200), frames: 1); // beyond the right end, off the bar
        Assert.Equal(10f, s.Value);
        Assert.Equal(1f, fill.AnchorMax.X);
        _h.Release();
        _h.DragToScreen(new Vector2(r.X, r.Center.Y), frames: 2); // no press: nothing changes

        Assert.Equal(10f, s.Value);
        Assert.Equal(2, events.Count);
        Assert.Equal(2.5f, events[0], 4);
        Assert.Equal(10f, events[1]);
    }

    [Fact]
    public void A_slider_set_from_code_is_clamped_rounded_when_whole_and_reports_only_changes()
    {
        var events = new List<float>();
        var (s, fill, _) = MakeSlider(events);

        // 42 is clamped to 10 and reported, and the second 10 changes nothing. With whole numbers
        // on, 3.4 becomes 3 and is reported, 7.6 is set silently, and the normalized 0.5 gives 5,
        // the third and last event.
        s.Value = 42;
        s.Value = 10;
        s.WholeNumbers = true;
        s.Value = 3.4f;
        s.SetValueWithoutNotify(7.6f);
        s.NormalizedValue = 0.5f;

        Assert.Equal([10f, 3f, 5f], events);
        Assert.Equal(0.5f, fill.AnchorMax.X);
        Assert.Equal(5f, s.Value);
    }
}
