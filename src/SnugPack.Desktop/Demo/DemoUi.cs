/*
 * Builds the demo's interface as a tree of scene objects in one pass and hands back the pieces
 * that change later. Build makes the canvas, then each widget through Label, Image and ButtonWith,
 * which create an object, place its RectTransform by anchor, offset and size, and set up its
 * graphic. The class keeps no reference to the tree, so the caller must hold on to the returned
 * Parts to drive the status text and the two fills. Opening and closing the popup needs no caller:
 * two click handlers wired at the end do it.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// The demo's canvas (1080×1920 reference): title, a progress line with a bar and a radially filling star, a
/// Credits button, and the credits popup with the art's licence notice. Sizes follow the style guide.
/// </summary>
internal static class DemoUi
{
    // The game's palette, under the names the demo uses.
    public static readonly Engine.Color Text = UiPictures.Text;
    public static readonly Engine.Color Muted = UiPictures.Muted;
    public static readonly Engine.Color Orange = UiPictures.Primary;
    public static readonly Engine.Color OrangeLip = UiPictures.PrimaryLip;
    public static readonly Engine.Color Sky = UiPictures.Secondary;
    public static readonly Engine.Color SkyLip = UiPictures.SecondaryLip;

    /// <summary>
    /// Credits is the popup's root object, so setting it active or inactive shows or hides the
    /// whole notice; CreditsButton is the button that opens it.
    /// </summary>
    public sealed record Parts(SceneObject Canvas, UiText Status, UiImage Bar, UiImage Star, SceneObject Credits, Button CreditsButton, Button CloseButton);

    public static Parts Build(SceneObject parent, ArtPack art)
    {
        var canvas = new SceneObject("Canvas", parent);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<RectTransform>();

        var top = new Vector2(0.5f, 1f);
        Label(canvas, "Title", top, new Vector2(0, -70), new Vector2(1000, 110), "SnugPack", 100, Text, TextAnchor.MiddleCenter).Bold = true;
        Label(canvas, "Subtitle", top, new Vector2(0, -175), new Vector2(1000, 60), "Engine demo: drag the items into the basket", 40, Muted, TextAnchor.MiddleCenter);

        var track = Image(canvas, "ProgressTrack", top, new Vector2(-40, -260), new Vector2(720, 44), Engine.Color.White, 22);
        // The fill sits inside the track with an even margin of 6: (720 - 708) / 2 at the ends and
        // (44 - 32) / 2 above and below. Each radius is half its height (22 of 44, 16 of 32),
        // which rounds the ends fully, so change size and radius together.
        var bar = Image(track.Owner, "ProgressFill", new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(708, 32), Engine.Color.FromHex("#4CC96B"), 16);
        bar.FillAmount = 0f;
        var star = Image(canvas, "Star", top, new Vector2(390, -260), new Vector2(84, 84), Engine.Color.White, 0);
        star.Sprite = art.Library.GetSprite("star", ArtLibrary.PictureSize);
        star.FillMethod = FillMethod.Radial360;
        star.FillAmount = 0f;
        star.PreserveAspect = true;
        var status = Label(canvas, "Status", top, new Vector2(0, -330), new Vector2(1000, 56), "", 46, Text, TextAnchor.MiddleCenter);

        var creditsButton = ButtonWith(canvas, "CreditsButton", new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(330, 132), "Credits", Sky, SkyLip);

        // The popup: an overlay that blocks the world, a white panel with the notice and a close button.
        var popup = new SceneObject("CreditsPopup", canvas);
        popup.AddComponent<RectTransform>().Stretch();
        // Added directly, not through Image, because that helper turns RaycastTarget off and this
        // backdrop has to catch presses meant for what lies behind.
        popup.AddComponent<UiImage>().Color = new Engine.Color(0, 0, 0, 0.45f);
        var panel = Image(popup, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1560), Engine.Color.White, 48);
        Label(panel.Owner, "Heading", top, new Vector2(0, -50), new Vector2(900, 100), "Credits", 80, Text, TextAnchor.MiddleCenter).Bold = true;
        // The box ends 170 + 1200 = 1370 below the panel's top and the close button starts at 1560
        // - 50 - 132 = 1378, so a taller notice box would run into the button.
        Label(panel.Owner, "Notice", top, new Vector2(0, -170), new Vector2(900, 1200), art.Credits.Trim(), 25, Text, TextAnchor.UpperLeft);
        var close = ButtonWith(panel.Owner, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(400, 132), "Close", Orange, OrangeLip);
        // The popup starts closed; its children are already built, so opening it only flips the
        // active flag.
        popup.SetActive(false);

        creditsButton.OnClick.Add(() => popup.SetActive(true));
        close.OnClick.Add(() => popup.SetActive(false));
        return new Parts(canvas, status, bar, star, popup, creditsButton, close);
    }

    private static UiText Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Engine.Color color, TextAnchor alignment)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    private static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Engine.Color color, float radius)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var i = o.AddComponent<UiImage>();
        i.Color = color;
        i.CornerRadius = radius;
        // Pictures made here take no presses, so they never block a control behind them.
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>A rounded button with a darker lip under its face and a white outlined label.</summary>
    private static Button ButtonWith(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Engine.Color face, Engine.Color lip)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        var lipImage = o.AddComponent<UiImage>();
        lipImage.Color = lip;
        lipImage.CornerRadius = 36;
        var faceObject = new SceneObject("Face", o);
        // Anchored to the top and 10 shorter than the button, the face leaves a strip of 10 of the
        // lip visible below: 132 high gives a face of 122.
        faceObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), Vector2.Zero, size - new Vector2(0, 10));
        var faceImage = faceObject.AddComponent<UiImage>();
        faceImage.Color = face;
        faceImage.CornerRadius = 36;
        faceImage.RaycastTarget = false;
        var text = Label(faceObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size, label, 60, Engine.Color.White, TextAnchor.MiddleCenter);
        text.OutlineColor = lip;
        text.OutlineWidth = 4;
        // The button goes on the outer object, whose lip image has the full size. The face ignores
        // raycasts, so a press on it reaches the lip image, while TargetGraphic names the face as
        // the button's graphic.
        var button = o.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        return button;
    }
}
