using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The grab handle of an item: sits on an object with a contact area that belongs to the item (the item itself or
/// a child) and forwards presses and releases on that area to the item's <see cref="DragAndDrop"/>.
/// </summary>
public sealed class supportCollider : Component
{
    protected override void OnPointerDown()
    {
        var item = GetComponentInParent<DragAndDrop>();
        if (item == null)
        {
            Log.Warning($"supportCollider on '{Owner.Name}': no DragAndDrop on the handle or above it");
            return;
        }
        item.Mouseclick();
        Log.Debug(Owner.Name);
    }

    protected override void OnPointerUp() => GetComponentInParent<DragAndDrop>()?.MouseClickEnded();
}
