namespace Pocketplay;

/// <summary>
/// Placeholder for the cross-promotion dialog until the catalogue and its dialog are built: it keeps the show
/// request that the dialog's animation would follow, so the facade's pacing can be built and tested against it.
/// </summary>
public sealed class CrossPromoDialog : Singleton<CrossPromoDialog>
{
    /// <summary>The "show" request: set by <see cref="ShowAnimated"/>, cleared by <see cref="HideAnimated"/>.</summary>
    public bool IsShowRequested { get; private set; }

    public void ShowAnimated() => IsShowRequested = true;

    public void HideAnimated() => IsShowRequested = false;
}
