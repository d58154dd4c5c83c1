namespace SnugPack.Engine;

/// <summary>
/// Clips the element's descendants to its rectangle (as it lies on the screen, unturned): they are drawn only
/// inside it and take presses only there. Masks inside masks clip to their overlap.
/// </summary>
public sealed class UiMask : Component
{
}
