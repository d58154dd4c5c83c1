namespace Pocketplay;

/// <summary>
/// Banner sizes of the ad-mediation SDK. <see cref="Smart"/> fits the screen's width with the height the SDK picks
/// for the device.
/// </summary>
public enum AdBannerSize
{
    Banner,
    Large,
    Rectangle,
    Smart,
}
