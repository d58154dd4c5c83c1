/*
 * Plays real levels in a GameWorld at three screen shapes and compares where things lie with what
 * LevelLayout computes from the level data. Each test finds a suitable shipped level by its
 * features, not by number, lets the world settle, and then compares collider outlines in world
 * space point by point.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Content;

/// <summary>
/// The level validator measures levels through <see cref="LevelLayout"/>; these tests hold it to what the packing play
/// really does at each sample screen shape, so moving a spawn point or changing the layout factor in the play code
/// fails here instead of leaving the validator checking a different game.
/// </summary>
public class LevelLayoutTests
{
    /// <summary>
    /// Width over height gives aspects of about 0.43, 0.56 and 0.75, from a tall phone to a tablet,
    /// so the layout factor is tried across its range of use.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1080, 2520 }, { 1080, 1920 }, { 1080, 1440 } };

    /// <summary>
    /// The largest distance, in world units, at which two points still count as the same.
    /// </summary>
    private const float Close = 1e-3f;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Containers_items_hint_places_and_the_forgotten_item_lie_where_the_layout_says(int width, int height)
    {
        var forgottenLevel = Enumerable.Range(1, LevelFile.CountLevels(ShippedContent.Root)).First(n => ShippedContent.Level(n).ThereIsOneMore != null);
        using var w = new GameWorld(resumeLevel: forgottenLevel, screen: new Vector2(width, height));
        w.Settle(1.5f);
        var level = ShippedContent.Level(forgottenLevel);
        var a = LevelLayout.Factor(w.Rt.Camera.Aspect);
        // Compared exactly: play and layout must share one formula, and a small drift here would
        // move every position below.
        Assert.Equal(PackGeometry.LayoutFactor(w.Rt), a);

        var box = w.Pack.box!;
        AssertOutline(LevelLayout.ContainerInner(level.Containers[0], a), World(box), "container");
        foreach (var data in level.Items)
        {
            // Items are matched by name, so names must be unique within the level or Single
            // throws.
            var item = w.Pack.itemsToPack.Single(i => i.Name == data.Name);
            var def = w.Content.Catalogue.Find(data.ItemId)!;
            AssertOutline(LevelLayout.ItemAt(data, def, data.Start, a), World(item), data.Name + " at its start");
            var place = item.GetComponent<HintItem>()!.hintPosition!;
            Assert.Equal(LevelLayout.HintPlace(data, a), GameWorld.Xy(place), new Tolerance());
        }

        // A copy is walked because placing the last item can bring the forgotten one into
        // itemsToPack, and a list that changes during a foreach throws.
        foreach (var item in w.Pack.itemsToPack.ToList()) w.PlaceAtHint(item);
        Assert.True(w.Flow.forgotItemUI!.IsShowing, "the forgotten item did not come");
        w.ClosePopup(w.Flow.forgotItemUI);
        w.Settle(1f);
        var f = level.ThereIsOneMore!;
        // The forgotten item is added at the end of the list. It is measured at its spawn point,
        // before anyone drags it.
        var extra = w.Pack.itemsToPack[^1];
        AssertOutline(LevelLayout.ForgottenAt(f, w.Content.Catalogue.Find(f.ItemId)!, LevelLayout.ForgottenItemSpawn, a), World(extra), "the forgotten item");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_pre_packed_item_stays_exactly_where_it_was_authored(int width, int height)
    {
        var n = Enumerable.Range(1, LevelFile.CountLevels(ShippedContent.Root)).First(k => ShippedContent.Level(k).PrePackedItem);
        using var w = new GameWorld(resumeLevel: n, screen: new Vector2(width, height));
        w.Settle(1.5f);
        var a = LevelLayout.Factor(w.Rt.Camera.Aspect);
        var data = ShippedContent.Level(n).Items.Single(i => i.PrePacked);
        var item = w.Pack.itemsToPack.Single(i => i.Name == data.Name);
        // A pre-packed item is measured at its hint place, since that is where it starts.
        AssertOutline(LevelLayout.ItemAt(data, w.Content.Catalogue.Find(data.ItemId)!, data.Hint, a), World(item), data.Name);
    }

    /// <summary>
    /// Collider points are local to the object; its transform brings them to world space in the
    /// same order, which the point-by-point comparison relies on.
    /// </summary>
    private static Vector2[] World(SceneObject o) =>
        o.GetComponent<PolygonCollider>()!.Points.Select(p => o.Transform.TransformPoint(p)).ToArray();

    private static void AssertOutline(Vector2[] expected, Vector2[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) < Close, $"{what}: point {i} is {actual[i]} in play, {expected[i]} by the layout");
    }

    private sealed class Tolerance : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < Close;
        /// <summary>
        /// Nearly equal vectors must share a hash code, and rounding cannot promise that, so one
        /// constant leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
