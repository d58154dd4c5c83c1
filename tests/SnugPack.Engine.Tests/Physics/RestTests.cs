/*
 * Plays small physics scenes twice, once with steps at rest skipped and once with every step
 * taken, and demands the same outcome step by step. `Play` builds the scene, may disturb it
 * halfway, and writes each object's position, rotation and contact reports into one string per
 * step, along with the number of steps really taken. The first test compares these strings and
 * counts; the second checks that contact reports keep coming while steps are skipped.
 */
using System.Globalization;
using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Engine.Tests.Physics.PhysicsScene;

namespace SnugPack.Engine.Tests.Physics;

/// <summary>A world at rest skips its steps: every scene plays exactly as when every step is taken.</summary>
public class RestTests
{
    /// <summary>
    /// The disturbance comes just before the step with index 30, so 30 steps pass first and 30 are
    /// left to show its effect.
    /// </summary>
    private const int Steps = 60, Disturb = 30;

    /// <summary>A scene built at the start, and what disturbs its rest at step <see cref="Disturb"/>.</summary>
    public static TheoryData<string> Scenes => new()
    {
        "item moved onto another", "item added over another", "item made solid", "body set going", "body let fall",
        "area reshaped", "item taken out", "ball falling", "nothing",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_plays_the_same_with_steps_at_rest_skipped(string scene)
    {
        // About two steps are taken before the disturbance and at most 30 after it, so a skipping
        // run ends near 32, under the bound of 40 below.
        var (skippedRun, taken) = Play(scene, skip: true);
        var (fullRun, all) = Play(scene, skip: false);
        Assert.Equal(Steps, all);
        for (int i = 0; i < Steps; i++) Assert.Equal(fullRun[i], skippedRun[i]);
        // The box and its items lie still before the disturbance: those steps are skipped after two still ones.
        if (scene != "ball falling") Assert.True(taken < Steps - 20, $"{scene}: {taken} of {Steps} steps taken");
        else Assert.Equal(Steps, taken); // a falling ball never rests
    }

    [Fact]
    public void Reports_go_on_while_the_world_rests()
    {
        using var rt = NewRuntime();
        Container(rt, "box", Vector2.Zero, 3, 2);
        var a = Item(rt, "a", new Vector2(-0.4f, 0));
        Item(rt, "b", new Vector2(0.4f, 0));
        rt.Steps(40);
        Assert.True(rt.Physics.StepsTaken < 10, $"{rt.Physics.StepsTaken} steps taken");
        // The octagons reach x = 0.1 and x = -0.1, so they overlap from the start: the first of
        // the 40 steps reports Begin and the other 39 report Stay.
        Assert.Equal(39, a.Log().Count("Stay b.Polygon"));
        Assert.Equal(39, a.Log().Count("Stay box.Polygon"));
    }

    private static (List<string> PerStep, int Taken) Play(string scene, bool skip)
    {
        using var rt = NewRuntime();
        rt.Physics.SkipsAtRest = skip;
        Container(rt, "box", Vector2.Zero, 3, 2);
        var a = Item(rt, "a", new Vector2(-1.5f, 0), Star(10, 0.6f, 0.3f));
        var b = Item(rt, "b", new Vector2(0.5f, 0));
        var ball = new SceneObject("ball");
        // At x = 6 the ball is outside the box, whose half width is 3, and without gravity it lies
        // still. Only "ball falling" starts it inside with gravity on.
        ball.Transform.LocalPosition = new Vector3(scene == "ball falling" ? 0 : 6, 1, 0);
        var body = ball.AddComponent<Rigidbody>();
        body.GravityScale = scene == "ball falling" ? 1f : 0f;
        ball.AddComponent<CircleCollider>().Radius = 0.2f;
        ball.AddComponent<ContactLog>();
        rt.Add(ball);
        var objects = new List<SceneObject> { a, b, ball };
        var lines = new List<string>();
        for (int i = 0; i < Steps; i++)
        {
            if (i == Disturb)
                switch (scene)
                {
                    case "item moved onto another": a.MoveTo(new Vector2(0.1f, 0.2f)); break;
                    case "item added over another": objects.Add(Item(rt, "c", new Vector2(0.7f, 0.1f))); break;
                    case "item made solid": b.GetComponent<PolygonCollider>()!.IsTrigger = false; b.MoveTo(new Vector2(5.6f, 1)); break;
                    case "body set going": body.Velocity = new Vector2(-3, 0); break;
                    case "body let fall": body.GravityScale = 1f; break;
                    case "area reshaped": b.GetComponent<PolygonCollider>()!.Points = Regular(6, 1.2f); break;
                    // The item leaves the list as well, because the record below reads the
                    // transform and log of each listed object.
                    case "item taken out": rt.Destroy(b); objects.Remove(b); break;
                }
            rt.Steps();
            // The R format keeps each float exactly, so even the smallest drift between the two
            // runs makes the strings differ.
            lines.Add(string.Join("; ", objects.Select(o => string.Create(CultureInfo.InvariantCulture,
                $"{o.Name} {o.Transform.Position.X:R},{o.Transform.Position.Y:R},{o.Transform.Rotation:R} [{string.Join(", ", o.Log().Lines)}]"))));
            // Emptied after each step, so a line holds the reports of its own step only.
            foreach (var o in objects) o.Log().Clear();
        }
        return (lines, rt.Physics.StepsTaken);
    }
}
