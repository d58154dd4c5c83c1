/*
 * Tests two components by adding a bare object to the booted services' runtime: GameName must have
 * rewritten its text once the object is added, and BlackBarHider must follow the banner state
 * after a step.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Startup;

/// <summary>The start-up screen's two small components: the product name in texts, and the bar behind the banner.</summary>
public sealed class StartupScreenPartsTests
{
    [Theory]
    [InlineData("[GAME NAME]", "SnugPack")]
    [InlineData("Welcome to [GAME NAME]! [GAME NAME] is ready", "Welcome to SnugPack! SnugPack is ready")]
    [InlineData("No name here", "No name here")]
    [InlineData("[game name]", "[game name]")]
    public void The_product_name_replaces_every_mark_when_the_text_is_shown(string text, string shown)
    {
        using var s = new StartupServices();
        var o = new SceneObject("Label");
        // The text is set before the object joins the runtime, and no frame is stepped before the
        // check. Matching is case-sensitive, as the lower-case row shows.
        o.AddComponent<UiText>().Text = text;
        o.AddComponent<GameName>();
        s.Rt.Add(o);
        Assert.Equal(shown, o.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_black_bar_is_drawn_only_while_a_banner_shows()
    {
        using var s = new StartupServices();
        var bar = new SceneObject("BlackBar");
        var canvas = bar.AddComponent<Canvas>();
        bar.AddComponent<BlackBarHider>();
        s.Rt.Add(bar);
        s.Ads.bannerVisible = false;
        s.Rt.Step(1 / 60f);
        Assert.False(canvas.Enabled);
        s.Ads.bannerVisible = true;
        s.Ads.bannerLoaded = true;
        s.Rt.Step(1 / 60f);
        Assert.Equal(s.Facade.IsBannerVisible(), canvas.Enabled);
        // Needed besides the comparison above, which would also hold if both sides were false.
        Assert.True(canvas.Enabled);
    }
}
