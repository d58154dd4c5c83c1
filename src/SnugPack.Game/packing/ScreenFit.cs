using System.Numerics;

namespace SnugPack;

/// <summary>
/// How the portrait play field fits the screen. The camera keeps at least <see cref="PlayWidth"/> × 10 world units
/// visible: 9:16 shows exactly that, taller screens show more height, wider ones more width. The UI's top bar and the
/// bottom buttons take bands that items do not start in.
/// </summary>
public static class ScreenFit
{
    /// <summary>Visible world width that every aspect keeps (the 9:16 phone's).</summary>
    public const float PlayWidth = 5.625f;

    public const float MinOrthographicSize = 5f;

    /// <summary>The phone shapes the window plays as, width ÷ height: tallest, common, widest.</summary>
    public static readonly float[] SampleAspects = [9f / 21f, 9f / 16f, 3f / 4f];

    /// <summary>Height of the in-game top bar in world units (its 220 canvas units at the 9:16 reference).</summary>
    public const float TopBarHeight = 1.25f;

    /// <summary>Band at the bottom kept free for the ad banner, whose strip the screen boundaries also respect.</summary>
    public const float BottomBand = 1.35f;

    public static float OrthographicSizeFor(float aspect) =>
        aspect <= 0 ? MinOrthographicSize : MathF.Max(MinOrthographicSize, PlayWidth / (2f * aspect));

    /// <summary>Canvas units per world unit at every aspect: the canvas matches the width on taller screens, the height on wider ones.</summary>
    public const float CanvasUnitsPerWorldUnit = 192f;

    /// <summary>
    /// Where the in-game corner buttons (trash bottom left, hint bottom right; 40 canvas units from the edges, 150 wide,
    /// 160 tall) can be at an aspect, including their lift above the ad banner: items do not start there.
    /// </summary>
    public static (Vector2 Min, Vector2 Max)[] Controls(float aspect)
    {
        var half = HalfView(aspect);
        const float k = 1f / CanvasUnitsPerWorldUnit;
        float bottom = -half.Y + 40f * k, top = -half.Y + (40f + 160f + BannerSafeArea.Lift) * k;
        return
        [
            (new Vector2(-half.X + 40f * k, bottom), new Vector2(-half.X + 190f * k, top)),
            (new Vector2(half.X - 190f * k, bottom), new Vector2(half.X - 40f * k, top)),
        ];
    }

    /// <summary>
    /// The highest the trash surface reaches at an aspect: the square under the trash button lifted above the banner,
    /// grown by the button's overshoot as it rises. An item dropped there is thrown away, so no item belongs there.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) TrashReach(float aspect)
    {
        var half = HalfView(aspect);
        const float k = 1f / CanvasUnitsPerWorldUnit;
        var centre = new Vector2(-half.X + (40f + 75f) * k, -half.Y + (40f + 80f + BannerSafeArea.Lift) * k);
        var r = new Vector2(TrashSurface.HalfSize + 0.08f);
        return (centre - r, centre + r);
    }

    /// <summary>Half of the visible world at an aspect: (half width, half height).</summary>
    public static Vector2 HalfView(float aspect)
    {
        var h = OrthographicSizeFor(aspect);
        return new Vector2(h * aspect, h);
    }

    /// <summary>Where an item may start at an aspect: inside the view, below the top bar, above the banner band.</summary>
    public static (Vector2 Min, Vector2 Max) StartArea(float aspect)
    {
        var half = HalfView(aspect);
        return (new Vector2(-half.X + 0.1f, -half.Y + BottomBand), new Vector2(half.X - 0.1f, half.Y - TopBarHeight));
    }
}
