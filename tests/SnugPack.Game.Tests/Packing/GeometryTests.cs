/*
 * Checks the arithmetic and outline helpers behind the packing levels: the layout factor, straight
 * moves, position equality and closed edge outlines. Most cases call PackGeometry directly; the
 * edge maker and the container rims need a world, because their work happens when an object is
 * added or a level is instantiated.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Packing;

public sealed class GeometryTests
{
    [Theory]
    [InlineData(0.5625f, 1.047375f)]
    [InlineData(0.5f, 1.064f)]
    [InlineData(0.75f, 0.9975f)]
    public void The_layout_factor_follows_the_camera_aspect(float aspect, float expected) =>
        Assert.Equal(expected, PackGeometry.LayoutFactor(aspect), 6);

    [Fact]
    public void The_layout_constant_is_one_unit_in_the_last_place_above_nine_tenths()
    {
        Assert.Equal(0x3F666667, BitConverter.SingleToInt32Bits(PackGeometry.NinePlusUlp));
        // Adding one to the bits of a positive float gives the next larger float, so the constant
        // must not be shortened to 0.9f.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.9f) + 1, BitConverter.SingleToInt32Bits(PackGeometry.NinePlusUlp));
    }

    /// <summary>
    /// The second case is 5 units away with a limit of 2.5, so it goes halfway. The third has 0.05
    /// left, less than the limit, and takes the target itself. The last has no distance at all and
    /// must not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 3f, 4f, 2.5f, 1.5f, 2f)]
    [InlineData(1f, 1f, 1.05f, 1f, 0.1f, 1.05f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0.1f, 1f, 1f)]
    public void A_straight_move_goes_at_most_its_distance_and_lands_exactly(float x, float y, float tx, float ty, float max, float ex, float ey) =>
        Assert.Equal(new Vector3(ex, ey, 0), PackGeometry.MoveTowards(new(x, y, 0), new(tx, ty, 0), max));

    [Fact]
    public void Positions_are_the_same_below_a_squared_distance_of_one_ten_billionth()
    {
        // The limit applies to the squared distance: 0.000009 squared is about 8.1e-11, under
        // 1e-10, while 0.0001 squared is 1e-8, over it.
        Assert.True(PackGeometry.Same(new Vector3(1, 2, 3), new Vector3(1, 2, 3.000009f)));
        Assert.False(PackGeometry.Same(new Vector3(1, 2, 3), new Vector3(1, 2, 3.0001f)));
    }

    [Fact]
    public void The_edge_maker_closes_the_polygon_outline_and_logs_it()
    {
        using var world = new PlayWorld(services: false);
        var o = new SceneObject("Shelf");
        o.AddComponent<PolygonCollider>().Points = [new(0, 0), new(2, 0), new(1, 1)];
        o.AddComponent<edgeMaker>();
        // No step follows, so the outline is built as the object is added. Three corners give four
        // edge points, the first repeated to close the loop.
        world.Harness.Add(o);

        var edge = o.GetComponent<EdgeCollider>()!;
        Assert.Equal([new(0, 0), new(2, 0), new(1, 1), new(0, 0)], edge.Points);
        Assert.True(edge.IsLoop);
        Assert.Contains(world.Log.Lines, l => l.Text == "(0, 0) (2, 0) (1, 1) (0, 0)");
    }

    [Fact]
    public void An_object_without_a_polygon_area_gets_the_default_one_before_its_outline()
    {
        var o = new SceneObject("Bare");
        // Called on an object with no collider: the default polygon must be added first, as the
        // outline is copied from its points.
        var edge = PackGeometry.AddClosedOutline(o);

        var square = PolygonCollider.DefaultOutline();
        Assert.Equal(square, o.GetComponent<PolygonCollider>()!.Points);
        Assert.Equal([.. square, square[0]], edge.Points);
    }

    [Fact]
    public void Both_containers_get_closed_rims_and_the_layout_scale_when_the_level_is_created()
    {
        using var world = new PlayWorld(services: false);
        var level = new LevelTemplateBuilder();
        level.AddBox(new Vector2(-1, -1), new Vector2(1, 1));
        level.AddSecondBox(new Vector2(1.5f, -1), new Vector2(0.5f, 0.5f));
        var place = level.AddHintPlace("Place", new Vector2(1, 2));

        var copy = world.Rt.Instantiate(level.Root);
        var pack = copy.GetComponent<PackScript>()!;

        var factor = PackGeometry.LayoutFactor(world.Rt.Camera.Aspect);
        foreach (var box in new[] { pack.box!, pack.secondBox! })
        {
            var rim = box.GetComponent<EdgeCollider>()!.Points;
            // One point more than the polygon, with the last equal to the first: a rim left open
            // would have a gap along one side.
            Assert.Equal(box.GetComponent<PolygonCollider>()!.PointCount + 1, rim.Length);
            Assert.Equal(rim[0], rim[^1]);
            Assert.Equal(new Vector3(factor, factor, factor), box.Transform.LocalScale);
        }
        // The container grows around its own place and only its scale takes the factor, while the
        // hint place below has its position multiplied.
        Assert.Equal(new Vector3(-1, -1, 0), pack.box!.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0) * factor, pack.hintPosition[0].Transform.Position);
        Assert.Null(place.GetComponent<EdgeCollider>());
    }
}
