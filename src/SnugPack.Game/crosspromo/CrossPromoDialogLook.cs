using System.Numerics;
using SnugPack;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Builds the cross-promotion dialog on its object: a canvas above the game's screens, a cover (black at 55 %, taking
/// every press) with a white panel holding the icon large with rounded corners (<see cref="Rounded"/>), the game's name, a "PLAY" button
/// and a round close button; and the animator on "show": coming in (0.2 s) calls <c>Show</c> as it starts, going out
/// (0.15 s) ends with <c>Hide</c>.
/// </summary>
public static class CrossPromoDialogLook
{
    /// <summary>Above every screen and popup of the game, below the full-screen ads.</summary>
    public const int SortingOrder = 1000;

    public const float InSeconds = 0.2f, OutSeconds = 0.15f, CoverAlpha = 0.55f;

    public static readonly Vector2 PanelSize = new(860, 1180);
    public const int IconSize = 580, IconCorner = 120;

    // Drawn once per process: the pictures are the same for every runtime.
    private static UiPictures Pictures = new();

    /// <summary>The pictures the dialog draws with; the host hands in ones kept between starts, at the window's resolution.</summary>
    public static void UsePictures(UiPictures pictures)
    {
        lock (PicturesGate) Pictures = pictures;
    }
    private static readonly object PicturesGate = new();

    /// <summary>Builds the look on the dialog's object and wires it to <paramref name="dialog"/>.</summary>
    public static void Build(CrossPromoDialog dialog)
    {
        lock (PicturesGate) Build(dialog, Pictures);
    }

    /// <summary>
    /// Makes the dialog's pictures (read from the picture cache, or drawn) so that building the dialog when the
    /// services boot only places them: a host calls it on a worker while the window opens.
    /// </summary>
    public static void PreparePictures()
    {
        lock (PicturesGate)
        {
            var pictures = Pictures;
            pictures.Panel(PanelSize);
            IconShadow(pictures);
            PlayButton(pictures);
            CloseButton(pictures);
        }
    }

    private static Sprite PlayButton(UiPictures pictures) => pictures.Button(new Vector2(560, 170), UiPictures.Primary, UiPictures.PrimaryLip);

    private static Sprite CloseButton(UiPictures pictures) =>
        pictures.IconButton("crosspromo-close", UiPictures.Secondary, UiPictures.SecondaryLip, (d, c, r) => MenuGlyphs.Close(d, c, r, Color.White));

    private static void Build(CrossPromoDialog dialog, UiPictures pictures)
    {
        var host = dialog.Owner;
        host.AddComponent<RectTransform>();
        host.AddComponent<Canvas>().SortingOrder = SortingOrder;
        host.AddComponent<CanvasScaler>().ReferenceResolution = Ui.Reference;
        host.AddComponent<CanvasFit>();

        var cover = Ui.Stretch(host, "Cover");
        var overlay = Ui.Stretch(cover, "Overlay");
        Ui.Image(overlay, null, Color.Black.WithAlpha(CoverAlpha), raycast: true);

        var panel = Ui.Place(cover, "Panel", Ui.Centre, new Vector2(0, 30), PanelSize + new Vector2(2 * UiPictures.PanelShadow));
        Ui.Image(panel, pictures.Panel(PanelSize), raycast: true);
        float top = -UiPictures.PanelShadow - 50f;

        var heading = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, top), new Vector2(700, 80));
        Ui.Text(heading, "Try our other game", 46f, UiPictures.Muted);
        top -= 110f;

        var shadow = Ui.Place(panel, "IconShadow", Ui.Top, new Vector2(0, top + 20), new Vector2(IconSize + 60, IconSize + 60));
        Ui.Image(shadow, IconShadow(pictures));
        var icon = Ui.Place(panel, "Icon", Ui.Top, new Vector2(0, top), new Vector2(IconSize, IconSize));
        dialog.imgIcon = Ui.Image(icon, null, Color.FromHex("#F3ECE4"));
        dialog.imgIcon.PreserveAspect = true;
        top -= IconSize + 40f;

        var name = Ui.Place(panel, "Name", Ui.Top, new Vector2(0, top), new Vector2(780, 110));
        dialog.txtName = Ui.Text(name, "", 80f, UiPictures.Text);

        Ui.Button(panel, "Open", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 60),
            PlayButton(pictures), "PLAY",
            Color.FromHex("#B4541A"), dialog.OnOpenClicked);
        Ui.Button(panel, "Close", Ui.TopRight, new Vector2(-10, -10),
            CloseButton(pictures), null, Color.FromHex("#2E78B0"), dialog.OnCloseClicked).PreferFocus = true;

        cover.SetActive(false);
        dialog.bg_cover = cover;

        var show = CrossPromoDialog.ShowParameter;
        var coming = AnimationClip.Build("crosspromo in", InSeconds)
            .Event(0f, nameof(CrossPromoDialog.Show))
            .Alpha("Cover/Overlay", 0f, 0f, InSeconds, CoverAlpha)
            .Scale("Cover/Panel", 0f, 0.85f, InSeconds, 1f, Ease.OutBack);
        var going = AnimationClip.Build("crosspromo out", OutSeconds)
            .Alpha("Cover/Overlay", 0f, CoverAlpha, OutSeconds, 0f)
            .Scale("Cover/Panel", 0f, 1f, OutSeconds, 0.85f, Ease.In)
            .Event(OutSeconds, nameof(CrossPromoDialog.Hide));
        host.AddComponent<Animator>().Controller = AnimatorController.Build("crosspromo dialog")
            .Bool(show)
            .State("hidden", null)
            .State("in", coming)
            .State("out", going)
            .Default("hidden")
            .Transition("hidden", "in", When.True(show))
            .Transition("in", "out", When.False(show))
            .TransitionOnEnd("out", "hidden");
    }

    /// <summary>
    /// The icon with its corners rounded (a fifth of its shorter side), made once per picture and kept in
    /// <paramref name="made"/> (the dialog's own, so it lives as long as the dialog); a picture that cannot be read is
    /// given back as it is. Main loop only.
    /// </summary>
    public static Sprite Rounded(Sprite icon, Dictionary<Texture, Sprite> made)
    {
        if (icon.Name.EndsWith(RoundedSuffix, StringComparison.Ordinal)) return icon;
        if (made.TryGetValue(icon.Texture, out var done)) return done;
        var t = icon.Texture;
        var rgba = t.Rgba ?? (t.Encoded is { } encoded ? IconPicture.Decode(t.Name, encoded, out _)?.Rgba : null);
        if (rgba == null || t.Width > Drawing.MaxSide || t.Height > Drawing.MaxSide) return icon;
        byte[] mask;
        using (var d = new Drawing(t.Width, t.Height))
        {
            var half = new Vector2(t.Width / 2f, t.Height / 2f);
            d.Fill(Shape.RoundedBox(half, half, MathF.Min(t.Width, t.Height) * CornerShare), Color.White);
            mask = d.ToTexture("mask").Rgba!;
        }
        var rounded = (byte[])rgba.Clone();
        for (int i = 3; i < rounded.Length; i += 4) rounded[i] = (byte)(rounded[i] * mask[i] / 255);
        var sprite = new Sprite(new Texture(t.Name + RoundedSuffix, t.Width, t.Height, rgba: rounded), icon.PixelsPerUnit, icon.Pivot, icon.Rect, icon.Name + RoundedSuffix);
        made[icon.Texture] = sprite;
        return sprite;
    }

    private const string RoundedSuffix = " (rounded)";
    private const float CornerShare = (float)IconCorner / IconSize;

    private static Sprite IconShadow(UiPictures pictures) => pictures.Custom("crosspromo-icon-shadow", () =>
    {
        int s = IconSize + 60;
        var d = new Drawing(s, s);
        d.Shadow(Shape.RoundedBox(new Vector2(s / 2f), new Vector2(IconSize / 2f - 8), IconCorner), Color.Black.WithAlpha(0.20f), 9f, new Vector2(0, 8));
        return d;
    });
}
