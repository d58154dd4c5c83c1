namespace SnugPack;

/// <summary>
/// The player's sound-effect and music switches of the flow controller, kept in the store: a switch the player
/// turned off stays off at the next start (the buttons' looks follow), and each switch is saved as it is pressed.
/// </summary>
internal static class SoundSwitches
{
    public static void Restore(LevelChange f)
    {
        if (!Stored(f, LevelChange.SoundOnKey) && f.menuButtons.SfxOn) f.menuButtons.SFX();
        if (!Stored(f, LevelChange.MusicOnKey) && f.menuButtons.MusicOn) f.menuButtons.Music();
    }

    public static void Sfx(LevelChange f)
    {
        f.menuButtons.SFX();
        f.SaveInt(LevelChange.SoundOnKey, f.menuButtons.SfxOn ? 1 : 0);
    }

    public static void Music(LevelChange f)
    {
        f.menuButtons.Music();
        f.SaveInt(LevelChange.MusicOnKey, f.menuButtons.MusicOn ? 1 : 0);
    }

    private static bool Stored(LevelChange f, string key)
    {
        var value = f.Runtime.Store.GetInt(key, 1);
        if (value is 0 or 1) return value == 1;
        f.Log.Warning($"LevelChange: stored \"{key}\" is {value}; the switch stays on");
        return true;
    }
}
