namespace SnugPack.Engine;

/// <summary>How a rigid body moves.</summary>
public enum RigidbodyType
{
    /// <summary>Moved by the simulation (gravity, contacts, velocity); its placement is written back every step.</summary>
    Dynamic,
    /// <summary>Follows its Transform (and its own velocity); reports contacts with everything, pushes dynamic bodies.</summary>
    Kinematic,
    /// <summary>Does not move on its own; follows its Transform when it is moved.</summary>
    Static,
}
