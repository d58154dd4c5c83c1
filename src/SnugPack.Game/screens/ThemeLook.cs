using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Dresses the scene in the theme being played, from the theme table: the background tint, the theme's title on the
/// win screen, the menu's tagline, the popups that name the container, and the music. The theme is the one of the
/// running level, or, while none runs, of the level Play would start; it changes when the next theme's first level
/// starts, so the last level's win screen still shows the theme just finished.
/// </summary>
public sealed class ThemeLook : Component
{
    public LevelChange? flow;
    public SpriteRenderer? background;
    public UiText? winTitle;
    public UiText? tagline;
    /// <summary>The menu's container picture and its lid.</summary>
    public UiImage? menuContainer, menuLid;
    /// <summary>A theme's container as the menu shows it (body, lid).</summary>
    public Func<ThemeInfo, (Sprite Body, Sprite Lid)>? menuContainerOf;
    public UiText? secondBoxHeading;
    public UiText? forgottenBody;
    public AudioSource? music;

    /// <summary>Makes (or finds) the background picture of a theme.</summary>
    public Func<ThemeInfo, Sprite>? backgroundOf;

    /// <summary>Makes (or finds) the music of a theme.</summary>
    public Func<ThemeInfo, AudioClip>? musicOf;

    /// <summary>Starts making a theme's music ahead, off the frame loop: the next theme's, during a theme's last level.</summary>
    public Func<ThemeInfo, Task>? prepareMusic;

    [NotCopied] private ThemeInfo? _prepared;
    [NotCopied] private Task? _preparing;

    /// <summary>The making of the next theme's music started during a theme's last level, if any.</summary>
    public Task? PreparingMusic => _preparing;

    [NotCopied] private ThemeInfo? _shown;

    /// <summary>The theme whose look is showing, null before the first frame.</summary>
    public ThemeInfo? Shown => _shown;

    public static string Tagline(ThemeInfo t) => $"Pack the {t.Container}!";
    public static string SecondBoxHeading(ThemeInfo t) => $"Two {t.Containers}!";
    public static string ForgottenBody(ThemeInfo t) => $"Someone forgot this.\nFind it a spot in the {t.Container}.";

    /// <summary>The level whose theme the scene shows: the running level's, else the one to play next.</summary>
    public static int LevelShown(LevelChange flow)
    {
        if (flow.HasInstance && flow.activeLevel != null)
        {
            var i = flow.LevelArray.IndexOf(flow.activeLevel);
            if (i >= 0) return i + 1;
        }
        return flow.currentLevel;
    }

    protected override void Update()
    {
        if (flow == null) return;
        var level = LevelShown(flow);
        var theme = flow.Themes.LookOf(level);
        if (level == theme.LastLevel && flow.Themes.After(theme) is { } next && !ReferenceEquals(next, _prepared))
        {
            _prepared = next;
            _preparing = prepareMusic?.Invoke(next);
        }
        if (ReferenceEquals(theme, Shown)) return;
        _shown = theme;
        Apply(theme);
    }

    private void Apply(ThemeInfo theme)
    {
        if (background != null && backgroundOf != null) background.Sprite = backgroundOf(theme);
        if (winTitle != null) winTitle.Text = theme.Title;
        if (tagline != null) tagline.Text = Tagline(theme);
        if (menuContainerOf != null && menuContainer != null)
        {
            var (body, lid) = menuContainerOf(theme);
            menuContainer.Sprite = body;
            if (menuLid != null) menuLid.Sprite = lid;
        }
        if (secondBoxHeading != null) secondBoxHeading.Text = SecondBoxHeading(theme);
        if (forgottenBody != null) forgottenBody.Text = ForgottenBody(theme);
        if (music != null && musicOf != null)
        {
            var clip = musicOf(theme);
            if (ReferenceEquals(clip, music.Clip)) return;
            var wasPlaying = music.IsPlaying;
            music.Clip = clip;
            if (wasPlaying) music.Play();
        }
    }
}
