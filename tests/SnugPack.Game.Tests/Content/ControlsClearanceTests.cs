/*
 * Runs real levels in a GameWorld and compares what is drawn there as rectangles in world
 * coordinates. Interface elements are converted from the screen by WorldRect, sprites are measured
 * by PictureRect, and Overlap compares the two. Settle has to run first, so that the level, the
 * banner and the buttons are in place when they are measured. The last test checks the opposite
 * direction: an item let go behind a button must not stay hidden there.
 */
using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>The hint and trash buttons against the play field: never over a container, never hiding an item.</summary>
public class ControlsClearanceTests
{
    /// <summary>
    /// Screen y grows downwards and world y upwards, so the lower left screen corner, at Y +
    /// Height, becomes Min. The element must have a screen rectangle, or Value throws.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldRect(GameWorld w, SceneObject ui)
    {
        var r = w.Rt.Ui.ScreenRectOf(ui)!.Value;
        var a = w.Rt.Camera.ScreenToWorld(new Vector2(r.X, r.Y + r.Height));
        var b = w.Rt.Camera.ScreenToWorld(new Vector2(r.X + r.Width, r.Y));
        return (a, b);
    }

    /// <summary>
    /// The pivot is a share of the size: a sprite 2 wide at x 3 with pivot 0.5 spans 2 to 4.
    /// Rotation is not taken into account, and the scale must be positive for Min to stay below
    /// Max.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) PictureRect(SceneObject o)
    {
        var r = o.GetComponent<SpriteRenderer>()!;
        var size = r.Sprite!.WorldSize * new Vector2(o.Transform.LossyScale.X, o.Transform.LossyScale.Y);
        var at = new Vector2(o.Transform.Position.X, o.Transform.Position.Y) - r.Sprite.Pivot * size;
        return (at, at + size);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: for 0 to 2 against
    /// 2 to 3, 2 &lt; 2 is false.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_or_without_the_banner_the_shown_hint_and_trash_buttons_cover_no_container(bool banner)
    {
        foreach (var level in new[] { 1, 5, 7, 10 })
        {
            using var w = new GameWorld(resumeLevel: level, ads: new TestAdSettings());
            var ads = AdSystem.In(w.Rt)!;
            ads.bannerVisible = ads.bannerLoaded = banner;
            w.Settle(1.5f);
            // Confirms the precondition; without it the banner case could pass with no banner on
            // the screen and the buttons not lifted.
            Assert.Equal(banner, GameInterface.In(w.Rt)!.IsBannerVisible());
            // Both buttons as their "shown" states place them (lifted over the banner by their safe area), measured
            // before the next frame's animation puts them back where this level's rules want them.
            foreach (var b in new[] { w.Flow.hintButton!, w.Flow.trashButton! })
            {
                b.SetActive(true);
                b.Transform.LocalScale = Vector3.One;
                b.Transform.LocalPosition = Vector3.Zero;
            }
            foreach (var box in new[] { w.Pack.box, w.Pack.secondBox })
            {
                // A level may have no second container.
                if (box == null) continue;
                var body = PictureRect(box.Find("Body")!);
                foreach (var button in new[] { w.Flow.hintButton!, w.Flow.trashButton! })
                    Assert.False(Overlap(WorldRect(w, button), body),
                        $"level {level}, banner {banner}: {button.Name} {WorldRect(w, button)} over {box.Name} {body}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bins_tip_shown_while_an_item_is_held_on_the_trash_level_covers_no_container(bool banner)
    {
        using var w = new GameWorld(resumeLevel: LevelChange.TrashLevel, ads: new TestAdSettings());
        var ads = AdSystem.In(w.Rt)!;
        ads.bannerVisible = ads.bannerLoaded = banner;
        w.Settle(1.5f);
        // Copied with ToList because closing a popup changes the set being walked. An open popup
        // could otherwise take the press meant for the item.
        foreach (var id in w.Flow.Popups.Showing.ToList()) w.ClosePopup(w.Flow.Popups[id]!);
        var item = w.Pack.itemsToPack.First(i => i.GetComponent<DragAndDrop>() is { prePacked: false });
        // The press is kept down until the end of the test, since the tip is expected while the
        // item is held. The wait is the tutorial delay plus one second for the tip to appear.
        w.Harness.PressAt(GameWorld.Grab(item));
        w.Settle(LevelChange.TrashTutorialSeconds + 1f);
        var tip = w.Flow.trashUI!;
        Assert.True(tip.IsShowing, "the bin's tip did not show while an item was held");
        foreach (var box in new[] { w.Pack.box, w.Pack.secondBox })
        {
            if (box == null) continue;
            var body = PictureRect(box.Find("Body")!);
            Assert.False(Overlap(WorldRect(w, tip.Find("Bubble")!), body), $"banner {banner}: the tip {WorldRect(w, tip.Find("Bubble")!)} over {box.Name} {body}");
        }
        w.Harness.Release();
    }

    [Fact]
    public void An_item_dropped_behind_the_hint_button_comes_to_rest_above_it()
    {
        using var w = new GameWorld(resumeLevel: 3);
        w.Settle(1.5f);
        var hint = w.Flow.hintButton!;
        Assert.True(hint.IsShowing);
        w.Settle(0.5f);
        var button = WorldRect(w, hint);
        var item = w.Pack.itemsToPack.First(i => !i.GetComponent<DragAndDrop>()!.prePacked);
        // Aims at the middle of the button, where the item would be hidden if it stayed.
        w.Drag(item, (button.Min + button.Max) / 2);
        w.Settle(0.2f);
        // Measured by the collider and not by the picture: its lowest point must be at or above
        // the button's top edge.
        var area = item.GetComponent<PolygonCollider>()!.Bounds;
        Assert.True(area.Min.Y >= button.Max.Y, $"the item rests at {area.Min.Y}, under the button's top {button.Max.Y}");
        Assert.False(item.GetComponent<DragAndDrop>()!.isBeingHeld);
        // Still reachable: a press on it picks it up.
        w.Harness.PressAt(GameWorld.Xy(item));
        Assert.True(item.GetComponent<DragAndDrop>()!.isBeingHeld);
        w.Harness.Release();
    }
}
