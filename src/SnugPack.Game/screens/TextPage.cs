using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A page of text over the settings (the credits, our privacy policy and terms): a heading, the text in body size
/// in a window that scrolls by drag and mouse wheel, optionally a link to the page's online copy (which says so on
/// the page when no web browser opens), and Close.
/// </summary>
public static class TextPage
{
    public static readonly Vector2 PanelSize = SettingsScreen.PanelSize;
    public const float BodySize = 40f;
    /// <summary>The scrolled window: taller on a page without the online link.</summary>
    public const float ViewHeight = 820f, ViewHeightWithLink = 700f, ViewWidth = 740f;

    /// <summary>Paths from the page: the scrolled window, the text, the online link and its note.</summary>
    public const string ViewPath = "Panel/View", TextPath = "Panel/View/Content/Text", LinkPath = "Panel/Online", NotePath = "Panel/Note";

    public const string NoBrowser = "No web browser could be opened.";

    public static SceneObject Build(SceneObject parent, ScreenContext ctx, string name, string heading, string text, int order,
        Func<bool>? openOnline = null)
    {
        var screen = Ui.Canvas(parent, name, order, active: false);
        var overlay = Ui.Stretch(screen, "Overlay");
        Ui.Image(overlay, null, Color.Black.WithAlpha(PopupScreen.OverlayAlpha), raycast: true);
        var panel = Ui.Place(screen, "Panel", Ui.Centre, new Vector2(0, 20), PanelSize + new Vector2(2 * UiPictures.PanelShadow));
        Ui.Image(panel, ctx.Pictures.Panel(PanelSize), raycast: true);
        var head = Ui.Place(panel, "Heading", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 40), new Vector2(800, 110));
        Ui.Text(head, heading, 80f, ScreenContext.TextColor);

        var viewSize = new Vector2(ViewWidth, openOnline == null ? ViewHeight : ViewHeightWithLink);
        var view = Ui.Place(panel, "View", Ui.Top, new Vector2(0, -UiPictures.PanelShadow - 170), viewSize);
        Ui.Image(view, null, Color.Clear, raycast: true);
        view.AddComponent<UiMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", view);
        var rect = content.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, viewSize.Y);
        scroll.Content = rect;
        var body = Ui.Stretch(content, "Text");
        var words = Ui.Text(body, text.Trim(), BodySize, ScreenContext.TextColor, bold: false);
        words.Alignment = TextAnchor.UpperLeft;
        var layout = view.AddComponent<ScrolledText>();
        layout.text = words;
        layout.viewSize = viewSize;

        var control = screen.AddComponent<PopupControl>();
        control.OnClosed = () => screen.SetActive(false);
        if (openOnline != null)
        {
            var note = Ui.Place(panel, "Note", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 310), new Vector2(760, 56));
            Ui.Text(note, NoBrowser, 38f, ItemPictures.Bad);
            note.SetActive(false);
            var link = ctx.Button(panel, "Online", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 205),
                ctx.Pictures.Button(new Vector2(440, 100), UiPictures.Secondary, UiPictures.SecondaryLip), "View online",
                () => note.SetActive(!openOnline()), secondary: true);
            link.GetComponentInChildren<UiText>()!.FontSize = 40f;
        }
        var ok = ctx.Button(panel, "Close", Ui.Bottom, new Vector2(0, UiPictures.PanelShadow + 40), ctx.PrimaryButton(new Vector2(440, 150)), "CLOSE", control.Close);
        control.CloseButton = ok.Owner;
        ok.PreferFocus = true;
        PopupScreen.Motion(screen, name);
        return screen;
    }

    /// <summary>Largest text page (or credits file) read from the content folder.</summary>
    public const long MaxTextBytes = 64 * 1024;

    /// <summary>The text of a page file in the content folder's "pages", or <paramref name="fallback"/> without it.</summary>
    public static string Load(Runtime runtime, string file, string fallback)
    {
        var root = runtime.Resources.ContentRoot;
        var path = root == null ? null : Path.Combine(root, "pages", file);
        try
        {
            if (path != null && File.Exists(path)) return BoundedFile.ReadAllText(path, MaxTextBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Pages: cannot read {path}: {e.Message}; a short notice is shown");
        }
        return fallback;
    }
}
