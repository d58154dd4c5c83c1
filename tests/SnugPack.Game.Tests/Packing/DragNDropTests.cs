/*
 * Places one ball with a radius of 0.5 in a physics world and plays touches on it through the
 * harness. Pressing on the ball takes it out of gravity and stops its rotation and bounce,
 * dragging moves it with the finger, and releasing gives the falling behaviour back.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Packing;

/// <summary>The touch drag of a physics ball: no gravity while held, double gravity and a bounce once let go.</summary>
public sealed class DragNDropTests : IDisposable
{
    private readonly PlayWorld _world = new(services: false);
    private readonly SceneObject _ball;
    private readonly Rigidbody _body;

    public DragNDropTests()
    {
        _ball = new SceneObject("Ball");
        _ball.Transform.Position = new Vector3(0, 2, 0);
        _body = _ball.AddComponent<Rigidbody>();
        _ball.AddComponent<CircleCollider>().Radius = 0.5f;
        _ball.AddComponent<DragNDrop>();
        _world.Harness.Add(_ball);
        // One step before any test touches the ball, so its components are running and its
        // collider already has the bounce.
        _world.Harness.Step();
    }

    public void Dispose() => _world.Dispose();

    private Vector2 At => new(_ball.Transform.Position.X, _ball.Transform.Position.Y);

    [Fact]
    public void A_held_ball_follows_the_finger_without_gravity_and_falls_bouncy_when_released()
    {
        Assert.Equal(0.75f, _ball.GetComponent<CircleCollider>()!.Bounciness);
        _world.Harness.PressAt(At + new Vector2(0.2f, 0));
        Assert.Equal(0f, _body.GravityScale);
        Assert.True(_body.FreezeRotation);
        Assert.Equal(0f, _ball.GetComponent<CircleCollider>()!.Bounciness);

        // The press was 0.2 right of the centre and that grip is kept: a finger at x 1.2 puts the
        // centre at 1.0.
        _world.Harness.DragTo(new Vector2(1.2f, 1), frames: 10);
        Assert.Equal(1f, At.X, 2);
        Assert.Equal(1f, At.Y, 2);

        _world.Harness.Release();
        Assert.Equal(2f, _body.GravityScale);
        Assert.False(_body.FreezeRotation);
        Assert.Equal(0.4f, _ball.GetComponent<CircleCollider>()!.Friction);
        Assert.Equal(0.75f, _ball.GetComponent<CircleCollider>()!.Bounciness);
        _world.Harness.StepSeconds(0.3f);
        Assert.True(At.Y < 0.5f);
    }

    [Fact]
    public void A_touch_that_starts_off_the_ball_never_moves_it()
    {
        // Without gravity nothing but a drag could move the ball, so the exact comparison at the
        // end holds.
        _body.GravityScale = 0;
        var before = At;
        // Two units away is well outside the radius. The finger then slides to 0.1 from the
        // centre, which must not count as a grab.
        _world.Harness.PressAt(At + new Vector2(2, 0));
        _world.Harness.DragTo(At + new Vector2(0.1f, 0), frames: 10);
        _world.Harness.Release();

        Assert.Equal(before, At);
    }
}
