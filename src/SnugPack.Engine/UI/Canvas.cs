using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// A screen-space overlay: the root of a tree of UI elements drawn over the world. Canvases draw and take presses in
/// <see cref="SortingOrder"/> (higher on top), ties by tree order. A canvas inside another canvas is laid out as an
/// element of it and drawn inline, unless <see cref="OverrideSorting"/> makes it a layer of its own.
/// Disabling the component hides its whole tree from drawing and presses.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    /// <summary>For a nested canvas: sort by its own <see cref="SortingOrder"/> instead of drawing inline.</summary>
    public bool OverrideSorting;

    /// <summary>The nearest enclosing canvas, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Owner.Parent?.GetComponentInParent<Canvas>();

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>True when a canvas lays its tree out itself over the whole screen.</summary>
    public bool IsRoot => ParentCanvas == null;

    /// <summary>Pixels per canvas unit: from the root canvas's <see cref="CanvasScaler"/>, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ScaleFor(UiLayout.ScreenOf(root.Owner)) : 1f;
        }
    }

    /// <summary>Size of the root canvas in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => UiLayout.ScreenOf(Owner) / ScaleFactor;

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
