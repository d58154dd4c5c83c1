/*
 * Builds the controls laid over a running level, together with the animators that show, hide and
 * move them. Build creates the canvas and its children once, then returns the pieces that change
 * during play as InGameParts, which GameScene passes on through FlowWiring. Presses travel the
 * other way: each button's callback calls into the flow held by the screen context. Build sets no
 * animator flag itself, so the hint button, trash button, tip and hand stay in their starting
 * states until their flags are set on the built objects.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>The parts of the in-game screen the flow controller is wired to.</summary>
public sealed record InGameParts(
    SceneObject Screen, SceneObject LevelLabel, SceneObject HintButton, SceneObject TrashButton, SceneObject TrashLid,
    SceneObject TrashAd, SceneObject TrashTip, SceneObject TrashHand, TrashPictures Trash, SceneObject HintAd);

/// <summary>The trash button's pictures, normal and red.</summary>
public sealed record TrashPictures(Sprite Body, Sprite BodyRed, Sprite Lid, Sprite LidRed, Sprite Ad, Sprite AdRed);

/// <summary>
/// The in-game screen: a top bar with home (left), "LEVEL: N" (centre), and settings and restart (right); the hint
/// button bottom right, whose press gets through only while its "available" flag is set, and the trash button bottom left, both shown by their animation
/// flags; the trash tip and tutorial hand over the trash. The top bar drops in on "nextLevel".
/// </summary>
public static class InGameScreen
{
    /// <summary>
    /// Kept below the 260 units from which the intro drops the bar, so that the whole bar starts
    /// above the top edge.
    /// </summary>
    public const float TopBarHeight = 220f;

    public static InGameParts Build(SceneObject parent, ScreenContext ctx)
    {
        // Built inactive, so nothing here shows until the screen object is activated.
        var screen = Ui.Canvas(parent, "InGame", 20, active: false);
        screen.AddComponent<AudioSource>();

        var bar = new SceneObject("TopBar", screen);
        var barRect = bar.AddComponent<RectTransform>();
        // Both anchors lie on the parent's top edge, from left to right, so a width delta of 0
        // means full width at any canvas size. The pivot at the top makes the height hang
        // downwards from that edge.
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(0.5f, 1);
        barRect.SizeDelta = new Vector2(0, TopBarHeight);
        ctx.Button(bar, "Home", Ui.TopLeft, new Vector2(40, -35), ctx.IconButton("home", (p, c, r) => Glyphs.Home(p, c, r, Color.White, UiPictures.Secondary)), null, () => ctx.Flow.Home());
        // Narrow enough to stay clear of the home and settings buttons; a larger text size shrinks back into it.
        var label = Ui.Place(bar, "Level", Ui.Top, new Vector2(0, -45), new Vector2(360, 130));
        // The number is only a starting text; the label object is returned in the parts so that it
        // can be changed per level.
        Ui.Text(label, LevelChange.LevelLabelPrefix + "1", 72f, ScreenContext.TextColor, outline: Color.White, outlineWidth: 4f);
        ctx.Button(bar, "Restart", Ui.TopRight, new Vector2(-40, -35), ctx.IconButton("restart", (p, c, r) => Glyphs.Restart(p, c, r, Color.White)), null, () => ctx.Flow.ResetLevel());
        ctx.Button(bar, "SettingsButton", Ui.TopRight, new Vector2(-214, -35), ctx.IconButton("settings", (p, c, r) => Glyphs.Gear(p, c, r, Color.White, UiPictures.Secondary)), null, () => ctx.Flow.MenuButton());

        // The transition from "intro" to itself lets a second trigger restart the drop while the
        // first is still running.
        screen.AddComponent<Animator>().Controller = AnimatorController.Build("in-game")
            .Trigger(AnimFlags.NextLevel)
            .State("idle", null)
            .State("intro", AnimationClip.Build("top bar in", 0.35f).Position("TopBar", 0f, new Vector3(0, 260, 0), 0.35f, Vector3.Zero, Ease.OutBack))
            .Transition("idle", "intro", When.Trigger(AnimFlags.NextLevel))
            .Transition("intro", "intro", When.Trigger(AnimFlags.NextLevel))
            .TransitionOnEnd("intro", "idle");

        // Declared before it is assigned because the press callback below captures the variable.
        // The callback reads it only when pressed, and by then it holds the button's object.
        SceneObject? hint = null;
        hint = ctx.Button(screen, "HintButton", Ui.BottomRight, new Vector2(-40, 40), ctx.IconButton("hint", (p, c, r) => Glyphs.Bulb(p, c, r, Color.White, UiPictures.PrimaryLip), primary: true), null,
            () => { if (Looks.GetBool(hint, AnimFlags.Available)) ctx.Flow.Hintbutton(); }).Owner;
        hint.AddComponent<AudioSource>();
        // Must sit on the same object as the button, since it looks the Button up there. A key
        // press therefore meets the same "available" check as a tap.
        hint.AddComponent<HintKey>();
        hint.AddComponent<BannerSafeArea>();
        hint.AddComponent<Animator>().Controller = HintButtonController();

        // Made before the badges because the hint's badge and the trash's badge share one picture.
        var trash = MakeTrashPictures(ctx.Pictures);
        // The video badge of a paid hint, as on the trash.
        var hintAd = Ui.Place(hint, "Ad", Ui.TopRight, new Vector2(10, 10), new Vector2(64, 64));
        Ui.Image(hintAd, trash.Ad);
        var trashButton = Ui.Place(screen, "TrashButton", Ui.BottomLeft, new Vector2(40, 40), new Vector2(150, 160));
        Ui.Image(trashButton, trash.Body);
        trashButton.AddComponent<BannerSafeArea>();
        // Stretched over the whole button, whose 150 by 160 size equals the lid's drawing, so the
        // lid keeps its drawn scale and place. Change both sizes together.
        var lid = Ui.Stretch(trashButton, "Lid");
        Ui.Image(lid, trash.Lid);
        var ad = Ui.Place(trashButton, "Ad", Ui.TopRight, new Vector2(16, 16), new Vector2(64, 64));
        Ui.Image(ad, trash.Ad);
        // The button's top is at 40 + 160 = 200 units, so a shift of 280 takes it wholly below the
        // bottom edge.
        trashButton.AddComponent<Animator>().Controller = AnimatorController.Build("trash button")
            .Bool(AnimFlags.Trash)
            .State("hidden", AnimationClip.Build("trash hide", 0.2f).Position("", 0f, Vector3.Zero, 0.2f, new Vector3(0, -280, 0), Ease.In))
            .State("shown", AnimationClip.Build("trash show", 0.25f).Position("", 0f, new Vector3(0, -280, 0), 0.25f, Vector3.Zero, Ease.OutBack))
            .Default("hidden", 1f)
            .Transition("hidden", "shown", When.True(AnimFlags.Trash))
            .Transition("shown", "hidden", When.False(AnimFlags.Trash));

        // Beside the hand that points at the bin, along the bottom edge with the buttons: clear of the container.
        var tip = Ui.Place(screen, "TrashTip", Ui.BottomLeft, new Vector2(330, 40), new Vector2(520, 150));
        // The popup animation is given this child by name, while the banner lift moves the
        // parent's position, so the two do not write to the same transform. Renaming the child
        // means changing the name passed to the animation too.
        var bubble = Ui.Stretch(tip, "Bubble");
        Ui.Image(bubble, ctx.Pictures.Panel(new Vector2(520, 150)));
        var tipText = Ui.Stretch(bubble, "Text", 24);
        Ui.Text(tipText, "Drop an item on the bin\nto throw it away", 40f, ScreenContext.TextColor);
        tip.AddComponent<Animator>().Controller = PopupAnimation.Create(AnimFlags.TrashTip, "Bubble");
        tip.AddComponent<BannerSafeArea>();

        // Spans 150 to 320 across, which leaves 10 units before the tip begins at 330. Holder and
        // inner hand are split for the same reason as the tip and its bubble.
        var handHolder = Ui.Place(screen, "TrashHand", Ui.BottomLeft, new Vector2(150, 170), new Vector2(170, 170));
        var hand = Ui.Stretch(handHolder, "Hand");
        Ui.Image(hand, ctx.Art.Hand).PreserveAspect = true;
        // Turns only the inner picture, so the holder's placement and its lift stay upright.
        hand.Transform.LocalRotation = 160f;
        handHolder.AddComponent<Animator>().Controller = PopupAnimation.Create(AnimFlags.TrashHand, "Hand");
        handHolder.AddComponent<BannerSafeArea>();

        // Passed by position, and nearly all are of type SceneObject, so two swapped arguments
        // would still compile and wire the wrong parts.
        return new InGameParts(screen, label, hint, trashButton, lid, ad, tip, handHolder, trash, hintAd);
    }

    /// <summary>Hidden until "available"; while "pulse" it breathes.</summary>
    private static AnimatorController HintButtonController() => AnimatorController.Build("hint button")
        .Bool(AnimFlags.Available).Bool(AnimFlags.Pulse)
        .State("hidden", AnimationClip.Build("hint hide", 0.15f).Scale("", 0f, 1f, 0.15f, 0f, Ease.In))
        .State("shown", AnimationClip.Build("hint show", 0.25f).Scale("", 0f, 0f, 0.25f, 1f, Ease.OutBack))
        .State("pulse", AnimationClip.Build("hint pulse", 1.2f).Looping()
            .Scale("", 0f, 1f, 0.6f, 1.08f, Ease.InOut).Scale("", 0.6f, 1.08f, 1.2f, 1f, Ease.InOut))
        .Default("hidden", 1f)
        .Transition("hidden", "shown", When.True(AnimFlags.Available))
        .Transition("shown", "hidden", When.False(AnimFlags.Available))
        .Transition("shown", "pulse", When.True(AnimFlags.Pulse))
        .Transition("pulse", "shown", When.False(AnimFlags.Pulse))
        .Transition("pulse", "hidden", When.False(AnimFlags.Available));

    /// <summary>
    /// Draws each picture in a normal and a red version. Build places only the normal ones; the red
    /// ones travel in the record, ready to be swapped in.
    /// </summary>
    private static TrashPictures MakeTrashPictures(UiPictures pictures)
    {
        Sprite Body(string name, Color face, Color lip) =>
            pictures.IconButton(name, face, lip, (p, c, r) => Glyphs.BinBody(p, c + new Vector2(0, 6), r, Color.White, face));
        // Kept between starts with the other interface pictures (the name carries the colour).
        Sprite Lid(string name, Color tint) => pictures.Custom($"{name}-{tint}", () =>
        {
            var d = new Drawing(150, 160);
            Glyphs.BinLid(d, new Vector2(75, 81), 56f, tint);
            return d;
        });
        // A white disc of radius 30 under a coloured one of radius 26 leaves a white ring 4 wide,
        // with a white play triangle in the middle.
        Sprite Ad(string name, Color face) => pictures.Custom($"{name}-{face}", () =>
        {
            var d = new Drawing(64, 64);
            d.Fill(Shape.Circle(new Vector2(32), 30), Color.White);
            d.Fill(Shape.Circle(new Vector2(32), 26), face);
            d.Fill(Shape.Polygon([new(25, 20), new(45, 32), new(25, 44)], 2f), Color.White);
            return d;
        });
        var grey = Color.FromHex("#9AA5B1");
        var greyLip = Color.FromHex("#6F7A86");
        // Six sprites of one type in the record's order, normal before red for body, lid and
        // badge; a swap would not be caught by the compiler.
        return new TrashPictures(
            Body("trash", grey, greyLip), Body("trash-red", ItemPictures.Bad, Color.FromHex("#B83A3A")),
            Lid("trash-lid", Color.White), Lid("trash-lid-red", Color.FromHex("#FFE0E0")),
            Ad("trash-ad", UiPictures.Primary), Ad("trash-ad-red", ItemPictures.Bad));
    }
}
