using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A hand picture that glides again and again from its item toward the container, slowing as it nears it, and
/// jumps back to the item every two seconds. It moves only while shown.
/// </summary>
public sealed class tutorialHand : Component
{
    /// <summary>Seconds between jumps back to the item.</summary>
    public const float Cycle = 2f;

    public Transform? boxTransform;
    public Transform? itemTransform;
    private float speed = 1f;
    private float timer = Cycle;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        timer -= dt;
        if (timer <= 0f)
        {
            timer = Cycle;
            if (itemTransform != null && SceneObject.Exists(itemTransform.Owner)) Transform.Position = itemTransform.Position;
        }
        if (boxTransform == null || !SceneObject.Exists(boxTransform.Owner)) return;
        var t = Math.Clamp(speed * dt, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p + (boxTransform.Position - p) * t;
    }
}
