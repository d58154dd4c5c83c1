using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// One popup of the game scene: its object's name, its words (the body may name the scene's last theme, so it is
/// made from the level count), its picture, its drawing order, the flow operation its button calls, and the flow
/// field it is wired to.
/// </summary>
public sealed record PopupRow(
    string Name, string Heading, Func<int, string> Body, string Button,
    Func<LevelChange, Action> Close, Action<LevelChange, SceneObject> Wire,
    PopupSubject? Picture = null, int Order = 40);

/// <summary>
/// The popups of the game scene, built by <see cref="PopupScreen.Build"/> from this table for the real scene and as
/// plain objects for the tests' scene. A new popup is a row here, a field and a close operation on
/// <see cref="LevelChange"/>, and the rule that shows it.
/// </summary>
public static class Popups
{
    public static IReadOnlyList<PopupRow> All { get; } =
    [
        new("PrePacked", "Already packed", _ => "This one is locked in place.\nPack everything else around it.", "GOT IT",
            f => f.closePrePackedItem, (f, o) => f.prePackedItemUI = o, PopupSubject.PrePackedItem),
        new("SecondBox", ThemeLook.SecondBoxHeading(Themes.All[0]), _ => "Everything has to fit,\nand there is room in both.", "GOT IT",
            f => f.closeSecondBoxUI, (f, o) => f.secondBoxUI = o, PopupSubject.SecondBox),
        new("ForgotItem", "One more thing!", _ => ThemeLook.ForgottenBody(Themes.All[0]), "OK",
            f => f.closeForgotItem, (f, o) => f.forgotItemUI = o, PopupSubject.ForgottenItem),
        new("HintTutorial", "Need a hand?", _ => "When you are stuck, the bulb\nshows where things go.", "GOT IT",
            f => f.HintUIExit, (f, o) => f.hintUI = o),
        new("Error", "Oops!", _ => "No reward this time.\nPlease try again later.", "OK",
            f => f.ErrorUIExit, (f, o) => f.errorUI = o),
        new("ComingSoon", "Coming soon!", n => $"You packed every {Themes.LookOf(n).Container}.\nNew trips are on their way.", "PLAY AGAIN",
            f => f.CloseComingSoonUI, (f, o) => f.comingSoonUI = o, Order: 45),
    ];

    /// <summary>Builds every popup of the table under <paramref name="root"/>, by name.</summary>
    public static IReadOnlyDictionary<string, SceneObject> Build(SceneObject root, ScreenContext ctx, int levelCount) =>
        All.ToDictionary(r => r.Name, r => BuildOne(root, ctx, r, levelCount));

    /// <summary>Builds one popup of the table (the scene's load builds them one per frame).</summary>
    public static SceneObject BuildOne(SceneObject root, ScreenContext ctx, PopupRow r, int levelCount) =>
        PopupScreen.Build(root, ctx, r.Name, r.Heading, r.Body(levelCount), r.Button, r.Close(ctx.Flow), r.Picture, r.Order);
}
