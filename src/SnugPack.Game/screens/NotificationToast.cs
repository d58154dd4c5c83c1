using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The in-window stand-in for a desktop notification: a white card with the title and text that slides down from
/// the top edge, stays <see cref="ShowSeconds"/> and slides away. It lives on its own canvas above every screen,
/// survives scene loads, and takes no presses. A second notification replaces the first and restarts the timer.
/// It shows only on the menu or the win screen (or before the game scene is up), never over play or an ad: one that
/// comes at another moment waits for them, and one showing when play or an ad starts slides away.
/// </summary>
public sealed class NotificationToast : Component
{
    public const string ObjectName = "NotificationToast";
    public const float ShowSeconds = 4f, SlideSeconds = 0.25f;
    private static readonly Vector2 CardSize = new(980, 250);
    private const float Margin = 40f;

    [NotCopied] public UiText? Title;
    [NotCopied] public UiText? Body;
    [NotCopied] public RectTransform? Card;

    /// <summary>Seconds since the current notification was shown; negative when nothing shows.</summary>
    public float shownFor = -1f;

    /// <summary>A notification has come and waits for the menu or the win screen.</summary>
    public bool waiting;

    [NotCopied] private LevelChange? _flow;

    /// <summary>The runtime's toast, made on first use.</summary>
    public static NotificationToast In(Runtime rt)
    {
        if (rt.FindFirst<NotificationToast>(includeInactive: true) is { } existing) return existing;
        var root = new SceneObject(ObjectName) { SurvivesSceneLoad = true };
        var canvas = Ui.Canvas(root, "Canvas", 500);
        var card = Ui.Place(canvas, "Card", Ui.Top, new Vector2(0, CardSize.Y + Margin), CardSize);
        var panel = Ui.Image(card, null, Color.White);
        panel.CornerRadius = 36f;
        var title = Ui.Place(card, "Title", Ui.Top, new Vector2(0, -30), new Vector2(CardSize.X - 80, 80));
        var body = Ui.Place(card, "Text", Ui.Top, new Vector2(0, -115), new Vector2(CardSize.X - 80, 110));
        var toast = root.AddComponent<NotificationToast>();
        toast.Title = Ui.Text(title, "", 52f, UiPictures.Text);
        toast.Body = Ui.Text(body, "", 42f, UiPictures.Muted, bold: false);
        toast.Card = card.GetComponent<RectTransform>();
        canvas.SetActive(false);
        rt.Add(root);
        return toast;
    }

    public bool IsShowing => shownFor >= 0f;

    public void Show(ReceivedNotification notification)
    {
        if (Title != null) Title.Text = notification.Title;
        if (Body != null) Body.Text = notification.Text;
        waiting = true;
        shownFor = -1f;
        Card?.Owner.Parent?.SetActive(false);
        if (MayShow()) Begin();
    }

    private void Begin()
    {
        waiting = false;
        shownFor = 0f;
        Place();
        Card?.Owner.Parent?.SetActive(true);
    }

    // On the menu or the win screen, with no ad up. Before the game scene exists (the start-up screen) nothing of
    // play can be covered.
    private bool MayShow()
    {
        if (AdSystem.In(Runtime) is { } ads && (ads.interstitialAdOpen || ads.rewardedAdOpen)) return false;
        if (_flow == null || _flow.IsDestroyed) _flow = Runtime.FindFirst<LevelChange>();
        if (_flow == null) return true;
        // The menu stays up under play (it only slides aside): the menu counts while no level's interface shows.
        return _flow.winUI?.IsShowing == true || (_flow.menuUI?.IsShowing == true && _flow.inGameUI?.IsShowing != true);
    }

    protected override void Update()
    {
        if (waiting)
        {
            if (MayShow()) Begin();
            return;
        }
        if (shownFor < 0f) return;
        // Play or an ad has come up: slide away now rather than cover it.
        if (shownFor < SlideSeconds + ShowSeconds && !MayShow())
            shownFor = Math.Max(shownFor, SlideSeconds + ShowSeconds);
        shownFor += Time.DeltaTime;
        if (shownFor >= ShowSeconds + 2 * SlideSeconds)
        {
            shownFor = -1f;
            Card?.Owner.Parent?.SetActive(false);
            return;
        }
        Place();
    }

    // Slides in over SlideSeconds, holds, slides out: 0 is hidden above the edge, 1 fully down.
    private void Place()
    {
        if (Card == null) return;
        float t = shownFor, down;
        if (t < SlideSeconds) down = Ease01(t / SlideSeconds);
        else if (t < SlideSeconds + ShowSeconds) down = 1f;
        else down = 1f - Ease01((t - SlideSeconds - ShowSeconds) / SlideSeconds);
        Card.AnchoredPosition = new Vector2(0, (1f - down) * (CardSize.Y + Margin) - Margin);
    }

    private static float Ease01(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x);
    }
}
