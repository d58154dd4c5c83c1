/*
 * Checks that the wiring fills the scene references which LevelChange and its MenuButtons expose,
 * and that the popup table, the wiring's popups and the flow agree. Reflection finds the
 * references by member type, so a new public member of a listed type is checked without a change
 * here. The full GameWorld and the smaller FlowScene go through the same helpers, and the failure
 * cases wire altered copies of a good wiring.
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
    /// Matched against the exact declared type: a member declared as a subclass or as a list of
    /// scene objects is passed over unless its type is added here.
    /// </summary>
    private static readonly Type[] SceneTypes = [typeof(SceneObject), typeof(SceneObject[]), typeof(Sprite), typeof(AudioClip), typeof(AudioSource)];

    // Fields and the read-only views over the wiring's records alike.
    private static IEnumerable<(string Name, Func<object, object?> Get)> SceneMembers(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => SceneTypes.Contains(f.FieldType))
            .Select(f => (f.Name, (Func<object, object?>)f.GetValue))
            .Concat(t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => SceneTypes.Contains(p.PropertyType) && p.GetIndexParameters().Length == 0)
                .Select(p => (p.Name, (Func<object, object?>)p.GetValue)))
            .Where(m => !SetInPlay.Contains(m.Name));

    /// <summary>
    /// An empty array counts as unset, just like null. Names come out with the flow's own first and
    /// those of its menu buttons after them, prefixed; flow.menuButtons must exist, since its
    /// members are read through it.
    /// </summary>
    private static List<string> Unset(LevelChange flow)
    {
        bool Empty(object? v) => v == null || v is Array { Length: 0 };
        return SceneMembers(typeof(LevelChange)).Where(m => Empty(m.Get(flow))).Select(m => m.Name)
            .Concat(SceneMembers(typeof(MenuButtons)).Where(m => Empty(m.Get(flow.menuButtons))).Select(m => "menuButtons." + m.Name))
            .ToList();
    }

    [Fact]
    public void The_game_scene_leaves_no_scene_reference_of_the_flow_unset_and_the_tests_scene_only_the_sounds_it_has_no_use_for()
    {
        using var world = new GameWorld();
        Assert.Empty(Unset(world.Flow));

        var plain = new FlowScene([new SceneObject("Level1")]);
        // The list is compared whole and in order, so it fails both when another reference is left
        // unset and when one of these becomes set.
        Assert.Equal(["menuButtons.SFXSource", "menuButtons.OnSFX", "menuButtons.OffSFX", "menuButtons.MusicSource", "menuButtons.musicOn", "menuButtons.musicOff"],
            Unset(plain.Flow));
    }

    [Fact]
    public void Every_popup_of_the_table_is_built_and_wired_by_its_id_in_both_scenes()
    {
        using var world = new GameWorld();
        var plain = new FlowScene([new SceneObject("Level1")]);
        // Every id has its one row, in the table's order.
        Assert.Equal(Enum.GetValues<PopupId>(), Popups.All.Select(r => r.Id));
        foreach (var flow in new[] { world.Flow, plain.Flow })
        {
            Assert.All(Popups.All, r => Assert.Equal(r.Name, flow.Popups[r.Id]!.Name));
            // The flow's own names of the popups read the service.
            var named = new (SceneObject? Field, PopupId Id)[]
            {
                (flow.prePackedItemUI, PopupId.PrePacked), (flow.secondBoxUI, PopupId.SecondBox), (flow.forgotItemUI, PopupId.ForgotItem),
                (flow.hintUI, PopupId.HintTutorial), (flow.errorUI, PopupId.Error), (flow.comingSoonUI, PopupId.ComingSoon),
            };
            // Identity is compared, not the name, so a second object with the same name in the
            // flow's field would fail.
            Assert.All(named, n => Assert.Same(flow.Popups[n.Id], n.Field));
        }
    }

    [Fact]
    public void A_popup_missing_from_the_wiring_or_without_a_row_fails_at_once_naming_it()
    {
        var plain = new FlowScene([new SceneObject("Level1")]);
        var wiring = plain.Wiring;
        // A filtered copy leaves the scene's own wiring intact for the second half, and wiring
        // into a new LevelChange keeps the failure away from the scene's flow.
        var missing = wiring.Popups.Where(p => p.Key != PopupId.Error).ToDictionary();
        var e = Assert.Throws<InvalidOperationException>(() => (wiring with { Popups = missing }).Wire(new LevelChange()));
        Assert.Contains("no popup 'Error'", e.Message);

        var extra = wiring.Popups.ToDictionary();
        // C# lets an enum hold a number that has no member, which gives an id without a row; the
        // message must then carry the number itself.
        extra[(PopupId)99] = new SceneObject("Surprise");
        e = Assert.Throws<InvalidOperationException>(() => (wiring with { Popups = extra }).Wire(new LevelChange()));
        Assert.Contains("99", e.Message);
    }
}
