/*
 * Guards the wiring between LevelChange and the scene objects it drives, for the real game scene
 * and for the small FlowScene other tests use. Reflection collects the reference fields, so a
 * newly added public field of a listed type is checked without editing the tests. The popup tests
 * then compare the wiring with the Popups table, in both directions.
 */
using System.Reflection;
using SnugPack.Engine;
using SnugPack.Game.Tests.Content;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Scene;

public class FlowWiringTests
{
    // The flow's references to its scene: what the wiring fills (the level instance and the item to trash come in play).
    private static readonly string[] SetInPlay = [nameof(LevelChange.activeLevel), nameof(LevelChange.levelClone), nameof(LevelChange.objectToTrash)];

    /// <summary>
    /// Matches exact field types only: a reference declared as another type, such as a list, passes
    /// unnoticed until it is added here.
    /// </summary>
    private static IEnumerable<FieldInfo> SceneFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(SceneObject) || f.FieldType == typeof(SceneObject[]) || f.FieldType == typeof(Sprite)
                || f.FieldType == typeof(AudioClip) || f.FieldType == typeof(AudioSource))
            .Where(f => !SetInPlay.Contains(f.Name));

    /// <summary>
    /// Names the fields still null or holding a zero-length array. An array with null entries
    /// counts as set.
    /// </summary>
    private static List<string> Unset(LevelChange flow)
    {
        bool Empty(object? v) => v == null || v is Array { Length: 0 };
        return SceneFields(typeof(LevelChange)).Where(f => Empty(f.GetValue(flow))).Select(f => f.Name)
            .Concat(SceneFields(typeof(MenuButtons)).Where(f => Empty(f.GetValue(flow.menuButtons))).Select(f => "menuButtons." + f.Name))
            .ToList();
    }

    [Fact]
    public void The_game_scene_leaves_no_scene_reference_of_the_flow_unset_and_the_tests_scene_only_the_sounds_it_has_no_use_for()
    {
        using var world = new GameWorld();
        Assert.Empty(Unset(world.Flow));

        var plain = new FlowScene([new SceneObject("Level1")]);
        Assert.Equal(["menuButtons.SFXSource", "menuButtons.OnSFX", "menuButtons.OffSFX", "menuButtons.MusicSource", "menuButtons.musicOn", "menuButtons.musicOff"],
            Unset(plain.Flow));
    }

    [Fact]
    public void Each_popup_of_the_table_is_wired_to_its_own_field_in_both_scenes()
    {
        using var world = new GameWorld();
        var plain = new FlowScene([new SceneObject("Level1")]);
        foreach (var flow in new[] { world.Flow, plain.Flow })
        {
            var popupFields = new[] { flow.prePackedItemUI, flow.secondBoxUI, flow.forgotItemUI, flow.hintUI, flow.errorUI, flow.comingSoonUI };
            // Compared by position, so the array above has to follow the row order of Popups.All;
            // two swapped fields fail here.
            Assert.Equal(Popups.All.Select(r => r.Name), popupFields.Select(o => o!.Name));
        }
    }

    [Fact]
    public void A_popup_missing_from_the_wiring_or_without_a_row_fails_at_once_naming_it()
    {
        var plain = new FlowScene([new SceneObject("Level1")]);
        var wiring = plain.Wiring;
        var missing = wiring.Popups.Where(p => p.Key != "Error").ToDictionary();
        // The with expression copies the wiring and ToDictionary copied the popups, so plain's own
        // wiring stays complete for the second half.
        var e = Assert.Throws<InvalidOperationException>(() => (wiring with { Popups = missing }).Wire(new LevelChange()));
        Assert.Contains("no popup 'Error'", e.Message);

        var extra = wiring.Popups.ToDictionary();
        extra["Surprise"] = new SceneObject("Surprise");
        e = Assert.Throws<InvalidOperationException>(() => (wiring with { Popups = extra }).Wire(new LevelChange()));
        Assert.Contains("Surprise", e.Message);
    }
}
