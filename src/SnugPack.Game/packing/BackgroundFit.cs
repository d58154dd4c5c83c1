using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>Scales its picture every frame so that it covers the camera's whole view.</summary>
public sealed class BackgroundFit : Component
{
    protected override void Update()
    {
        var sprite = GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite == null) return;
        var view = Runtime.Camera.WorldSize;
        var size = sprite.WorldSize;
        var k = MathF.Max(view.X / size.X, view.Y / size.Y) * 1.02f;
        var scale = new Vector3(k, k, 1);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
