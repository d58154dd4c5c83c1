namespace SnugPack.Engine;

/// <summary>Screen-space user interface: canvases and the elements that take presses.</summary>
public sealed class UiSystem
{
    private readonly Runtime _rt;

    internal UiSystem(Runtime rt) => _rt = rt;
}
