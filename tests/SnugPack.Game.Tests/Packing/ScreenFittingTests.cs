using System.Numerics;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Packing;

/// <summary>ScreenBoundaries on the default camera: a view of half-extents W = 2.8125 and H = 5.</summary>
public sealed class ScreenFittingTests : IDisposable
{
    private const float W = 2.8125f, H = 5f;
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    private SceneObject Fitted(float half, Vector2 at)
    {
        var o = new SceneObject("Fitted");
        if (half > 0) o.AddComponent<PolygonCollider>().Points = LevelTemplateBuilder.Rectangle(half, half);
        o.AddComponent<ScreenBoundaries>();
        _world.Harness.Add(o);
        _world.Harness.Step();
        o.Transform.Position = new Vector3(at, 0);
        _world.Harness.Step();
        return o;
    }

    [Fact]
    public void The_bounds_are_twice_the_bottom_left_corner_and_the_top_right_corner()
    {
        var bounds = Fitted(0.5f, Vector2.Zero).GetComponent<ScreenBoundaries>()!;

        Assert.Equal(new Vector2(-2 * W, -2 * H), bounds.ScreenBoundsMin);
        Assert.Equal(new Vector2(W, H), bounds.ScreenBoundsMax);
    }

    [Theory]
    // A contact area's box keeps 0.1 from the sides, 0.75 from the top, and 0.1 (1.25 with the banner) from the bottom.
    [InlineData(0.5f, false, 10, 0, W - 0.1f - 0.5f, 0)]
    [InlineData(0.5f, false, -10, 0, -W + 0.1f + 0.5f, 0)]
    [InlineData(0.5f, false, 0, -20, 0, -H + 0.1f + 0.5f)]
    [InlineData(0.5f, true, 0, -20, 0, -H + 1.25f + 0.5f)]
    [InlineData(0.5f, false, 0, 20, 0, H - 0.75f - 0.5f)]
    [InlineData(0.5f, true, 0, 20, 0, H - 0.75f - 0.5f)]
    [InlineData(0.5f, true, 1, 1, 1, 1)]
    // Larger than the window: the left and bottom edges win.
    [InlineData(6f, false, 0, 0, -W + 0.1f + 6, -H + 0.1f + 6)]
    // Without a contact area the position keeps 0.5 from the sides, 1.5 from the bottom and 1.25 from the top.
    [InlineData(0f, false, 10, 10, W - 0.5f, H - 1.25f)]
    [InlineData(0f, true, -10, -10, -W + 0.5f, -H + 1.5f)]
    public void Objects_are_kept_inside_the_window(float half, bool banner, float x, float y, float expectedX, float expectedY)
    {
        _world.SetBanner(banner);
        var o = Fitted(half, new Vector2(x, y));

        Assert.Equal(expectedX, o.Transform.Position.X, 3);
        Assert.Equal(expectedY, o.Transform.Position.Y, 3);
        Assert.Equal(0f, o.Transform.Position.Z);
    }

    [Fact]
    public void A_dragged_item_stops_at_the_right_edge_and_above_the_banner()
    {
        var level = new LevelTemplateBuilder();
        level.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
        level.AddItem("A", new(0, 2)).AddComponent<ScreenBoundaries>();
        var scene = Stage.Play(_world, level);
        _world.SetBanner(true);
        var a = scene.Get("A");
        var area = a.GetComponent<PolygonCollider>()!;

        _world.Harness.PressAt(a.XY());
        _world.Harness.DragTo(new Vector2(W + 2, 1));
        Assert.Equal(W - 0.1f, area.Bounds.Max.X, 3);
        _world.Harness.DragTo(new Vector2(0, -H - 2));
        Assert.Equal(-H + 1.25f, area.Bounds.Min.Y, 3);
        _world.Harness.Release();
    }
}
