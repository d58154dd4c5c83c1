using SnugPack.Engine;
using SnugPack.Game.Tests.Support;

namespace SnugPack.Game.Tests.Scene;

/// <summary>The hint and trash buttons of the real in-game screen.</summary>
public sealed class HelpButtonsTests
{
    [Fact]
    public void A_hint_press_gets_through_only_while_the_button_shows_its_offer()
    {
        using var s = new SceneWorld(highest: 3);
        var f = s.Flow;
        f.LevelSelect(2);
        s.H.StepSeconds(1.5f);
        var hint = f.hintButton!;
        Assert.True(hint.Flag(AnimFlags.Available));

        s.Click(hint, 0.05f);
        Assert.Equal(1, f.hintsUsed);
        Assert.False(hint.Flag(AnimFlags.Available));

        // A press that still reaches the button while it shrinks away asks for nothing.
        foreach (var handler in hint.GetComponent<Button>()!.OnClick) handler();
        Assert.Equal(1, f.hintsUsed);
    }

    [Fact]
    public void The_hint_and_trash_buttons_stand_above_the_banner_while_it_shows()
    {
        float Bottom(SceneWorld s, SceneObject o) => SceneWorld.WindowSize.Y - s.World.Rt.Ui.ScreenRectOf(o)!.Value.Max.Y;
        using var off = new SceneWorld(adsOff: true, highest: 5);
        using var on = new SceneWorld(adsOff: false, highest: 5);
        foreach (var s in new[] { off, on })
        {
            s.Flow.LevelSelect(4);
            s.H.StepSeconds(3.5f);
        }
        Assert.False(off.World.Facade!.IsBannerVisible());
        Assert.True(on.World.Facade!.IsBannerVisible());
        // Canvas units are half a pixel in the default window.
        var lift = BannerSafeArea.Lift / 2f;
        Assert.Equal(Bottom(off, off.Flow.hintButton!) + lift, Bottom(on, on.Flow.hintButton!), 1f);
        Assert.Equal(Bottom(off, off.Flow.trashButton!) + lift, Bottom(on, on.Flow.trashButton!), 1f);
    }
}
