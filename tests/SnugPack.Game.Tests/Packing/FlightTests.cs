/*
 * Checks the two flights that move an item without a finger, and the tutorial hand. Each test
 * builds a level, starts play, sets a flag such as returningToOriginalPlace or hintActive, and
 * counts frames until the component clears it. When both flags are set the return flight runs
 * first and the hint flight follows. The frame counts assume 60 steps a second.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Packing;

/// <summary>The flight back to the start place and the hint flight to the solution place.</summary>
public sealed class FlightTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A is the item under test; Outside is left alone, so one item remains unpacked even after A
    /// is in. The hint place has no effect until AddHint ties an item to it.
    /// </summary>
    private static LevelTemplateBuilder Level(out SceneObject item, out SceneObject place)
    {
        var level = new LevelTemplateBuilder();
        level.AddBox(new Vector2(0, -1), new Vector2(1.5f, 1f));
        item = level.AddItem("A", new(-1.5f, 3));
        level.AddItem("Outside", new(1.5f, 3));
        place = level.AddHintPlace("PlaceA", new(0.5f, -1));
        return level;
    }

    [Fact]
    public void A_return_flight_from_five_units_away_lands_exactly_on_the_start_place_after_half_a_second()
    {
        var scene = Stage.Play(_world, Level(out _, out _), Level(out _, out _));
        var a = scene.Get("A");
        var drag = a.GetComponent<DragAndDrop>()!;
        var start = drag.originalPlace;
        a.Transform.Position = start + new Vector3(5, 0, 0);
        drag.returningToOriginalPlace = true;

        // Five units in half a second is 30 frames of 1/6 unit. After 29 frames about 0.167 is
        // left, hence the bound of 0.2; the two steps below allow one frame of slack.
        _world.Harness.Step(29);
        Assert.True(drag.returningToOriginalPlace);
        Assert.True(Vector3.Distance(a.Transform.Position, start) is > 0f and < 0.2f);

        _world.Harness.Step(2);
        Assert.False(drag.returningToOriginalPlace);
        Assert.Equal(start, a.Transform.Position);
    }

    [Fact]
    public void A_hinted_item_waits_for_its_return_flight_then_flies_to_its_place_and_is_packed()
    {
        var level = Level(out var item, out var place);
        level.AddHint(item, place);
        var scene = Stage.Play(_world, level, Level(out _, out _));
        // The hint sound plays through the hint button, which shows once a hint is offered.
        scene.Flow.hintAvailable = true;
        scene.Flow.hintButton!.SetActive(true);
        var a = scene.Get("A");
        var drag = a.GetComponent<DragAndDrop>()!;
        var hint = a.GetComponent<HintItem>()!;
        var start = drag.originalPlace;
        var target = scene.Get("PlaceA").Transform.Position;
        // The place was built at x 0.5, and the level scales its position when created, so the
        // target must be read from the running scene.
        Assert.Equal(0.5f * scene.Pack.Aspect, target.X, 5);

        a.Transform.Position = start + new Vector3(-1, -3, 0);
        drag.returningToOriginalPlace = true;
        // Both flights are requested at once; the loop below checks that the hint leaves the item
        // alone until it is back.
        hint.hintActive = true;
        var returnFrames = 0;
        while (drag.returningToOriginalPlace)
        {
            _world.Harness.Step();
            if (!drag.returningToOriginalPlace) break;
            // Straight back along the offset, with no pull toward the solution place.
            var off = a.Transform.Position - start;
            // The cross product with the starting offset (-1, -3) is zero only on the line back:
            // an offset of (-0.5, -1.5) gives 1.5 - 1.5 = 0. A pull toward the target would make
            // it grow.
            Assert.True(MathF.Abs(off.X * -3 - off.Y * -1) < 1e-3f, $"off the line back at {a.Transform.Position}");
            Assert.False(a.GetComponent<PolygonCollider>()!.Enabled);
            // Also ends the loop with a failure if the item never arrives.
            Assert.True(++returnFrames < 30);
        }
        // The hint flight may take its first step in the frame the return flight lands.
        var left = Vector3.Distance(a.Transform.Position, target);
        // The distance already covered is either nothing or at most one hint step, 5/60 or about
        // 0.083 units, with a small tolerance for rounding.
        Assert.InRange(Vector3.Distance(start, target) - left, -1e-4f, 5f / 60f + 1e-4f);

        // At 5 units a second, a remaining distance of 4 takes 48 frames. Two frames short of that
        // the item must still be flying, and one frame beyond it must have landed.
        var flight = (int)MathF.Ceiling(left / 5f * 60f);
        _world.Harness.Step(flight - 2);
        Assert.True(hint.hintActive);
        Assert.False(hint.itemHinted);
        _world.Harness.Step(3);

        Assert.False(hint.hintActive);
        Assert.True(hint.itemHinted);
        Assert.True(drag.itemHinted);
        Assert.Equal(target, a.Transform.Position);
        Assert.Equal(1, _world.Rt.Audio.CountPlays(scene.Art.Hint));
        // The collider comes back and the item counts as packed a few frames after landing. The
        // sound is counted again below to show that it did not repeat.
        _world.Harness.Step(6);
        Assert.True(a.GetComponent<PolygonCollider>()!.Enabled);
        Assert.True(scene.Pack.itemsWin[0]);
        Assert.Equal(1, _world.Rt.Audio.CountPlays(scene.Art.Hint));
    }

    [Fact]
    public void An_item_without_a_solution_place_never_moves_and_is_never_hinted()
    {
        var scene = Stage.Play(_world, Level(out var item, out _), Level(out _, out _));
        var a = scene.Get("A");
        // The level never called AddHint, so the component is added by hand and has no place to
        // fly to; even with hintActive set it must do nothing.
        var hint = a.AddComponent<HintItem>();
        hint.hintActive = true;
        var at = a.Transform.Position;

        _world.Harness.Step(30);

        Assert.Equal(at, a.Transform.Position);
        Assert.False(hint.itemHinted);
        Assert.True(a.GetComponent<PolygonCollider>()!.Enabled);
    }

    [Fact]
    public void The_tutorial_hand_glides_toward_the_box_and_restarts_at_the_item_every_two_seconds()
    {
        var level = Level(out var item, out _);
        var handTemplate = level.AddTutorialHand(item);
        handTemplate.SetActive(true);
        var scene = new FlowScene([level.Root, Level(out _, out _).Root], level.Art).Start(_world);
        scene.Flow.Play();
        var hand = scene.Get("Hand");
        var box = scene.Pack.box!.Transform.Position;
        var anchor = scene.Get("A").Transform;

        // Just before the two-second restart, when the hand is at its closest to the box.
        _world.Harness.StepSeconds(1.9f);
        var nearBox = Vector3.Distance(hand.Transform.Position, box);
        Assert.True(nearBox < 0.25f * Vector3.Distance(anchor.Position, box));
        // Now at 2.05 seconds, just past the restart, so the hand must be far from the box again.
        _world.Harness.StepSeconds(0.15f);
        Assert.True(Vector3.Distance(hand.Transform.Position, box) > 3 * nearBox, "the hand jumped back to the item");
    }
}
