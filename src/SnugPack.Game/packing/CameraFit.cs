using SnugPack.Engine;

namespace SnugPack;

/// <summary>Sets the camera's size from the screen's shape every frame (see <see cref="ScreenFit"/>).</summary>
public sealed class CameraFit : Component
{
    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var camera = Runtime.Camera;
        var size = ScreenFit.OrthographicSizeFor(camera.Aspect);
        if (camera.OrthographicSize != size) camera.OrthographicSize = size;
    }
}
