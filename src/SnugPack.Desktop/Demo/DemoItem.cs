using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// A demo item that the pointer drags by its contact area. It glows green with a check badge while it lies wholly
/// inside the basket (touching the basket's area but not its rim), and red with a cross badge and a slight red
/// tint while it overlaps another item; contact reports are counted per area. Picked up it grows a little and
/// draws on top; it pops on pick-up and thocks on drop.
/// </summary>
internal sealed class DemoItem : Component
{
    public const string ItemTag = "Item";
    public const string ContainerTag = "Container";
    public const string RimTag = "Rim";
    public const float PickedScale = 1.06f;
    public const int PickedOrder = 1000;

    public static readonly Engine.Color Green = Engine.Color.FromHex("#4CC96B");
    public static readonly Engine.Color Red = Engine.Color.FromHex("#F05454");
    public static readonly Engine.Color RedTint = Engine.Color.FromHex("#FFD6D6");

    public SpriteRenderer? Renderer;
    public SpriteRenderer? Glow;
    public SpriteRenderer? Badge;
    public Sprite? Check;
    public Sprite? Cross;
    public AudioSource? Sound;
    public AudioClip? PickUp;
    public AudioClip? Drop;

    [NotCopied] private int _inArea, _onRim, _overlaps;
    [NotCopied] private bool _dragging;
    [NotCopied] private Vector2 _grab;
    [NotCopied] private int _order;
    [NotCopied] private Vector3 _scale;

    public DemoItemState State =>
        _overlaps > 0 ? DemoItemState.Overlapping
        : _inArea > 0 && _onRim == 0 ? DemoItemState.Inside
        : DemoItemState.Outside;

    public bool IsDragging => _dragging;

    protected override void OnPointerDown()
    {
        if (_dragging) return;
        _dragging = true;
        var p = Transform.Position;
        _grab = new Vector2(p.X, p.Y) - Runtime.Input.PointerWorldPosition;
        _scale = Transform.LocalScale;
        Transform.LocalScale = _scale * new Vector3(PickedScale, PickedScale, 1f);
        if (Renderer != null)
        {
            _order = Renderer.SortingOrder;
            SetOrder(PickedOrder);
        }
        Sound?.PlayOneShot(PickUp);
    }

    protected override void OnPointerUp() => Put();

    protected override void Update()
    {
        if (_dragging)
        {
            if (!Runtime.Input.IsPointerDown) Put();
            else
            {
                var to = Runtime.Input.PointerWorldPosition + _grab;
                Transform.Position = new Vector3(to, Transform.Position.Z);
            }
        }
        var state = State;
        if (Renderer != null) Renderer.Color = state == DemoItemState.Overlapping ? RedTint : Engine.Color.White;
        if (Glow != null)
            Glow.Color = state switch
            {
                DemoItemState.Inside => Green,
                DemoItemState.Overlapping => Red,
                _ => Engine.Color.Clear,
            };
        if (Badge != null)
        {
            Badge.Sprite = state switch { DemoItemState.Inside => Check, DemoItemState.Overlapping => Cross, _ => null };
        }
    }

    /// <summary>The glow draws just under the item, the badge just over it.</summary>
    private void SetOrder(int order)
    {
        Renderer!.SortingOrder = order;
        if (Glow != null) Glow.SortingOrder = order - 1;
        if (Badge != null) Badge.SortingOrder = order + 1;
    }

    private void Put()
    {
        if (!_dragging) return;
        _dragging = false;
        Transform.LocalScale = _scale;
        if (Renderer != null) SetOrder(_order);
        Sound?.PlayOneShot(Drop);
    }

    protected override void OnContactBegin(Collider other) => Count(other, +1);

    protected override void OnContactEnd(Collider other) => Count(other, -1);

    private void Count(Collider other, int delta)
    {
        switch (other.Owner.Tag)
        {
            case ContainerTag: _inArea = Math.Max(0, _inArea + delta); break;
            case RimTag: _onRim = Math.Max(0, _onRim + delta); break;
            case ItemTag: _overlaps = Math.Max(0, _overlaps + delta); break;
        }
    }
}
