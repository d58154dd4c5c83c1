using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// One key of a track. <see cref="Value"/> holds up to four channels (see <see cref="AnimatedProperty"/>);
/// <see cref="Ease"/> shapes the approach to this key from the previous one.
/// </summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);
