/*
 * Plays short animation clips whose events carry the name of an AnimEvent method, and checks that
 * the flow controller did the matching work. Fire builds the animated object, and the event goes
 * from the Animator to the AnimEvent relay on the same object, which looks up through the parents
 * for the controller and calls it. Where the object hangs therefore decides the outcome: under the
 * scene root, inside the level instance, or under a loose object with no controller. Results are
 * read from the controller's screens and from the log, where failed event calls show up.
 */
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Flow;

/// <summary>Animation events reach the flow controller through the relay on the animated object.</summary>
public sealed class RelayTests : IDisposable
{
    private readonly PlayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Fires <paramref name="eventName"/> from a one-shot clip on a new object under <paramref name="parent"/>.</summary>
    private AnimEvent Fire(SceneObject parent, string eventName)
    {
        var o = new SceneObject("Animated " + eventName, parent);
        // The relay and the Animator have to sit on one object, because the event is matched by
        // name against the methods of the components there.
        var relay = o.AddComponent<AnimEvent>();
        var clip = AnimationClip.Build(eventName, 0.05f).Event(0.01f, eventName);
        o.AddComponent<Animator>().Controller = AnimatorController.Build(eventName).State("Run", clip);
        // Six frames carry the clip past its event at 0.01 s, so callers can check the effect as
        // soon as Fire returns.
        _world.Harness.Step(6);
        return relay;
    }

    [Theory]
    [InlineData(nameof(AnimEvent.ThemeSelect))]
    [InlineData(nameof(AnimEvent.BackToThemeSelect))]
    [InlineData(nameof(AnimEvent.BackFromLevelSelect))]
    [InlineData(nameof(AnimEvent.SettingsButton))]
    [InlineData(nameof(AnimEvent.SettingsExit))]
    [InlineData(nameof(AnimEvent.MenuButton))]
    [InlineData(nameof(AnimEvent.MenuExit))]
    [InlineData(nameof(AnimEvent.TransitionUIEnable))]
    [InlineData(nameof(AnimEvent.TransitionUIDisable))]
    [InlineData(nameof(AnimEvent.Play))]
    [InlineData(nameof(AnimEvent.Home))]
    [InlineData(nameof(AnimEvent.Hintbutton))]
    [InlineData(nameof(AnimEvent.ParticlesOn))]
    [InlineData(nameof(AnimEvent.WinUIOut))]
    [InlineData(nameof(AnimEvent.ScaleUpSpawn))]
    public void A_named_animation_event_runs_the_controller_operation_of_that_name(string eventName)
    {
        // Level 3 differs from the default 1, so the Play row shows that the stored level was
        // started.
        _world.Store.SetInt(LevelChange.CurrentLevelKey, 3);
        var scene = FlowLevels.Scene(FlowLevels.Make(4)).Start(_world);
        var f = scene.Flow;
        // Each operation starts from a state it changes.
        switch (eventName)
        {
            case nameof(AnimEvent.BackFromLevelSelect): f.menuUI!.SetActive(false); f.themeSelectUI!.SetActive(true); break;
            case nameof(AnimEvent.SettingsExit): f.menuSettingsUI!.SetActive(true); break;
            case nameof(AnimEvent.MenuExit): f.Play(); f.inGameSettingsUI!.SetActive(true); break;
            case nameof(AnimEvent.TransitionUIEnable): f.transitionUI!.SetActive(false); break;
            // These four act on a running level, so one is started first.
            case nameof(AnimEvent.Home) or nameof(AnimEvent.Hintbutton) or nameof(AnimEvent.ParticlesOn) or nameof(AnimEvent.MenuButton): f.Play(); break;
        }
        var before = f.levelClone;

        Fire(scene.Root, eventName);

        // There is no default case: a row without a case of its own meets only the two log checks
        // below the switch.
        switch (eventName)
        {
            case nameof(AnimEvent.ThemeSelect) or nameof(AnimEvent.BackToThemeSelect): Assert.True(f.themeSelectUI!.IsShowing); break;
            case nameof(AnimEvent.BackFromLevelSelect): Assert.True(f.menuUI!.IsShowing); Assert.False(f.themeSelectUI!.ActiveSelf); break;
            case nameof(AnimEvent.SettingsButton): Assert.True(f.menuSettingsUI!.IsShowing); break;
            case nameof(AnimEvent.SettingsExit): Assert.False(f.menuSettingsUI!.ActiveSelf); break;
            case nameof(AnimEvent.MenuButton): Assert.True(f.inGameSettingsUI!.IsShowing); break;
            case nameof(AnimEvent.MenuExit): Assert.False(f.inGameSettingsUI!.ActiveSelf); break;
            case nameof(AnimEvent.TransitionUIEnable): Assert.True(f.transitionUI!.ActiveSelf); break;
            case nameof(AnimEvent.TransitionUIDisable): Assert.False(f.transitionUI!.ActiveSelf); break;
            case nameof(AnimEvent.Play): Assert.Equal("Level3", f.levelClone!.Name); break;
            case nameof(AnimEvent.Home): Assert.False(f.HasInstance); Assert.True(f.menuUI!.IsShowing); break;
            case nameof(AnimEvent.Hintbutton): Assert.Equal(1, f.hintsUsed); break;
            case nameof(AnimEvent.ParticlesOn): Assert.True(f.particleEffect!.ActiveSelf); break;
            // No case above starts a level for these two, so before is null and must still be
            // null: the relay takes the event, but no instance appears and the menu stays as it
            // was.
            case nameof(AnimEvent.WinUIOut) or nameof(AnimEvent.ScaleUpSpawn): Assert.Same(before, f.levelClone); Assert.Equal("Menu,Title", string.Join(",", new[] { f.menuUI, f.titleUI, f.themeSelectUI }.Where(o => o!.IsShowing).Select(o => o!.Name))); break;
        }
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(" threw ", StringComparison.Ordinal));
        // The event reached the relay: an operation with no method only warns, and would pass the checks above.
        Assert.DoesNotContain(_world.Log.Lines, l => l.Text.Contains("no component there has a method", StringComparison.Ordinal));
    }

    [Fact]
    public void A_relay_inside_the_level_instance_finds_the_controller_above_it()
    {
        var scene = Stage.Play(_world, FlowLevels.Make(3));
        var relay = Fire(scene.Flow.levelClone!, "ThemeSelect");
        // levelChange holds the controller's scene object, here the root, not the LevelChange
        // component.
        Assert.Same(scene.Root, relay.levelChange);
        Assert.True(scene.Flow.themeSelectUI!.IsShowing);
    }

    [Fact]
    public void A_relay_with_no_controller_above_it_does_nothing()
    {
        var loose = _world.Harness.Add(new SceneObject("Loose"));
        var relay = Fire(loose, "Play");
        // These are called directly, not through an event, so an exception here would fail the
        // test at once instead of reaching the log.
        relay.NextLevel();
        relay.LevelBoxOut();
        relay.TransitionUIEnable();
        Assert.Null(relay.levelChange);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(" threw ", StringComparison.Ordinal));
    }
}
