namespace SnugPack.Engine;

/// <summary>Base of the contact areas.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps only; never pushes.</summary>
    public bool IsTrigger;
}
