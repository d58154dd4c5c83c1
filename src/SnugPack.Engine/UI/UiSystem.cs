using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Screen-space user interface: the showing canvases, what the pointer presses on them, and the list of things to
/// draw. Canvases are layers in sort order (ties by tree order); inside a layer later objects in tree order are on
/// top. The element under the pointer that takes presses — an image or text with its raycast flag, or a
/// <see cref="Selectable"/>'s own rectangle — takes a press before the world does; the press goes to the nearest
/// selectable on that element or above it.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    private static readonly Comparison<Canvas> LayerOrder = static (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : TreeOrder.Compare(a.Owner, b.Owner);
    };

    private Selectable? _pressed;
    private Selectable? _hovered;

    internal UiSystem(Runtime rt)
    {
        _rt = rt;
        Focus = new FocusSystem(rt, this);
    }

    /// <summary>The keyboard and controller focus over the controls that show.</summary>
    public FocusSystem Focus { get; }

    /// <summary>
    /// Width in canvas units of one line of text at a font size (canvas units), for layout that depends on how text
    /// wraps. The host sets it from the font it draws with; the default estimates from the character count.
    /// </summary>
    public Func<string, float, float> TextWidth { get; set; } = static (text, size) => text.Length * size * 0.55f;

    /// <summary>
    /// How much larger than designed every text is drawn (the player's text size: 1 is 100 %), within 1..2. The host
    /// wraps at the larger size and draws a text that would no longer fit its rectangle smaller again, never below its
    /// own size.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    private float _textScale = 1f;

    /// <summary>The lines a text breaks into at <paramref name="width"/>: at line breaks, and between words (as drawn).</summary>
    public List<string> Wrap(string text, float size, float width) => TextWrap.Lines(text, size, width, TextWidth);

    /// <summary>The screen in pixels; follows the camera's.</summary>
    public Vector2 ScreenSize => _rt.Camera.ScreenSize;

    /// <summary>Enabled canvases of showing objects, in no particular order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The selectable that the current press began on, if it went to one.</summary>
    public Selectable? PressedSelectable => _pressed;

    /// <summary>The selectable under the pointer.</summary>
    public Selectable? HoveredSelectable => _hovered;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>The topmost element that takes presses at the screen point (image, text or selectable), or null.</summary>
    public Component? HitTest(Vector2 screen) => Hit(screen).Element;

    /// <summary>Screen bounds (pixels, y down) of an object under a canvas after all UI Transforms; null outside any canvas.</summary>
    public UiRect? ScreenRectOf(SceneObject o) => UiLayout.FrameOf(o)?.ScreenBounds;

    /// <summary>Clears <paramref name="into"/> and fills it with every showing image and text, in draw order (first drawn first).</summary>
    public void CollectDrawables(List<UiDrawable> into)
    {
        into.Clear();
        BuildLayers();
        foreach (var layer in _layers)
        {
            var ctx = new Walk(Mode.Draw, default, into);
            VisitLayer(layer, ref ctx);
        }
    }

    /// <summary>
    /// Clears <paramref name="into"/> and fills it with every showing, enabled, interactable selectable and its screen
    /// rectangle (without press feedback), bottom layer first, in tree order within a layer.
    /// </summary>
    internal void CollectSelectables(List<(Selectable Control, UiRect Rect)> into)
    {
        into.Clear();
        BuildLayers();
        foreach (var layer in _layers)
        {
            var ctx = new Walk(Mode.Collect, default, null) { Selectables = into };
            VisitLayer(layer, ref ctx);
        }
    }

    /// <summary>The selectable a press at the screen point would go to, or null.</summary>
    internal Selectable? HandlerAt(Vector2 screen) => Hit(screen).Handler;

    // ---- press routing (called by PointerInput in the input phase) ----

    /// <summary>True when the UI takes the press (the world then gets nothing).</summary>
    internal bool PointerDown(Vector2 screen)
    {
        var hit = Hit(screen);
        if (hit.Element == null) return false;
        _pressed = null;
        var s = hit.Handler;
        if (s != null && s.Interactable && s.IsActiveAndEnabled)
        {
            _pressed = s;
            s.SetPressState(true, true);
            if (FrameOfPressed(screen, out var local, out var rect)) s.UiPressed(local, rect);
        }
        return true;
    }

    internal void PointerMove(Vector2 screen)
    {
        var s = _pressed;
        if (s == null) return;
        if (!Component.Exists(s)) { _pressed = null; return; }
        s.SetPressState(true, Hit(screen).Handler == s);
        if (FrameOfPressed(screen, out var local, out var rect)) s.UiDragged(local, rect);
    }

    internal void PointerUp(Vector2 screen, bool cancelled)
    {
        var s = _pressed;
        _pressed = null;
        if (s == null || !Component.Exists(s)) return;
        var over = !cancelled && Hit(screen).Handler == s;
        s.SetPressState(false, false);
        s.UiReleased(over);
    }

    /// <summary>Once per frame after the input events: hover and the pressed look follow UI that moved under the pointer.</summary>
    internal void UpdatePointer(Vector2 screen, bool pointerKnown)
    {
        var now = pointerKnown && _canvases.Count > 0 ? Hit(screen).Handler : null;
        if (now != _hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = now;
        }
        if (now != null) now.IsHovered = true;
        if (_pressed != null && Component.Exists(_pressed)) _pressed.SetPressState(true, now == _pressed);
    }

    private bool FrameOfPressed(Vector2 screen, out Vector2 local, out UiRect rect)
    {
        local = default;
        rect = default;
        if (_pressed == null || UiLayout.FrameOf(_pressed.Owner) is not { } f || f.ScreenToLocal(screen) is not { } l) return false;
        local = l;
        rect = f.Rect;
        return true;
    }

    // ---- traversal ----

    private enum Mode { Draw, Hit, Collect }

    private struct Walk(Mode mode, Vector2 screen, List<UiDrawable>? drawables)
    {
        public readonly Mode Mode = mode;
        public readonly Vector2 Screen = screen;
        public readonly List<UiDrawable>? Drawables = drawables;
        public Canvas Layer = null!;
        public Component? HitElement;
        public Selectable? HitHandler;
        public List<(Selectable, UiRect)>? Selectables;
    }

    /// <summary>What encloses an element: its nearest selectable, the opacity it inherits and the mask's screen rectangle.</summary>
    private readonly record struct Context(Selectable? Handler, float Alpha, UiRect? Clip = null);

    private readonly record struct HitResult(Component? Element, Selectable? Handler);

    private HitResult Hit(Vector2 screen)
    {
        BuildLayers();
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var ctx = new Walk(Mode.Hit, screen, null);
            VisitLayer(_layers[i], ref ctx);
            if (ctx.HitElement != null) return new HitResult(ctx.HitElement, ctx.HitHandler);
        }
        return default;
    }

    private void BuildLayers()
    {
        _layers.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && (c.IsRoot || (c.OverrideSorting && AncestorCanvasesEnabled(c)))) _layers.Add(c);
        _layers.Sort(LayerOrder);
    }

    private static bool AncestorCanvasesEnabled(Canvas c)
    {
        for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas)
            if (!p.Enabled) return false;
        return true;
    }

    private static void VisitLayer(Canvas layer, ref Walk walk)
    {
        if (UiLayout.FrameOf(layer.Owner) is not { } frame) return;
        walk.Layer = layer;
        Visit(layer.Owner, frame, new Context(null, 1f), ref walk);
    }

    private static void Visit(SceneObject o, UiFrame frame, Context ctx, ref Walk walk)
    {
        Selectable? own = null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable s && s.IsActiveAndEnabled) { own = s; break; }

        if (own != null)
        {
            ctx = new Context(own, own.Interactable ? ctx.Alpha : ctx.Alpha * own.DisabledAlpha, ctx.Clip);
            if (walk.Mode == Mode.Draw) frame = frame.ScaledAboutPivot(own.FeedbackScale);
            else if (walk.Mode == Mode.Collect && own.Interactable) walk.Selectables!.Add((own, frame.ScreenBounds));
        }

        if (walk.Mode == Mode.Hit)
        {
            if (frame.ContainsScreenPoint(walk.Screen) && (ctx.Clip is not { } clip || clip.Contains(walk.Screen)))
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    var takes = c switch
                    {
                        UiImage img => img.RaycastTarget,
                        UiText txt => txt.RaycastTarget,
                        Selectable s => s == own,
                        _ => false,
                    };
                    if (takes && c.Enabled && !c.IsDestroyed) { walk.HitElement = c; walk.HitHandler = ctx.Handler; }
                }
            }
        }
        else if (walk.Mode == Mode.Draw)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is (UiImage or UiText) and { Enabled: true, IsDestroyed: false } c) AddDrawable(c, frame, ctx, ref walk);
        }

        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiMask { Enabled: true, IsDestroyed: false })
            {
                var bounds = frame.ScreenBounds;
                ctx = ctx with { Clip = ctx.Clip is { } outer ? outer.Intersect(bounds) : bounds };
                break;
            }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && (!nested.Enabled || nested.OverrideSorting)) continue;
            Visit(child, UiLayout.Child(frame, child), ctx, ref walk);
        }
    }

    private static void AddDrawable(Component element, in UiFrame frame, Context ctx, ref Walk walk)
    {
        var m = frame.ToCanvas;
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var pixelScale = new Vector2(axisX.Length(), axisY.Length()) * frame.Scale;
        var rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var pivotPixel = frame.CanvasToScreen(Vector2.Transform(frame.PivotPoint, m));
        var size = frame.Rect.Size * pixelScale;
        var topLeft = new Vector2(pivotPixel.X - frame.Pivot.X * size.X, pivotPixel.Y - (1f - frame.Pivot.Y) * size.Y);

        var color = element is UiImage img ? img.Color : ((UiText)element).Color;
        var h = ctx.Handler;
        if (h != null && h.IsPressed && h.Interactable && ReferenceEquals(h.Graphic, element))
        {
            var k = 1f - Math.Clamp(h.PressedDarken, 0f, 1f);
            color = new Color(color.R * k, color.G * k, color.B * k, color.A);
        }
        color = color.WithAlpha(color.A * ctx.Alpha);

        walk.Drawables!.Add(new UiDrawable(element, walk.Layer, new UiRect(topLeft.X, topLeft.Y, size.X, size.Y), pivotPixel,
            rotation, pixelScale, color, h?.State ?? SelectableState.None, ctx.Clip));
    }
}
