using System.Globalization;
using System.Numerics;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// How the test-ad network's ads look, made of the engine's UI model so any renderer draws them: one canvas above
/// every other, a full-screen card that takes every press while an interstitial or a video is up (so the game
/// gets none), a close control, a progress bar for videos, and a banner strip that takes the presses on it.
/// <see cref="Sync"/> brings it in line with the network once per frame.
/// </summary>
public sealed class TestAdScreen : Component
{
    /// <summary>Above any canvas the game draws.</summary>
    public const int SortingOrder = 32000;

    /// <summary>Canvas units of the card's design (the style guide's reference resolution).</summary>
    public static readonly Vector2 Reference = new(1080, 1920);

    private static readonly Color Overlay = new(0.09f, 0.08f, 0.11f, 1f);
    private static readonly Color Panel = Color.White;
    private static readonly Color Text = SnugPack.UiPictures.Text;
    private static readonly Color Muted = SnugPack.UiPictures.Muted;
    private static readonly Color Primary = SnugPack.UiPictures.Primary;
    private static readonly Color Secondary = SnugPack.UiPictures.Secondary;
    private static readonly Color Good = Color.FromHex("#4CC96B");
    private static readonly Color Track = Color.FromHex("#EDE4DA");

    [NotCopied] public SceneObject Fullscreen = null!;
    [NotCopied] public SceneObject Card = null!;
    [NotCopied] public UiText Kind = null!;
    [NotCopied] public UiText Details = null!;
    [NotCopied] public UiText Status = null!;
    [NotCopied] public SceneObject Progress = null!;
    [NotCopied] public UiImage ProgressFill = null!;
    [NotCopied] public SceneObject Close = null!;
    [NotCopied] public SceneObject Banner = null!;
    [NotCopied] public UiText BannerText = null!;

    /// <summary>Builds the canvas and its parts on <paramref name="host"/> (a template, before it is made live).</summary>
    public static TestAdScreen Build(SceneObject host, TestAdNetwork network)
    {
        host.AddComponent<RectTransform>();
        host.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var scaler = host.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 0.5f;
        var screen = host.AddComponent<TestAdScreen>();

        // The banner takes the presses on its strip only; it comes first so a full-screen ad covers it.
        screen.Banner = Child(host, "Banner", _ => { });
        Picture(screen.Banner, Secondary);
        screen.BannerText = Label(screen.Banner, "Test banner  ·  SnugPack test ads", 44, Color.White, bold: true);
        screen.Banner.AddComponent<Button>().OnClick.Add(() => { if (network.BannerDisplayed) network.ClickBanner(); });

        // The full-screen layer: every press lands on it; outside the close control a press is a click on the ad.
        screen.Fullscreen = Child(host, "Fullscreen", r => r.Stretch());
        Picture(screen.Fullscreen, Overlay);
        screen.Fullscreen.AddComponent<Button>().OnClick.Add(() => { if (network.Showing != TestAdKind.None) network.ClickAd(); });

        screen.Card = Child(screen.Fullscreen, "Card", r => r.Place(new(0.5f, 0.5f), new(0, 20), new(900, 1320)));
        Picture(screen.Card, Panel, radius: 48);
        var header = Child(screen.Card, "Header", r => r.Place(new(0.5f, 1), new(0, -60), new(780, 150)));
        Picture(header, Secondary, radius: 36);
        Label(header, "TEST AD", 80, Color.White, bold: true, outline: Color.FromHex("#3B8FCC"));
        var art = Child(screen.Card, "Art", r => r.Place(new(0.5f, 1), new(0, -290), new(360, 360)));
        Picture(art, Primary, radius: 60);
        Label(art, "AD", 170, Color.White, bold: true, outline: Color.FromHex("#D96A22"));
        screen.Kind = Label(Child(screen.Card, "Kind", r => r.Place(new(0.5f, 1), new(0, -700), new(820, 100))), "", 80, Text, bold: true);
        screen.Details = Label(Child(screen.Card, "Details", r => r.Place(new(0.5f, 1), new(0, -810), new(840, 170))), "", 36, Muted);
        screen.Status = Label(Child(screen.Card, "Status", r => r.Place(new(0.5f, 0), new(0, 190), new(820, 90))), "", 52, Text, bold: true);

        screen.Progress = Child(screen.Card, "Progress", r => r.Place(new(0.5f, 0), new(0, 90), new(760, 56)));
        Picture(screen.Progress, Track, radius: 28);
        var fill = Child(screen.Progress, "Fill", r => r.Stretch(6));
        screen.ProgressFill = Picture(fill, Good, radius: 22);
        screen.ProgressFill.FillMethod = FillMethod.Horizontal;

        screen.Close = Child(screen.Fullscreen, "Close", r =>
        {
            r.Place(new(1, 1), new(-40, -40), new(132, 132));
        });
        Picture(screen.Close, new Color(0.2f, 0.2f, 0.24f, 0.9f), radius: 66);
        Label(screen.Close, "X", 70, Color.White, bold: true);
        var close = screen.Close.AddComponent<Button>();
        close.OnClick.Add(() => { if (network.CanClose) network.Close(); });
        close.PreferFocus = true;

        screen.Sync(network);
        return screen;
    }

    /// <summary>Shows what the network has on screen now.</summary>
    public void Sync(TestAdNetwork network)
    {
        var kind = network.Showing;
        Fullscreen.SetActive(kind != TestAdKind.None);
        if (Owner.Runtime != null) Runtime.Input.BackBlocked = kind != TestAdKind.None;
        if (kind != TestAdKind.None)
        {
            bool video = kind == TestAdKind.RewardedVideo;
            Kind.Text = video ? "Rewarded video" : "Interstitial";
            Details.Text = "SnugPack test-ad network" + (network.ChildDirected ? "  ·  child-directed" : "")
                           + "\n" + network.Settings.Describe();
            Progress.SetActive(video);
            Close.SetActive(network.CanClose);
            if (video)
            {
                ProgressFill.FillAmount = network.VideoProgress;
                Status.Text = network.VideoCompleted
                    ? "Reward earned: close the video"
                    : "Reward in " + Seconds(network.VideoLength - network.VideoElapsed) + " s";
            }
            else Status.Text = network.CanClose ? "Close the ad with X" : "Close in " + Seconds(network.CountdownLeft);
        }

        Banner.SetActive(network.BannerDisplayed);
        if (network.BannerDisplayed) PlaceBanner(Banner.GetComponent<RectTransform>()!, network.BannerSize, network.BannerPosition);
    }

    /// <summary>Banner sizes in canvas units (a phone's density-independent sizes times three); the smart one spans the width.</summary>
    public static (bool FullWidth, Vector2 Size) BannerSizeOf(AdBannerSize size) => size switch
    {
        AdBannerSize.Banner => (false, new Vector2(960, 150)),
        AdBannerSize.Large => (false, new Vector2(960, 270)),
        AdBannerSize.Rectangle => (false, new Vector2(900, 750)),
        _ => (true, new Vector2(0, 150)),
    };

    private static void PlaceBanner(RectTransform r, AdBannerSize size, AdBannerPosition position)
    {
        var (fullWidth, s) = BannerSizeOf(size);
        float y = position == AdBannerPosition.Top ? 1 : 0;
        r.AnchorMin = new Vector2(fullWidth ? 0 : 0.5f, y);
        r.AnchorMax = new Vector2(fullWidth ? 1 : 0.5f, y);
        r.Pivot = new Vector2(0.5f, y);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = s;
    }

    private static string Seconds(float s) => Math.Max(1, (int)MathF.Ceiling(s - 1e-3f)).ToString(CultureInfo.InvariantCulture);

    private static SceneObject Child(SceneObject parent, string name, Action<RectTransform> place)
    {
        var o = new SceneObject(name);
        place(o.AddComponent<RectTransform>());
        o.SetParent(parent, false);
        return o;
    }

    private static UiImage Picture(SceneObject o, Color color, float radius = 0)
    {
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    private static UiText Label(SceneObject o, string text, float size, Color color, bool bold = false, Color? outline = null)
    {
        var t = o.GetComponent<UiText>() ?? o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        if (outline is { } c) { t.OutlineColor = c; t.OutlineWidth = 4; }
        return t;
    }
}
