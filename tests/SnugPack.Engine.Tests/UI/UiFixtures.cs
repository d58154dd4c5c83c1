/*
 * Builds the canvases and elements that the UI tests share. Canvas makes the root and adds it to
 * the runtime; Element places a child under a parent, Image adds a picture to an Element, and
 * Button adds a Button to an Image.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.UI;

/// <summary>Small builders for canvases and elements, sizes in canvas units.</summary>
public static class Ui
{
    /// <summary>
    /// The canvas is live on return, so elements parented under it need no Add of their own.
    /// </summary>
    public static SceneObject Canvas(EngineHarness h, string name = "Canvas", int sortingOrder = 0, float match = 0f)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortingOrder = sortingOrder;
        o.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        o.AddComponent<RectTransform>();
        h.Add(o);
        return o;
    }

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        o.SetParent(parent, false);
        return o;
    }

    public static SceneObject Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = true)
    {
        var o = Element(parent, name, anchor, position, size);
        o.AddComponent<UiImage>().RaycastTarget = raycast;
        return o;
    }

    /// <summary>A full-screen panel with an overlay image that takes presses, like a popup.</summary>
    public static SceneObject Popup(SceneObject canvas, string name = "Popup")
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.45f);
        o.SetParent(canvas, false);
        return o;
    }

    /// <summary>
    /// Anchored to the parent's middle, so position is an offset from there with y upwards. Without
    /// a clicks list the button gets no handler.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 position, List<string>? clicks = null, Vector2? size = null)
    {
        var o = Image(parent, name, new Vector2(0.5f, 0.5f), position, size ?? new Vector2(300, 150));
        var b = o.AddComponent<Button>();
        if (clicks != null) b.OnClick.Add(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// In pixels, ready for the harness's screen-space calls. Throws if the object has no screen
    /// rectangle.
    /// </summary>
    public static Vector2 Center(EngineHarness h, SceneObject o) => h.Runtime.Ui.ScreenRectOf(o)!.Value.Center;
}
