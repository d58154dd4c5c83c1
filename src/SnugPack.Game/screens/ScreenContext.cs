using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>What the screen builders share: the flow controller they call, the pictures and sounds, and the click.</summary>
public sealed class ScreenContext(LevelChange flow, GameArt art)
{
    public LevelChange Flow { get; } = flow;
    public GameArt Art { get; } = art;
    public UiPictures Pictures => Art.Ui;

    /// <summary>The theme table of the scene's content.</summary>
    public ThemeTable Themes => Art.Themes;

    public static readonly Color TextColor = UiPictures.Text;
    public static readonly Color ButtonOutline = Color.FromHex("#B4541A");
    public static readonly Color SecondaryOutline = Color.FromHex("#2E78B0");

    public Sprite PrimaryButton(Vector2 size) => Pictures.Button(size, UiPictures.Primary, UiPictures.PrimaryLip);

    public Sprite IconButton(string name, Action<Drawing, Vector2, float> glyph, bool primary = false) =>
        Pictures.IconButton(name, primary ? UiPictures.Primary : UiPictures.Secondary, primary ? UiPictures.PrimaryLip : UiPictures.SecondaryLip, glyph);

    /// <summary>A button that ticks through the flow's click sound (when sound effects are on) and then runs <paramref name="onClick"/>.</summary>
    public Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Sprite sprite, string? label, Action onClick, bool secondary = false) =>
        Ui.Button(parent, name, anchor, position, sprite, label, secondary ? SecondaryOutline : ButtonOutline, () =>
        {
            Flow.AnyUIButtonClick();
            onClick();
        });
}
