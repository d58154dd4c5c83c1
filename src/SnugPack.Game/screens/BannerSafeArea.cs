using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Lifts a UI element pinned to the bottom edge above the advertising banner while the banner shows, and lowers it
/// again when the banner goes, in a short ease so the controls never jump.
/// </summary>
public sealed class BannerSafeArea : Component
{
    /// <summary>Canvas units of the banner strip at the bottom (the smart banner's height) and a small gap.</summary>
    public const float Lift = 150f + 12f;

    /// <summary>Seconds the element takes to move.</summary>
    public const float Seconds = 0.2f;

    [NotCopied] private Vector2 _base;
    [NotCopied] private float _lift;
    [NotCopied] private bool _started;

    protected override void Start()
    {
        var rect = GetComponent<RectTransform>();
        if (rect != null) _base = rect.AnchoredPosition;
        _started = true;
    }

    protected override void Update()
    {
        if (!_started) return;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var target = GameInterface.In(Runtime)?.IsBannerVisible() ?? false ? Lift : 0f;
        if (_lift == target) return;
        var step = Lift / Seconds * Time.DeltaTime;
        _lift = MathF.Abs(target - _lift) <= step ? target : _lift + MathF.Sign(target - _lift) * step;
        rect.AnchoredPosition = _base + new Vector2(0, _lift);
    }
}
