using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Keeps the whole 1080 × 1920 reference area of its canvas on screen: on screens taller than 9:16 the canvas
/// follows the width (it gains height), on wider ones the height (it gains width). The camera does the same for the
/// world, so a canvas unit stays the same size in the world on every screen.
/// </summary>
public sealed class CanvasFit : Component
{
    public const float ReferenceAspect = 9f / 16f;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null) scaler.MatchWidthOrHeight = Runtime.Camera.Aspect < ReferenceAspect ? 0f : 1f;
    }
}
