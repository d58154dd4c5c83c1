namespace SnugPack.Desktop.Tests;

/// <summary>A window test that also needs PulseAudio (pulseaudio, pulseaudio-utils); skipped without it outside CI.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!XvfbServer.IsInstalled && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)";
        else if (!PulseSink.IsInstalled && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils)";
    }
}
