namespace SnugPack.Engine;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Transform.LocalPosition (x, y, z).</summary>
    Position,
    /// <summary>Transform.LocalScale (x, y, z).</summary>
    Scale,
    /// <summary>Transform.LocalRotation, degrees (x).</summary>
    Rotation,
    /// <summary>Colour of every SpriteRenderer and <see cref="IColorTarget"/> on the target (r, g, b, a).</summary>
    Color,
    /// <summary>Alpha only of the same components, keeping their red, green and blue (x).</summary>
    Alpha,
    /// <summary>The target's active flag (x ≥ 0.5 is active); always stepped.</summary>
    Active,
}
