using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Sets the camera's size from the screen's shape every frame (see <see cref="ScreenFit"/>). While the advertising
/// banner shows, the hint and trash buttons rise above it; the view then widens just so far that the world's point
/// at the top of the buttons without the banner lies at their top with it, so the play field keeps the same room
/// above the controls and they never cover a container.
/// </summary>
public sealed class CameraFit : Component
{
    /// <summary>Top of the bottom controls (their inset and height) on the reference canvas of height 1920.</summary>
    public const float ControlsTop = 40f + 150f;

    /// <summary>How much larger the view is while the banner shows.</summary>
    public static float BannerZoom => (1f - 2f * ControlsTop / 1920f) / (1f - 2f * (ControlsTop + BannerSafeArea.Lift) / 1920f);

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var camera = Runtime.Camera;
        var size = ScreenFit.OrthographicSizeFor(camera.Aspect);
        if (Pocketplay.GameInterface.In(Runtime)?.IsBannerVisible() ?? false) size *= BannerZoom;
        if (camera.OrthographicSize != size) camera.OrthographicSize = size;
    }
}
