/*
 * Runs small scenes through the engine's physics and checks where bodies end up after a known
 * number of fixed steps. Each test builds its own runtime, places objects with the helpers here or
 * in PhysicsScene, advances with Steps, then reads transforms or velocities back. The expected
 * numbers rest on 50 steps making one second, so another fixed step length would shift the
 * accepted ranges. Ranges and tolerances absorb the small errors of the integrator and the
 * contacts.
 */
using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Engine.Tests.Physics.PhysicsScene;

namespace SnugPack.Engine.Tests.Physics;

public class DynamicsTests
{
    /// <summary>
    /// The ground has a collider but no Rigidbody, so gravity leaves it in place while bodies land
    /// on it.
    /// </summary>
    private static SceneObject Ground(Runtime rt)
    {
        var ground = new SceneObject("ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0); // top face at y = 0
        ground.AddComponent<BoxCollider>().Size = new Vector2(40, 1);
        return rt.Add(ground);
    }

    private static SceneObject Ball(Runtime rt, Vector2 at, float bounciness = 0f, float gravityScale = 1f)
    {
        var ball = new SceneObject("ball");
        // The odd depth of 0.25 lets a test see that writing the simulated position back leaves z
        // alone.
        ball.Transform.LocalPosition = new Vector3(at, 0.25f);
        ball.AddComponent<Rigidbody>().GravityScale = gravityScale;
        var circle = ball.AddComponent<CircleCollider>();
        circle.Radius = 0.5f;
        circle.Bounciness = bounciness;
        return rt.Add(ball);
    }

    private static float Y(SceneObject o) => o.Transform.Position.Y;

    public static TheoryData<float, float, float> Bounces => new()
    {
        // bounciness, lowest and highest accepted ratio of the first rebound to the drop (ideal: bounciness²)
        { 0.75f, 0.45f, 0.65f },
        { 0f, 0f, 0.01f },
    };

    [Theory, MemberData(nameof(Bounces))]
    public void A_dynamic_circle_falls_under_gravity_and_rebounds_by_its_bounciness(float bounciness, float minRatio, float maxRatio)
    {
        using var rt = NewRuntime();
        Ground(rt);
        var ball = Ball(rt, new Vector2(0, 5.5f), bounciness); // 5 units above the ground
        // With velocity updated before position, n steps of 0.02 s drop g·dt²·n(n+1)/2: for 25
        // steps 9.81 × 0.0004 × 325 ≈ 1.275, against an exact 1.226.
        rt.Steps(25);
        // Half a second of free fall (the integrator runs a little ahead of ½gt²).
        Assert.InRange(5.5f - Y(ball), 1.2f, 1.35f);
        Assert.Equal(0.25f, ball.Transform.Position.Z);

        float lowest = float.MaxValue, apex = 0f;
        // The ball is still about 4.2 up and falling here, so heights count towards the apex only
        // once it has moved upwards; otherwise the fall itself would pass for a rebound. Later
        // bounces are lower, so the maximum is the first one.
        var rising = false;
        for (int i = 0; i < 250; i++)
        {
            var before = Y(ball);
            rt.Steps();
            var y = Y(ball);
            lowest = MathF.Min(lowest, y);
            if (y > before + 1e-4f) rising = true;
            if (rising) apex = MathF.Max(apex, y);
        }
        Assert.InRange(lowest, 0.4f, 0.55f); // rests on the ground, does not sink through it
        // Heights are of the centre, so the radius of 0.5 is taken off before dividing by the drop
        // of 5. A bounciness of 0.75 ideally gives 0.5625. A ball that never rises keeps apex 0,
        // which the inner Max turns into a ratio of 0.
        var ratio = (MathF.Max(apex, 0.5f) - 0.5f) / 5f;
        Assert.InRange(ratio, minRatio, maxRatio);
    }

    public static TheoryData<float> Scales => new() { 0f, 0.5f, 1f, 2f };

    [Theory, MemberData(nameof(Scales))]
    public void Gravity_scale_multiplies_the_fall_and_zero_floats(float scale)
    {
        using var rt = NewRuntime();
        // There is no ground in this scene, so even the fall of about 10 at scale 2 meets nothing.
        var ball = Ball(rt, new Vector2(0, 100), gravityScale: scale);
        rt.Steps(50);
        var drop = 100 - Y(ball);
        // Zero gets its own exact check, since 0 / 0 would be NaN in the range test below.
        if (scale == 0f) Assert.Equal(0f, drop);
        else Assert.InRange(drop / scale, 4.9f, 5.1f); // ½ g t² for one second, per unit of scale
        Assert.Equal(-9.81f * scale, ball.GetComponent<Rigidbody>()!.Velocity.Y, 0.05f);
    }

    [Fact]
    public void Velocity_moves_dynamic_and_kinematic_bodies_and_the_world_gravity_can_change()
    {
        using var rt = NewRuntime();
        // Without gravity the dynamic ball keeps the velocity it is given, so one second at 2
        // units per second ends at x = 2. The kinematic cart goes from y = 10 to 9 and turns 90
        // degrees.
        rt.Physics.Gravity = Vector2.Zero;
        var ball = Ball(rt, Vector2.Zero);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector2(2, 0);
        var cart = Item(rt, "cart", new Vector2(0, 10));
        var cartBody = cart.GetComponent<Rigidbody>()!;
        cartBody.Velocity = new Vector2(0, -1);
        cartBody.AngularVelocity = 90;
        rt.Steps(50);
        Assert.Equal(2f, ball.Transform.Position.X, 0.02f);
        Assert.Equal(0f, Y(ball), 0.001f);
        Assert.Equal(9f, Y(cart), 0.02f);
        Assert.Equal(90f, cart.Transform.Rotation, 0.5f);
    }

    [Fact]
    public void A_solid_sixteen_point_polygon_lands_on_a_chain_and_rests_on_it()
    {
        // More than eight vertices in one solid part touching a chain overruns Aether's fixed buffers.
        using var rt = NewRuntime();
        var floor = new SceneObject("floor");
        // A shallow V whose lowest point is at y = -0.5, so a wheel of radius 1 settles in the
        // middle with its centre near y = 0.5.
        floor.AddComponent<EdgeCollider>().Points = [new(-10, 0), new(0, -0.5f), new(10, 0)];
        rt.Add(floor);
        var wheel = new SceneObject("wheel");
        wheel.Transform.LocalPosition = new Vector3(0, 3, 0);
        wheel.AddComponent<Rigidbody>();
        var poly = wheel.AddComponent<PolygonCollider>();
        poly.Points = Regular(16, 1f);
        rt.Add(wheel);
        rt.Steps(150);
        // The outline has to be split into several convex parts for the solver; one part would
        // bring back the overrun described above.
        Assert.True(poly.PartCount > 1);
        Assert.InRange(Y(wheel), 0.3f, 0.6f);
    }

    [Fact]
    public void A_rotating_dynamic_body_writes_its_turn_back_unless_rotation_is_frozen()
    {
        using var rt = NewRuntime();
        rt.Physics.Gravity = Vector2.Zero;
        var spinner = Ball(rt, Vector2.Zero);
        spinner.GetComponent<Rigidbody>()!.AngularVelocity = 45;
        // Five units apart, the two balls cannot touch, so neither can change the other's spin.
        var frozen = Ball(rt, new Vector2(5, 0));
        var frozenBody = frozen.GetComponent<Rigidbody>()!;
        frozenBody.FreezeRotation = true;
        frozenBody.AngularVelocity = 45;
        rt.Steps(50);
        Assert.Equal(45f, spinner.Transform.Rotation, 0.5f);
        // Exact on purpose: a frozen body must not turn at all, even though an angular velocity
        // was assigned after the freeze.
        Assert.Equal(0f, frozen.Transform.Rotation);
    }

    [Fact]
    public void An_area_on_a_child_moves_with_its_dynamic_parent_and_lands_where_the_child_is()
    {
        using var rt = NewRuntime();
        Ground(rt);
        var body = new SceneObject("body");
        body.Transform.LocalPosition = new Vector3(3, 5, 0);
        body.AddComponent<Rigidbody>();
        var foot = new SceneObject("foot", body);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        foot.AddComponent<CircleCollider>().Radius = 0.5f;
        // Only the parent is added; the child's circle comes with it and acts as the shape of the
        // parent's body, which has no collider of its own.
        rt.Add(body);
        rt.Steps(150);
        // The foot rests on the ground (centre 0.5 above it), so the body stays 1 higher.
        Assert.InRange(Y(body), 1.45f, 1.55f);
        Assert.InRange(Y(foot), 0.45f, 0.55f);
        Assert.Equal(3f, body.Transform.Position.X, 0.01f);
    }
}
