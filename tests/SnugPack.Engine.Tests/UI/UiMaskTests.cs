/*
 * Tests UiMask through the two places where clipping shows: the Clip rectangle carried by each
 * drawable, and HitTest. Expected clips are taken from ScreenRectOf on the masks themselves, so
 * they do not depend on hand-worked pixels.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.UI;

/// <summary>A mask clips what lies under it: drawing and presses, nested masks to their overlap.</summary>
public sealed class UiMaskTests : IDisposable
{
    private readonly EngineHarness _h = new();

    /// <summary>
    /// At this size the canvas scale is 1, so canvas units and pixels are the same length in these
    /// tests.
    /// </summary>
    public UiMaskTests() => _h.Camera.ScreenSize = new Vector2(1080, 1920);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Under_a_mask_drawing_carries_its_rectangle_and_presses_outside_it_miss()
    {
        var canvas = Ui.Canvas(_h);
        var window = Ui.Image(canvas, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), raycast: false);
        window.AddComponent<UiMask>();
        // A long strip, mostly outside the window, that takes presses.
        var strip = Ui.Image(window, "Strip", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 1200));
        var outside = Ui.Image(canvas, "Free", new Vector2(0.5f, 0.5f), new Vector2(0, 500), new Vector2(100, 100), raycast: false);
        _h.Step();

        var drawn = new List<UiDrawable>();
        _h.Runtime.Ui.CollectDrawables(drawn);
        var clip = _h.Runtime.Ui.ScreenRectOf(window)!.Value;
        Assert.Null(drawn.Single(d => d.Element.Owner == window).Clip); // the mask does not clip itself
        Assert.Equal(clip, drawn.Single(d => d.Element.Owner == strip).Clip);
        Assert.Null(drawn.Single(d => d.Element.Owner == outside).Clip);

        var centre = clip.Center;
        Assert.Same(strip, _h.Runtime.Ui.HitTest(centre)?.Owner);
        // The strip reaches 600 px from the centre and the window only 200, so at 400 px it is the
        // mask alone that makes the press miss.
        Assert.Null(_h.Runtime.Ui.HitTest(centre + new Vector2(0, 400))); // on the strip, outside the window
    }

    [Fact]
    public void A_mask_inside_a_mask_clips_to_their_overlap()
    {
        var canvas = Ui.Canvas(_h);
        var outer = Ui.Element(canvas, "Outer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        outer.AddComponent<UiMask>();
        // Outer covers x 340 to 740 and inner, shifted right by 200, covers 540 to 940. They share
        // 540 to 740, so the clip takes its left edge from inner and its right edge from outer, as
        // checked below. The picture spans 715 to 765 and crosses that right edge.
        var inner = Ui.Element(outer, "Inner", new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(400, 200));
        inner.AddComponent<UiMask>();
        var pic = Ui.Image(inner, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        _h.Step();

        var drawn = new List<UiDrawable>();
        _h.Runtime.Ui.CollectDrawables(drawn);
        var a = _h.Runtime.Ui.ScreenRectOf(outer)!.Value;
        var b = _h.Runtime.Ui.ScreenRectOf(inner)!.Value;
        var clip = drawn.Single(d => d.Element.Owner == pic).Clip!.Value;
        Assert.Equal(a.Intersect(b), clip);
        Assert.Equal(a.Max.X, clip.Max.X, 3);
        Assert.Equal(b.X, clip.X, 3);
    }
}
