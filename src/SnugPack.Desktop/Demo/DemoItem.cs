using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>A draggable demo item: tinted green inside the basket and red while it overlaps another item.</summary>
internal sealed class DemoItem : Component
{
    public static readonly Engine.Color Green = Engine.Color.FromHex("#8FE3A3");
    public static readonly Engine.Color Red = Engine.Color.FromHex("#F79A9A");

    public SpriteRenderer? Renderer;

    public DemoItemState State { get; internal set; }

    protected override void Update()
    {
        if (Renderer == null) return;
        Renderer.Color = State switch
        {
            DemoItemState.Inside => Green,
            DemoItemState.Overlapping => Red,
            _ => Engine.Color.White,
        };
    }
}
