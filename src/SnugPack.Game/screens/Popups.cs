using SnugPack.Engine;

namespace SnugPack;

/// <summary>The popups of the game scene; each has one row in <see cref="Popups.All"/>.</summary>
public enum PopupId { PrePacked, SecondBox, ForgotItem, HintTutorial, Error, ComingSoon }

/// <summary>
/// One popup of the game scene: its id (also its object's name), its words (made from the scene's theme table: the
/// words that name a container name the first theme's, and the theme look changes them with the theme), its
/// picture, its drawing order, and what its button does after the popup has closed.
/// </summary>
public sealed record PopupRow(
    PopupId Id, Func<ThemeTable, string> Heading, Func<ThemeTable, string> Body, string Button,
    PopupSubject? Picture = null, int Order = 40, Action<LevelChange>? AfterClose = null)
{
    public string Name => Id.ToString();
}

/// <summary>
/// The popups of the game scene, built by <see cref="PopupScreen.Build"/> from this table for the real scene and as
/// plain objects for the tests' scene. A new popup is an id and a row here, and the rule that shows it
/// (<see cref="LevelChange.ShowPopup"/>); its button closes it through <see cref="LevelChange.ClosePopup"/>.
/// </summary>
public static class Popups
{
    public static IReadOnlyList<PopupRow> All { get; } =
    [
        new(PopupId.PrePacked, _ => "Already packed", _ => "This one is locked in place.\nPack everything else around it.", "GOT IT",
            PopupSubject.PrePackedItem),
        new(PopupId.SecondBox, t => ThemeLook.SecondBoxHeading(t[0]), _ => "Everything has to fit,\nand there is room in both.", "GOT IT",
            PopupSubject.SecondBox),
        new(PopupId.ForgotItem, _ => "One more thing!", t => ThemeLook.ForgottenBody(t[0]), "OK", PopupSubject.ForgottenItem),
        new(PopupId.HintTutorial, _ => "Need a hand?", _ => "When you are stuck, the bulb\nshows where things go.", "GOT IT"),
        new(PopupId.Error, _ => "Oops!", _ => "No reward this time.\nPlease try again later.", "OK"),
        new(PopupId.ComingSoon, _ => "Coming soon!", t => $"You packed every {t[^1].Container}.\nNew trips are on their way.", "PLAY AGAIN",
            Order: 45, AfterClose: f => f.LevelBoxOut()),
    ];

    /// <summary>The row of a popup.</summary>
    public static PopupRow Row(PopupId id) => All.First(r => r.Id == id);

    /// <summary>Builds every popup of the table under <paramref name="root"/>, by id.</summary>
    public static IReadOnlyDictionary<PopupId, SceneObject> Build(SceneObject root, ScreenContext ctx) =>
        All.ToDictionary(r => r.Id, r => BuildOne(root, ctx, r));

    /// <summary>Builds one popup of the table (the scene's load builds them one per frame).</summary>
    public static SceneObject BuildOne(SceneObject root, ScreenContext ctx, PopupRow r)
    {
        var flow = ctx.Flow;
        return PopupScreen.Build(root, ctx, r.Name, r.Heading(ctx.Themes), r.Body(ctx.Themes), r.Button, () => flow.ClosePopup(r.Id), r.Picture, r.Order);
    }
}
