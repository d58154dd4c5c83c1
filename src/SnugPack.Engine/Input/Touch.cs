using System.Numerics;

namespace SnugPack.Engine;

/// <summary>One finger on the screen this frame: position in screen pixels, movement since the last frame, phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
