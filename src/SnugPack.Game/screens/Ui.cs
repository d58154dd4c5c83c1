using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>Small constructors for the screens' UI objects on the 1080 × 1920 reference canvas.</summary>
public static class Ui
{
    public static readonly Vector2 Reference = new(1080, 1920);

    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A root canvas: drawn over the world in <paramref name="order"/>, scaled to keep the reference area on screen.</summary>
    public static SceneObject Canvas(SceneObject parent, string name, int order, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Canvas>().SortingOrder = order;
        o.AddComponent<CanvasScaler>().ReferenceResolution = Reference;
        o.AddComponent<CanvasFit>();
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>An element pinned to one point of its parent (anchor and pivot alike), offset and sized in canvas units.</summary>
    public static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        return o;
    }

    /// <summary>An element filling its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name, float inset = 0f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch(inset);
        return o;
    }

    public static UiImage Image(SceneObject o, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var i = o.AddComponent<UiImage>();
        i.Sprite = sprite;
        i.Color = color ?? Color.White;
        i.RaycastTarget = raycast;
        return i;
    }

    public static UiText Text(SceneObject o, string text, float size, Color color, bool bold = true, Color? outline = null, float outlineWidth = 0f)
    {
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = TextAnchor.MiddleCenter;
        if (outline is { } oc) { t.OutlineColor = oc; t.OutlineWidth = outlineWidth; }
        return t;
    }

    /// <summary>
    /// A canvas picture's size in canvas units: its pixels at 100 per unit, so a picture drawn at a lower resolution
    /// for a small window (fewer pixels, fewer pixels per unit) keeps its size.
    /// </summary>
    public static Vector2 DesignSize(Sprite sprite) => new Vector2(sprite.Rect.Width, sprite.Rect.Height) * (100f / sprite.PixelsPerUnit);

    /// <summary>A button: its picture, an optional label in white with a darker outline, a click sound, then <paramref name="onClick"/>.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Sprite sprite, string? label,
        Color labelOutline, Action onClick, Func<AudioSource?>? clickSource = null, AudioClip? click = null, Func<bool>? soundOn = null)
    {
        var size = DesignSize(sprite);
        var o = Place(parent, name, anchor, position, size);
        Image(o, sprite, raycast: true);
        var b = o.AddComponent<Button>();
        if (label != null)
        {
            var l = Place(o, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, UiPictures.Lip / 2f), size - new Vector2(40, UiPictures.Lip));
            Text(l, label, 64f, Color.White, outline: labelOutline, outlineWidth: 4f);
        }
        if (click != null && clickSource != null)
            b.OnClick.Add(() => { if (soundOn?.Invoke() ?? true) clickSource()?.PlayOneShot(click); });
        b.OnClick.Add(onClick);
        return b;
    }
}
