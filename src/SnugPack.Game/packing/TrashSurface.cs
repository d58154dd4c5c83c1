using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The world area under the trash button that items touch to be thrown away (tag "TrashItem"). It follows the
/// button's place on screen and takes part only while the button is offered (its animator's "trash" flag).
/// </summary>
public sealed class TrashSurface : Component
{
    public const string TrashTag = "TrashItem";

    /// <summary>Half the side of the square area, in world units.</summary>
    public const float HalfSize = 0.42f;

    public SceneObject? button;

    protected override void Update()
    {
        var area = GetComponent<Collider>();
        if (area == null || !SceneObject.Exists(button)) return;
        var offered = Looks.GetBool(button, AnimFlags.Trash);
        if (area.Enabled != offered) area.Enabled = offered;
        if (Runtime.Ui.ScreenRectOf(button!) is not { } rect) return;
        var world = Runtime.Camera.ScreenToWorld(rect.Center);
        var p = new Vector3(world, 0);
        if (Transform.Position != p) Transform.Position = p;
    }
}
