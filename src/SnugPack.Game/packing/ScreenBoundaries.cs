using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Keeps its object, and with a contact area that area's whole bounding box, inside the visible world, leaving
/// room at the bottom for the advertising banner while it shows. The bounds follow the camera: a resize or a switch
/// to fullscreen recomputes them, and the next update brings the object back inside. An item at rest is also kept
/// out from under the hint and trash buttons: one that comes to rest behind them moves up above them.
/// </summary>
public sealed class ScreenBoundaries : Component
{
    /// <summary>Bottom margin of a contact area's box while the banner shows, and otherwise.</summary>
    public const float BannerMargin = 1.25f, SideMargin = 0.1f, TopMargin = 0.75f;

    private Vector2 screenBoundsMin;
    private Vector2 screenBoundsMax;
    [NotCopied] private (Vector2 Size, float OrthographicSize) _measuredFor;

    /// <summary>World point of the screen's (−w, −h): twice the visible bottom-left corner.</summary>
    public Vector2 ScreenBoundsMin => screenBoundsMin;

    /// <summary>World point of the screen's (width, height): the visible top-right corner.</summary>
    public Vector2 ScreenBoundsMax => screenBoundsMax;

    protected override void Start() => Measure();

    private void Measure()
    {
        // The bounds are defined on screen points measured from the bottom-left with y up; our camera's screen
        // origin is the top-left with y down, so each point's y is flipped before the conversion. The results are
        // the same: (−2W, −2H) and (W, H) for a view of half-extents W and H.
        var camera = Runtime.Camera;
        _measuredFor = (camera.ScreenSize, camera.OrthographicSize);
        int width = (int)camera.ScreenSize.X, height = (int)camera.ScreenSize.Y;
        int w = width / 2, h = height / 2;
        screenBoundsMin = camera.ScreenToWorld(new Vector2(-w, height + h));
        screenBoundsMax = camera.ScreenToWorld(new Vector2(width, 0));
    }

    protected override void Update()
    {
        var camera = Runtime.Camera;
        if (_measuredFor != (camera.ScreenSize, camera.OrthographicSize)) Measure();
        var left = screenBoundsMin.X * 0.5f;
        var bottom = screenBoundsMin.Y * 0.5f;
        var area = PackGeometry.FirstCollider(Owner);
        if (area == null)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(
                Clamp(p.X, left + 0.5f, screenBoundsMax.X - 0.5f),
                Clamp(p.Y, bottom + 1.5f, screenBoundsMax.Y - 1.25f),
                p.Z);
            return;
        }

        // The box syncs this area's shape with its transform itself.
        var bounds = area.Bounds;
        var pos = Transform.Position;
        // A flat area's box has no depth, so the front and back offsets are zero and the depth stays.
        var right = bounds.Max.X - pos.X;
        var top = bounds.Max.Y - pos.Y;
        var leftOffset = bounds.Min.X - pos.X;
        var bottomOffset = bounds.Min.Y - pos.Y;

        var banner = GameInterface.In(Runtime)?.IsBannerVisible() ?? false;
        var margin = banner ? BannerMargin : SideMargin;
        float xLo = left + SideMargin, xHi = screenBoundsMax.X - SideMargin;
        float yLo = bottom + margin, yHi = screenBoundsMax.Y - TopMargin;

        var q = new Vector3(Clamp(pos.X + right, xLo, xHi) - right, Clamp(pos.Y + top, yLo, yHi) - top, pos.Z);
        q = new Vector3(Clamp(q.X + leftOffset, xLo, xHi) - leftOffset, Clamp(q.Y + bottomOffset, yLo, yHi) - bottomOffset, q.Z);
        // An item already inside keeps its transform untouched, so its contact area is not synced again every frame.
        if (q != pos) Transform.Position = q;
        KeepOutFromUnderButtons(area);
    }

    /// <summary>Gap between a button's top and an item moved above it, world units.</summary>
    public const float ButtonGap = 0.05f;

    private void KeepOutFromUnderButtons(Collider area)
    {
        var drag = GetComponent<DragAndDrop>();
        var hint = GetComponent<HintItem>();
        // Held, flying or growing items are on their way; only where one rests matters.
        if (drag == null || drag.isBeingHeld || drag.returningToOriginalPlace || (hint?.hintActive ?? false)
            || !PackGeometry.Same(Transform.LocalScale, drag.targetScale)) return;
        var flow = GetComponentInParent<LevelChange>();
        if (flow == null) return;
        // The area's box, read once, and again only after a move.
        Bounds2D? box = null;
        foreach (var button in (ReadOnlySpan<SceneObject?>)[flow.hintButton, flow.trashButton])
        {
            if (!Looks.IsShowing(button) || Runtime.Ui.ScreenRectOf(button!) is not { } r) continue;
            var b = box ??= area.Bounds;
            var camera = Runtime.Camera;
            var lo = camera.ScreenToWorld(new Vector2(r.X, r.Y + r.Height));
            var hi = camera.ScreenToWorld(new Vector2(r.X + r.Width, r.Y));
            if (b.Max.X <= lo.X || b.Min.X >= hi.X || b.Max.Y <= lo.Y || b.Min.Y >= hi.Y) continue;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y + (hi.Y + ButtonGap - b.Min.Y), p.Z);
            box = null;
        }
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
