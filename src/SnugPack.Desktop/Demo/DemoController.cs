using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Runs the demo's screen: shows how many items are in the basket (text, bar and a radially filling star), plays
/// the chime when all are in, and lets the back key close the credits.
/// </summary>
internal sealed class DemoController : Component
{
    public List<DemoItem> Items = new();
    public UiText? Status;
    public UiImage? Bar;
    public UiImage? Star;
    public SceneObject? Credits;
    public AudioSource? Sound;
    public AudioClip? Chime;

    [NotCopied] private int _lastInside = -1;

    protected override void Update()
    {
        int inside = 0, overlapping = 0;
        foreach (var item in Items)
        {
            if (item.State == DemoItemState.Inside) inside++;
            else if (item.State == DemoItemState.Overlapping) overlapping++;
        }
        float progress = Items.Count == 0 ? 0f : inside / (float)Items.Count;
        if (Bar != null) Bar.FillAmount = progress;
        if (Star != null) Star.FillAmount = progress;
        if (Status != null)
            Status.Text = overlapping > 0 ? $"In the basket: {inside} / {Items.Count} · {overlapping} overlapping" : $"In the basket: {inside} / {Items.Count}";
        if (inside != _lastInside)
        {
            if (_lastInside >= 0) Log.Info($"Demo: {inside} of {Items.Count} items in the basket");
            if (_lastInside >= 0 && inside == Items.Count && Items.Count > 0) Sound?.PlayOneShot(Chime);
            _lastInside = inside;
        }

        if (Input.BackPressed && Credits != null && Credits.ActiveSelf) Credits.SetActive(false);
    }

    private PointerInput Input => Runtime.Input;
}
