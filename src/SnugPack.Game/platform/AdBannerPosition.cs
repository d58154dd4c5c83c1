namespace Pocketplay;

/// <summary>Edge of the screen a banner is placed on.</summary>
public enum AdBannerPosition
{
    Top,
    Bottom,
}
