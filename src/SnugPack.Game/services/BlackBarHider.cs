using SnugPack.Engine;

namespace Pocketplay;

/// <summary>Draws its canvas (the bar behind the banner area) only while a banner advert is on screen.</summary>
public sealed class BlackBarHider : Component
{
    /// <summary>Extra offset on one mobile platform; no role here.</summary>
    public float extraOffsetOnIOS = 6f;

    protected override void Update()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = GameInterface.In(Runtime)?.IsBannerVisible() ?? false;
    }
}
