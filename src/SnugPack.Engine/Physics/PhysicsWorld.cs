namespace SnugPack.Engine;

/// <summary>2D physics on Aether.Physics2D: bodies, contact areas and contact reports.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _rt;

    internal PhysicsWorld(Runtime rt) => _rt = rt;

    internal void FixedStep(float dt) { }

    /// <summary>Adds to <paramref name="results"/> every enabled contact area of a showing object that contains the world point.</summary>
    public void CollidersAt(System.Numerics.Vector2 worldPoint, List<Collider> results) { }
}
