using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>The sprite pass's two layers: the world under the UI, and what is raised over it (held items).</summary>
public sealed class SpriteLayerTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static Sprite Picture(string name) => new(new Texture(name, 4, 4), pixelsPerUnit: 4, name: name);

    [Fact]
    public void A_held_item_moves_from_the_world_layer_to_the_layer_drawn_after_the_UI_and_back_on_release()
    {
        var basket = new SceneObject("Basket");
        var lid = basket.AddComponent<SpriteRenderer>();
        lid.Sprite = Picture("lid");
        lid.SortingOrder = LevelBuilder.LidOrder;
        var item = new SceneObject("Item");
        var picture = Picture("item");
        item.AddComponent<SpriteRenderer>().Sprite = picture;
        var drag = item.AddComponent<DragAndDrop>();
        drag.originalSprite = drag.greenSprite = drag.redSprite = picture;
        var look = item.AddComponent<ItemLook>();
        _h.Runtime.Add(basket);
        _h.Runtime.Add(item);
        _h.Step();
        var pass = new SpritePass();

        var under = pass.DrawList(_h.Runtime, overUi: false);
        Assert.Equal([look.Look!, lid], under); // the item's own renderer draws nothing, its look does; the shadow is empty
        Assert.Empty(pass.DrawList(_h.Runtime, overUi: true));

        drag.isBeingHeld = true;
        _h.Step(5);
        Assert.Equal([lid], pass.DrawList(_h.Runtime, overUi: false));
        Assert.Equal([look.Shadow!, look.Look!], pass.DrawList(_h.Runtime, overUi: true)); // shadow first, under the item

        drag.isBeingHeld = false;
        _h.Step(10);
        Assert.Equal([look.Look!, lid], pass.DrawList(_h.Runtime, overUi: false));
        Assert.Empty(pass.DrawList(_h.Runtime, overUi: true));
    }
}
