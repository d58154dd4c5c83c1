/*
 * Drives the access settings through a SceneWorld, either by clicking the settings button or by
 * seeding the store as the world is built. The effects are then read from the running scene: the
 * UI's text scale, the label, the squash of a dropped item and the speed of its flight back. One
 * test instead measures the scene's own font sizes on a small screen.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Scene;

/// <summary>Reduced motion and the text size: pressed in the settings, kept in the store, in force on the scene.</summary>
public sealed class AccessSettingsTests
{
    [Fact]
    public void The_text_size_button_cycles_100_125_150_keeps_it_in_the_store_and_scales_every_text()
    {
        using var s = new SceneWorld();
        var rt = s.World.Rt;
        s.Click("Game/Menu/Content/SettingsButton");
        var label = s.Get("Game/MenuSettings/Panel/TextSize").GetComponentInChildren<UiText>()!;
        Assert.Equal("Text: 100%", label.Text);
        var seen = new List<(int, float, string)>();
        for (int i = 0; i < 3; i++)
        {
            s.Click("Game/MenuSettings/Panel/TextSize", 0.1f);
            // Store, UI scale and label are captured together after each press, so a press that
            // updates only one or two of them fails.
            seen.Add((rt.Store.GetInt(AccessSettings.TextSizeKey), rt.Ui.TextScale, label.Text));
        }
        Assert.Equal([(125, 1.25f, "Text: 125%"), (150, 1.5f, "Text: 150%"), (100, 1f, "Text: 100%")], seen);
        Assert.Equal(label.FontSize, label.ScaledFontSize);
    }

    /// <summary>
    /// A value outside the range falls back to 100 and is not clamped to the nearest size: 1000
    /// gives 100, not 150.
    /// </summary>
    [Theory]
    [InlineData(150, 150)]
    [InlineData(125, 125)]
    [InlineData(90, 100)]
    [InlineData(1000, 100)]
    public void A_stored_text_size_is_in_force_from_the_start_and_one_out_of_range_reads_as_100(int stored, int used)
    {
        using var s = new SceneWorld(store: st => st.SetInt(AccessSettings.TextSizeKey, stored));
        Assert.Equal(used / 100f, s.World.Rt.Ui.TextScale);
    }

    [Fact]
    public void At_360_by_640_every_text_of_the_scene_is_at_least_12_pixels_high()
    {
        using var s = new SceneWorld();
        s.H.Camera.ScreenSize = new Vector2(360, 640);
        s.H.Step();
        var small = new List<string>();
        foreach (var t in s.World.Rt.FindAll<UiText>(includeInactive: true))
        {
            // Only text under a canvas has a scale factor to turn its font size into pixels; a
            // size of 24 at factor 0.5 gives exactly 12 and passes.
            if (t.Owner.GetComponentInParent<Canvas>() is not { } canvas) continue;
            var px = t.FontSize * canvas.ScaleFactor;
            if (px < 12f) small.Add($"{t.Owner.Name} '{t.Text}' {px:0.0} px");
        }
        Assert.Empty(small);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_drops_without_the_squash_and_flies_back_twice_as_fast(bool reduced)
    {
        using var s = new SceneWorld(store: st => st.SetInt(AccessSettings.ReducedMotionKey, reduced ? 1 : 0));
        var f = s.Flow;
        s.Click("Game/Menu/Content/Play", 1.5f);
        s.H.StepUntil(() => f.Pack!.box?.GetComponent<Animator>()?.CurrentStateName == "idle", 300);
        s.H.StepSeconds(1f);
        s.H.Key(Key.Tab);
        var item = ((Component)s.H.Runtime.Ui.Focus.Focused!).Owner;
        var look = item.GetComponent<ItemLook>()!;
        s.H.Key(Key.Enter);
        s.H.Key(Key.Right);
        s.H.Key(Key.Enter);
        // The item has just been picked up, nudged right and dropped by keys. A negative
        // SquashTime means that no squash is running.
        Assert.Equal(reduced, look.SquashTime < 0f);

        var drag = item.GetComponent<DragAndDrop>()!;
        // The item is put one unit from its place and the return is started by hand, so the
        // distance flown is one minus what remains after two frames of 1/60 s.
        item.Transform.Position = drag.originalPlace + new Vector3(1f, 0, 0);
        drag.returningToOriginalPlace = true;
        s.H.Step(2);
        var moved = 1f - MathF.Abs(item.Transform.Position.X - drag.originalPlace.X);
        Assert.Equal(2 * DragAndDrop.ReturnSpeed * (reduced ? AccessSettings.FlightSpeedUp : 1f) / 60f, moved, 2);
    }
}
