/*
 * Checks the picture that ItemLook draws for an item through separate renderers for look, shadow,
 * rim mark and glow. The item's own renderer is switched off but still carries the sprite and tint
 * chosen by the drag rules, and the look follows them. Effects change only the child pictures, so
 * the item's own transform stays as the packing rules left it. Each test plays a short drag or
 * waits, then reads the children frame by frame.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Packing;

/// <summary>The item's visible picture: lift while held, squash after a good drop, shake after a wrong one, pulse glow.</summary>
public sealed class ItemLookTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the level from the given items, each with an ItemLook and the shared rim sprite, and
    /// adds a second level with only a box after it.
    /// </summary>
    private FlowScene Play(params (string Name, Vector2 At)[] items)
    {
        var level = new LevelTemplateBuilder();
        level.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
        foreach (var (name, at) in items) level.AddItem(name, at).AddComponent<ItemLook>().rimMarkSprite = Rim;
        var other = new LevelTemplateBuilder();
        other.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
        return Stage.Play(_world, level, other);
    }

    /// <summary>
    /// One shared instance, so a test can check by reference that the rim mark shows this very
    /// sprite.
    /// </summary>
    private static readonly Sprite Rim = TestArt.Picture("rim");

    [Fact]
    public void A_held_item_lifts_with_a_shadow_over_the_UI_while_its_own_placement_and_picture_rules_stay()
    {
        var scene = Play(("A", new(-1.5f, 3)), ("B", new(1.5f, 3)));
        var a = scene.Get("A");
        var look = a.GetComponent<ItemLook>()!;
        var ownScale = a.Transform.LocalScale;
        // The item's own renderer is off, so the child draws the picture in its place, at the same
        // sorting order. The shadow exists at rest but has no sprite.
        Assert.False(a.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(LevelTemplateBuilderOrder(a), look.Look!.SortingOrder);
        Assert.Null(look.Shadow!.Sprite);

        _world.Harness.PressAt(a.XY());
        _world.Harness.DragTo(new Vector2(0, -1));
        // Gives the lift time to reach its full scale, which is compared to three decimals below.
        _world.Harness.Step(10);

        // The lift is applied to the child alone; scaling the item itself would change its own
        // placement.
        Assert.Equal(ownScale, a.Transform.LocalScale);
        Assert.Equal(ItemLook.LiftScale, look.Look.Transform.LocalScale.X, 3);
        Assert.Same(scene.Art.Green, look.Look.Sprite); // the picture rule's choice, shown by the child
        Assert.Same(scene.Art.Green, look.Shadow.Sprite);
        Assert.Equal(ItemLook.ShadowAlpha, look.Shadow.Color.A, 3);
        Assert.True(look.Shadow.Transform.Position.Y < look.Look.Transform.Position.Y);
        Assert.True(look.Look.SortingOrder >= SpriteRenderer.OverUiOrder);
        Assert.True(look.Shadow.SortingOrder >= SpriteRenderer.OverUiOrder);
        _world.Harness.Release();
    }

    private static int LevelTemplateBuilderOrder(SceneObject item) => item.GetComponent<SpriteRenderer>()!.SortingOrder;

    [Fact]
    public void A_good_drop_squashes_from_0_95_back_to_1_in_0_12_s_and_comes_down_from_over_the_UI()
    {
        var scene = Play(("A", new(-1.5f, 3)), ("B", new(1.5f, 3)));
        var a = scene.Get("A");
        var look = a.GetComponent<ItemLook>()!;
        _world.Harness.PressAt(a.XY());
        _world.Harness.DragTo(new Vector2(0, -1));
        _world.Harness.Step(10);
        _world.Harness.Release();
        // One frame after the release the squash is running but not finished, so the height must
        // lie between SquashFrom and 0.99. A time of -1 means that an effect is idle, 0 or more
        // that it runs.
        _world.Harness.Step();

        Assert.True(look.SquashTime >= 0f);
        var y = look.Look!.Transform.LocalScale.Y;
        Assert.InRange(y, ItemLook.SquashFrom, 0.99f);
        Assert.True(look.Look.Transform.LocalScale.X > 1f); // flattened, not shrunk
        Assert.Equal(-1f, look.ShakeTime);

        // A few frames beyond the end of the squash. The scale must then be exactly one, with no
        // remainder that would add up over repeated drops.
        _world.Harness.StepSeconds(ItemLook.SquashSeconds + 0.05f);
        Assert.Equal(-1f, look.SquashTime);
        Assert.Equal(Vector3.One, look.Look.Transform.LocalScale);
        Assert.True(look.Look.SortingOrder < SpriteRenderer.OverUiOrder);
        Assert.Null(look.Shadow!.Sprite);
        Assert.Null(look.RimMark!.Sprite);
        Assert.True(scene.Pack.itemsWin[0]);
    }

    [Fact]
    public void A_wrong_drop_shakes_once_within_0_05_units_and_comes_to_rest()
    {
        var scene = Play(("A", new(-1.5f, 3)), ("B", new(1.5f, 3)));
        var a = scene.Get("A");
        var look = a.GetComponent<ItemLook>()!;
        _world.Harness.PressAt(a.XY());
        // Puts the item's centre on the right rim, so it lies across the edge and the drop counts
        // as wrong.
        _world.Harness.DragTo(new Vector2(scene.RightRim(), -1));
        _world.Harness.Step(4);
        _world.Harness.Release();

        var offsets = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            _world.Harness.Step();
            // Measured against the item itself, so only the shake shows up and not any movement of
            // the item.
            offsets.Add(look.Look!.Transform.Position.X - a.Transform.Position.X);
        }
        Assert.True(a.GetComponent<DragAndDrop>()!.isRed);
        // Both signs must occur, so the picture really swings to either side, while the amplitude
        // bounds every frame.
        Assert.Contains(offsets, d => d > 0.01f);
        Assert.Contains(offsets, d => d < -0.01f);
        Assert.All(offsets, d => Assert.InRange(d, -ItemLook.ShakeAmplitude - 1e-4f, ItemLook.ShakeAmplitude + 1e-4f));
        Assert.Equal(-1f, look.ShakeTime);
        Assert.Equal(0f, offsets[^1], 4);
        Assert.Same(scene.Art.Red, look.Look!.Sprite);
        // The rim shows where it is crossed, not only the item.
        Assert.Same(Rim, look.RimMark!.Sprite);
        // The mark sits at the rim's x and within half a unit of the item's height, where the
        // crossing is.
        Assert.Equal(scene.RightRim(), look.RimMark.Transform.Position.X, 2);
        Assert.InRange(look.RimMark.Transform.Position.Y, a.Transform.Position.Y - 0.5f, a.Transform.Position.Y + 0.5f);
        Assert.True(look.RimMark.SortingOrder > LevelBuilder.LidOrder);
    }

    [Fact]
    public void The_pulse_of_the_missing_item_brightens_it_instead_of_darkening()
    {
        // With a single item in the level, that item is the one still missing and so the one that
        // pulses.
        var scene = Play(("A", new(-1.5f, 3)));
        var a = scene.Get("A");
        var look = a.GetComponent<ItemLook>()!;
        _world.Harness.StepSeconds(DragAndDrop.PulseDelay);
        // Waits up to 60 frames for the tint to fall to 0.8; the check after the loop tells a
        // dimmed tint from a loop that ran out.
        for (int i = 0; i < 60 && a.Tint().R > 0.8f; i++) _world.Harness.Step();

        Assert.True(a.Tint().R <= 0.8f); // the pulse rule still dims the item's own tint
        // The look ignores the dimmed tint and stays white. The brightening comes from an additive
        // copy of the same sprite on top.
        Assert.Equal(Color.White, look.Look!.Color);
        Assert.True(look.Glow!.Additive);
        Assert.Same(look.Look.Sprite, look.Glow.Sprite);
        Assert.True(look.Glow.Color.A > 0f);
        Assert.True(look.Look.Transform.LocalScale.X > 1f);
    }
}
