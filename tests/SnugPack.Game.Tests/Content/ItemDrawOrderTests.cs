using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>Which item pictures draw over which, in the real game scene: as the renderer orders them.</summary>
public class ItemDrawOrderTests
{
    // The renderer's order: lower sorting order first, then tree order (a stable sort of the tree walk).
    private static int DrawnAt(GameWorld w, SceneObject item)
    {
        var look = item.GetComponent<ItemLook>()!.Look!;
        var order = w.Rt.FindAll<SpriteRenderer>().Select((r, i) => (r, i)).OrderBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r).ToList();
        return order.IndexOf(look);
    }

    [Fact]
    public void The_item_put_down_last_draws_over_the_items_put_down_before_it()
    {
        using var w = new GameWorld();
        w.PressPlay();
        var items = w.Pack.itemsToPack.ToList();
        var (earlier, later) = (items[^2], items[^1]);

        // Put down against their order in the scene: the one put down last must still lie on top.
        w.PlaceAtHint(later);
        w.PlaceAtHint(earlier);
        Assert.True(DrawnAt(w, earlier) > DrawnAt(w, later), $"{earlier.Name}, put down last, draws under {later.Name}");

        w.PlaceAtHint(later);
        Assert.True(DrawnAt(w, later) > DrawnAt(w, earlier), $"{later.Name}, put down again, draws under {earlier.Name}");
        Assert.All(new[] { earlier, later }, i => Assert.True(i.GetComponent<ItemLook>()!.Look!.SortingOrder < SpriteRenderer.OverUiOrder));
    }

    [Fact]
    public void After_a_hint_the_locked_item_stays_under_the_interface_and_the_ads()
    {
        using var w = new GameWorld(store: s => s.SetInt("highest_unlocked", 5));
        w.OpenLevelFromMenu(5);
        var locked = w.Pack.itemsToPack.Single(i => i.GetComponent<DragAndDrop>() is { prePacked: true });
        w.Settle(LevelChange.HintCooldownAdsOff + 1f);
        w.Harness.Click(w.Flow.hintButton!);
        w.Settle(3f);
        Assert.True(w.Flow.hintsUsed > 0, "the hint was not taken");

        Assert.True(locked.GetComponent<ItemLook>()!.Look!.SortingOrder < SpriteRenderer.OverUiOrder,
            "the locked item draws in the layer over the interface after the hint");
        Assert.True(DrawnAt(w, locked) >= 0);
    }
}
