using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>Stretches its sprite over the camera's whole view, whatever the window's aspect.</summary>
internal sealed class DemoBackground : Component
{
    protected override void Update()
    {
        var r = Owner.GetComponent<SpriteRenderer>();
        if (r?.Sprite == null) return;
        var view = Runtime.Camera.WorldSize;
        var size = r.Sprite.WorldSize;
        var scale = new System.Numerics.Vector3(view.X / size.X, view.Y / size.Y, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
