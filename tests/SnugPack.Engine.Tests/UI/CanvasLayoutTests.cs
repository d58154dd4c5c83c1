/*
 * Tests the path from canvas units to pixels and what is then drawn or hit. CanvasScaler turns the
 * screen size into a scale, RectTransform places elements in canvas space and on the screen, and
 * the runtime's Ui uses those rectangles for CollectDrawables and HitTest. Canvas rectangles
 * measure y upwards from the bottom, screen rectangles downwards from the top, so many expected
 * numbers contain a flip against the screen height.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.UI;

public sealed class CanvasLayoutTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The scale is (w / 1080)^(1 - match) * (h / 1920)^match. For 540 x 1920 at 0.5 that is the
    /// square root of 0.5 * 1, or 0.7071. A plain average would give 1.17 instead of 1 for the 1920
    /// x 1080 row at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(2160, 3840, 1f, 2f)]
    [InlineData(1920, 1080, 0f, 1.777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, 1f)] // geometric mean of 16/9 and 9/16
    [InlineData(540, 1920, 0.5f, 0.7071068f)]
    [InlineData(540, 1920, 7f, 1f)] // match is clamped to 1
    public void The_scaler_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void A_bad_reference_or_screen_size_scales_by_one()
    {
        // A zero reference would mean dividing by zero, and a zero screen width would shrink the
        // whole canvas to nothing; both fall back to 1.
        Assert.Equal(1f, new CanvasScaler { ReferenceResolution = Vector2.Zero }.ScaleFor(new Vector2(800, 600)));
        Assert.Equal(1f, new CanvasScaler().ScaleFor(new Vector2(0, 600)));
    }

    // A 150-unit square pinned 40 units in from the top-right corner.
    [Theory]
    [InlineData(1080, 2400, 0f, 890f, 40f, 150f)]     // width matches: 1 px per unit, the canvas is taller
    [InlineData(1080, 2400, 1f, 842.5f, 50f, 187.5f)] // height matches: 1.25 px per unit, the canvas is narrower
    [InlineData(720, 1280, 0f, 593.3333f, 26.66667f, 100f)]
    [InlineData(720, 1280, 1f, 593.3333f, 26.66667f, 100f)] // reference aspect: the match makes no difference
    public void An_element_pinned_to_a_corner_lands_where_the_scaler_puts_it(int w, int h, float match, float x, float y, float size)
    {
        _h.Camera.ScreenSize = new Vector2(w, h);
        var canvas = Ui.Canvas(_h, match: match);
        // The anchor also acts as the pivot here, so the offset of -40 moves the square's own
        // top-right corner. For 1080 x 2400 with match 1 the scale is 2400 / 1920 = 1.25: the size
        // is 187.5, the margin 50, and x is 1080 - 50 - 187.5 = 842.5.
        var corner = Ui.Element(canvas, "Corner", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(150, 150));

        var r = corner.GetComponent<RectTransform>()!.ScreenRect;

        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(size, r.Width, 3);
        Assert.Equal(size, r.Height, 3);
        Assert.Equal(new Vector2(w, h), _h.Runtime.Ui.ScreenSize);
    }

    [Fact]
    public void Stretched_parents_pass_their_rect_down_and_their_scale_scales_children_about_the_pivot()
    {
        var canvas = Ui.Canvas(_h);
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>().Stretch(inset: 40);
        panel.SetParent(canvas, false);
        var child = Ui.Image(panel, "Child", Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50));
        var rt = child.GetComponent<RectTransform>()!;

        // An inset of 40 on each side leaves 1080 - 80 = 1000 by 1920 - 80 = 1840. The child's
        // offset (10, 20) then counts from the panel's corner, which gives (50, 60).
        Assert.Equal(new UiRect(40, 40, 1000, 1840), panel.GetComponent<RectTransform>()!.CanvasRect);
        Assert.Equal(new UiRect(50, 60, 100, 50), rt.CanvasRect);
        // Flipped to screen space, the top edge is 1920 - 60 - 50 = 1810.
        Assert.Equal(new UiRect(50, 1810, 100, 50), rt.ScreenRect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // about the panel's centre (540, 960)
        // Distances from the centre are halved: 540 - 490 / 2 = 295 and 960 - 900 / 2 = 510.
        Assert.Equal(new UiRect(295, 510, 50, 25), rt.CanvasRect);
        Assert.Null(_h.Runtime.Ui.HitTest(new Vector2(60, 1820))); // where it was
        // On the screen the child now covers x 295 to 345 and y 1385 to 1410, so this point is
        // inside it.
        Assert.Same(child.GetComponent<UiImage>(), _h.Runtime.Ui.HitTest(new Vector2(300, 1400)));

        child.Transform.LocalPosition = new Vector3(100, 0, 0); // an offset in the parent's scaled space
        // The 100 units are halved by the panel's scale, so x moves from 295 to 345.
        Assert.Equal(345f, rt.CanvasRect.X, 3);
    }

    [Fact]
    public void A_turned_element_is_pressed_and_drawn_turned()
    {
        var canvas = Ui.Canvas(_h);
        var bar = Ui.Image(canvas, "Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        // The flat bar reaches 50 px above its centre and the upright one 200 px, so a point at
        // 150 px is hit only once the bar has turned.
        var above = new Vector2(540, 960 - 150); // 150 px above the centre: outside the flat bar
        Assert.Null(_h.Runtime.Ui.HitTest(above));

        bar.Transform.LocalRotation = 90;

        Assert.NotNull(_h.Runtime.Ui.HitTest(above));
        var drawables = new List<UiDrawable>();
        _h.Runtime.Ui.CollectDrawables(drawables);
        var d = Assert.Single(drawables);
        Assert.Equal(90f, d.Rotation, 3);
        Assert.Equal(new Vector2(540, 960), d.PivotPixel);
        // PixelRect leaves the turn out, so whoever draws it has to apply Rotation about
        // PivotPixel.
        Assert.Equal(new UiRect(340, 910, 400, 100), d.PixelRect); // unturned rect about the pivot
    }

    [Fact]
    public void Drawables_come_in_canvas_sort_order_then_tree_order_without_hidden_or_disabled_elements()
    {
        var top = Ui.Canvas(_h, "Top", sortingOrder: 5);
        var bottom = Ui.Canvas(_h, "Bottom", sortingOrder: 1);
        Ui.Image(top, "T1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var b1 = Ui.Image(bottom, "B1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var label = new SceneObject("B1Label");
        label.AddComponent<UiText>().Text = "hi";
        label.SetParent(b1, false);
        Ui.Image(bottom, "Hidden", Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SetActive(false);
        Ui.Image(bottom, "Disabled", Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).GetComponent<UiImage>()!.Enabled = false;
        Ui.Image(bottom, "B2", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var overlay = new SceneObject("Overlay");
        var nested = overlay.AddComponent<Canvas>();
        // With its own sorting order of 3, the nested canvas leaves its parent's place at 1 and is
        // drawn after B2 but before T1 at 5.
        nested.OverrideSorting = true;
        nested.SortingOrder = 3;
        overlay.AddComponent<UiImage>();
        overlay.SetParent(bottom, false);

        // Starts with a leftover entry to show that CollectDrawables replaces what is in the list
        // and does not append to it.
        var list = new List<UiDrawable> { default };
        _h.Runtime.Ui.CollectDrawables(list);

        Assert.Equal(["B1", "B1Label", "B2", "Overlay", "T1"], list.Select(d => d.Element.Owner.Name));
        Assert.Equal(new UiRect(535, 955, 10, 10), list[0].PixelRect);
        Assert.Equal(new UiRect(535, 955, 10, 10), list[1].PixelRect); // no RectTransform: fills its parent

        top.GetComponent<Canvas>()!.Enabled = false;
        _h.Runtime.Ui.CollectDrawables(list);
        Assert.DoesNotContain(list, d => d.Element.Owner.Name == "T1");
    }

    [Fact]
    public void The_higher_canvas_takes_the_press_even_when_it_was_added_first()
    {
        // Top is added first on purpose: if the order of adding decided, Back would cover Front
        // and take the hit.
        var top = Ui.Canvas(_h, "Top", sortingOrder: 2);
        var bottom = Ui.Canvas(_h, "Bottom", sortingOrder: 1);
        var front = Ui.Image(top, "Front", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        Ui.Image(bottom, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));

        Assert.Same(front.GetComponent<UiImage>(), _h.Runtime.Ui.HitTest(new Vector2(540, 960)));
    }
}
