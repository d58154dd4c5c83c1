using System.Numerics;

namespace SnugPack.Engine;

/// <summary>Frame computation shared by drawing, presses and the rect queries; nothing is cached, so moved UI is current at once.</summary>
internal static class UiLayout
{
    /// <summary>The screen a UI tree is laid out for: the camera's, or the reference size for templates.</summary>
    public static Vector2 ScreenOf(SceneObject o) => o.Runtime?.Camera.ScreenSize ?? new Vector2(1080, 1920);

    /// <summary>A root canvas covers the screen; its own Transform is ignored.</summary>
    public static UiFrame RootFrame(Canvas root)
    {
        var screen = ScreenOf(root.Owner);
        var scale = root.ScaleFactor;
        return new UiFrame(new UiRect(0, 0, screen.X / scale, screen.Y / scale), new Vector2(0.5f, 0.5f), Matrix3x2.Identity, scale, screen.Y);
    }

    public static UiFrame Child(in UiFrame parent, SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        var rect = rt?.LayoutIn(parent.Rect) ?? parent.Rect;
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        var t = o.Transform;
        var p = rect.Min + pivot * rect.Size;
        var scale = t.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y, p)
                    * Matrix3x2.CreateRotation(t.LocalRotation * (MathF.PI / 180f), p)
                    * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);
        return new UiFrame(rect, pivot, local * parent.ToCanvas, parent.Scale, parent.ScreenHeight);
    }

    /// <summary>The frame of an object under a canvas (the canvas object itself included); null outside any canvas.</summary>
    public static UiFrame? FrameOf(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) return RootFrame(canvas);
        if (o.Parent == null) return null;
        var parent = FrameOf(o.Parent);
        return parent is { } pf ? Child(pf, o) : null;
    }
}
