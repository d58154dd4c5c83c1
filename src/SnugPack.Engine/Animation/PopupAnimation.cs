namespace SnugPack.Engine;

/// <summary>
/// The show/hide shape many screens share: one bool parameter moves a content object between a "hidden" state
/// (scales down, fades out, then deactivates) and a "shown" state (activates, scales up with a spring, fades in).
/// The animator sits on an object that stays active (a layer or screen root) and drives the content below it by
/// path; it cannot drive its own object, since a deactivated animator no longer sees its parameter. Animators
/// begin settled at the end of "hidden": the content is inactive from the first frame and no hide event fires.
/// </summary>
public static class PopupAnimation
{
    public const string Hidden = "hidden";
    public const string Shown = "shown";

    /// <param name="parameter">Bool that shows the content while true.</param>
    /// <param name="contentPath">Path of the content from the animator's object ("Panel", "Dialog/Card").</param>
    /// <param name="openSeconds">Length of the scale and fade in.</param>
    /// <param name="closeSeconds">Length of the scale and fade out; the content deactivates at its end.</param>
    /// <param name="shownAlpha">Alpha the content fades in to.</param>
    /// <param name="shownEvent">Event fired as the content starts to show, or none.</param>
    /// <param name="hiddenEvent">Event fired once the content has been hidden, or none.</param>
    public static AnimatorController Create(string parameter = "show", string contentPath = "Panel",
        float openSeconds = 0.2f, float closeSeconds = 0.15f, float shownAlpha = 1f,
        string? shownEvent = null, string? hiddenEvent = null)
    {
        if (string.IsNullOrEmpty(contentPath))
            throw new ArgumentException($"Popup \"{parameter}\": the content must be a child of the animator's object, not the object itself.", nameof(contentPath));

        var show = AnimationClip.Build($"{parameter} {Shown}", openSeconds)
            .Active(contentPath, 0f, true)
            .Scale(contentPath, 0f, 0.85f, openSeconds, 1f, Ease.OutBack)
            .Alpha(contentPath, 0f, 0f, openSeconds, shownAlpha, Ease.Out);
        if (shownEvent != null) show.Event(0f, shownEvent);

        var hide = AnimationClip.Build($"{parameter} {Hidden}", closeSeconds)
            .Scale(contentPath, 0f, 1f, closeSeconds, 0.85f, Ease.In)
            .Alpha(contentPath, 0f, shownAlpha, closeSeconds, 0f, Ease.In)
            .Active(contentPath, closeSeconds, false);
        if (hiddenEvent != null) hide.Event(closeSeconds, hiddenEvent);

        return AnimatorController.Build($"popup \"{parameter}\"")
            .Bool(parameter)
            .State(Hidden, hide)
            .State(Shown, show)
            .Default(Hidden, 1f)
            .Transition(Hidden, Shown, When.True(parameter))
            .Transition(Shown, Hidden, When.False(parameter));
    }
}
