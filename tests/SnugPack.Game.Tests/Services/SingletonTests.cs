/*
 * Checks the registration rules of Singleton, the base of the facade, FirebaseSystem and the
 * cross-promotion dialog. A service registers when its object is live and showing in a runtime,
 * and the first of its class stays registered. A later one is marked with doNotClear and its
 * object is destroyed at the end of the frame. Registrations are kept per runtime and per class,
 * and the static Instance answers for the runtime whose loop is running, so the tests read it
 * through the Current helper. Where a removal is expected, the test must step the runtime before
 * looking.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Services;

public class SingletonTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { Log = new Log { WriteToConsole = false } });

    // The static instance as the service code sees it: from inside the runtime's loop.
    private static T? Current<T>(Runtime rt) where T : Singleton<T> => rt.RunOnLoop(() => Singleton<T>.Instance);

    [Fact]
    public void Instance_is_none_before_any_service_object_exists()
    {
        using var rt = NewRuntime();
        Assert.Null(Current<GameInterface>(rt));
        Assert.Null(Current<FirebaseSystem>(rt));
        // a template is not live: it registers nothing
        new SceneObject("template").AddComponent<FirebaseSystem>();
        Assert.Null(Current<FirebaseSystem>(rt));
    }

    [Fact]
    public void A_scene_load_with_a_second_facade_removes_the_newcomer_and_keeps_the_first_registered()
    {
        using var rt = NewRuntime();
        var first = rt.Add(StartupObject()).GetComponent<GameInterface>()!;
        first.iCurrentLevel = 42; // state the newcomer must not disturb
        // The builder makes a new start-up object at each load, which is how a scene entered again
        // brings a second facade.
        rt.Scenes.Register("startup", b => b.Add(StartupObject()));

        Assert.True(rt.Scenes.Load("startup"));
        // the newcomer is created and marked but still there until the end of the frame
        var newcomer = rt.FindAll<GameInterface>().Single(g => g != first);
        // The flag tells the newcomer's own removal to leave the registration alone. Without it,
        // the duplicate on its way out would clear the entry that belongs to the first facade.
        Assert.True(newcomer.doNotClear);
        Assert.True(newcomer.Owner.IsPendingDestroy);
        Assert.Same(first, Current<GameInterface>(rt));

        rt.Step(1 / 60f);
        Assert.True(newcomer.Owner.IsDestroyed);
        Assert.False(newcomer.doNotClear); // cleared by its own removal
        Assert.Same(first, Current<GameInterface>(rt));
        Assert.False(first.Owner.IsDestroyed); // survived the scene load
        Assert.Equal(42, first.iCurrentLevel);
        // the duplicate's whole object went, its notification scheduler with it
        Assert.Single(rt.FindAll<MobileNotificationManager>());
    }

    [Fact]
    public void Duplicates_created_together_leave_the_first_one_registered()
    {
        using var rt = NewRuntime();
        var scene = new SceneObject("scene");
        // Both services are attached while their parent is outside the runtime, so neither
        // registers yet. Adding the parent creates them together, and the child attached first
        // wins.
        var a = new SceneObject("a", scene).AddComponent<FirebaseSystem>();
        var b = new SceneObject("b", scene).AddComponent<FirebaseSystem>();
        rt.Add(scene);
        rt.Step(1 / 60f);
        Assert.Same(a, Current<FirebaseSystem>(rt));
        Assert.True(b.Owner.IsDestroyed);
        Assert.False(scene.IsDestroyed); // only the duplicate's own object is removed
    }

    [Fact]
    public void Destroying_the_registered_instance_clears_it_and_a_later_one_registers()
    {
        using var rt = NewRuntime();
        var first = rt.Add(new SceneObject("fb1")).AddComponent<FirebaseSystem>();
        Assert.Same(first, Current<FirebaseSystem>(rt));

        // The opposite of a duplicate: the registered instance has doNotClear unset, so its
        // removal empties the slot and the next service to appear takes it without being treated
        // as a duplicate.
        rt.Destroy(first.Owner);
        Assert.Same(first, Current<FirebaseSystem>(rt)); // removal waits for the end of the frame
        rt.Step(1 / 60f);
        Assert.Null(Current<FirebaseSystem>(rt));

        var second = rt.Add(new SceneObject("fb2")).AddComponent<FirebaseSystem>();
        Assert.Same(second, Current<FirebaseSystem>(rt));
        Assert.False(second.doNotClear);
    }

    [Fact]
    public void Each_service_class_has_its_own_registration()
    {
        // Two services share one object. If registration were not kept by class, the second would
        // count as a duplicate and take the object, with the first service on it, away.
        using var rt = NewRuntime();
        var o = rt.Add(new SceneObject("both"));
        var fb = o.AddComponent<FirebaseSystem>();
        var dialog = o.AddComponent<CrossPromoDialog>();
        rt.Step(1 / 60f);
        Assert.Same(fb, Current<FirebaseSystem>(rt));
        Assert.Same(dialog, Current<CrossPromoDialog>(rt));
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Registrations_belong_to_their_runtime_and_the_static_instance_to_the_loop_running()
    {
        using var rt1 = NewRuntime();
        var a = rt1.Add(new SceneObject("a")).AddComponent<FirebaseSystem>();
        using var rt2 = NewRuntime();
        Assert.Null(Current<FirebaseSystem>(rt2));
        var b = rt2.Add(new SceneObject("b")).AddComponent<FirebaseSystem>();
        Assert.False(b.doNotClear); // not a duplicate of rt1's instance
        Assert.Same(b, Current<FirebaseSystem>(rt2));
        Assert.Same(a, Current<FirebaseSystem>(rt1));
        Assert.Same(a, FirebaseSystem.In(rt1));
        // Outside any loop no runtime is current; a loop run inside another gives the outer one back after.
        Assert.Null(Singleton<FirebaseSystem>.Instance);
        // Current opens rt2's loop inside rt1's. The second assertion shows that leaving the inner
        // loop restores rt1 as the current runtime.
        rt1.RunOnLoop(() =>
        {
            Assert.Same(b, Current<FirebaseSystem>(rt2));
            Assert.Same(a, Singleton<FirebaseSystem>.Instance);
        });
    }

    [Fact]
    public void A_service_registers_when_its_object_first_shows()
    {
        using var rt = NewRuntime();
        var o = new SceneObject("hidden");
        // Hidden before the component is added, so its creation hook does not run even once the
        // object is in the runtime. Registration waits for SetActive(true) and then takes place at
        // once, without a step.
        o.SetActive(false);
        var fb = o.AddComponent<FirebaseSystem>();
        rt.Add(o);
        Assert.Null(Current<FirebaseSystem>(rt));
        o.SetActive(true);
        Assert.Same(fb, Current<FirebaseSystem>(rt));
    }

    /// <summary>
    /// The compiler accepts this class because the constraint concerns only the type argument, and
    /// FirebaseSystemStandIn satisfies it. The mismatch can therefore be caught only when the
    /// component is created.
    /// </summary>
    private sealed class Misdeclared : Singleton<FirebaseSystemStandIn> { }
    private sealed class FirebaseSystemStandIn : Singleton<FirebaseSystemStandIn> { }

    [Fact]
    public void A_service_whose_type_argument_is_another_class_fails_loudly()
    {
        using var rt = NewRuntime();
        rt.Add(new SceneObject("wrong")).AddComponent<Misdeclared>();
        Assert.Contains(rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Misdeclared on 'wrong' derives from Singleton<FirebaseSystemStandIn>"));
        Assert.Null(Current<FirebaseSystemStandIn>(rt));
    }

    /// <summary>
    /// Builds the facade together with its notification scheduler on one object that no runtime
    /// owns yet. Nothing registers until a caller adds it, and destroying a duplicate removes both
    /// components.
    /// </summary>
    private static SceneObject StartupObject()
    {
        var o = new SceneObject("GameInterface");
        o.AddComponent<GameInterface>();
        o.AddComponent<MobileNotificationManager>();
        return o;
    }
}
