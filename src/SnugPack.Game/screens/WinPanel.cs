using System.Globalization;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The words of the win screen for the level just won: "Level N complete" and the theme's count ("3/10") on the
/// bar; on a theme's last level, a bigger moment: the heading names the finished theme, the line the theme it
/// opens, and a second burst of confetti follows the first.
/// </summary>
public sealed class WinPanel : Component
{
    /// <summary>Seconds into the win screen of the second confetti burst on a theme's last level.</summary>
    public const float SecondBurstAt = 0.9f;

    public const string Heading = "Well done!";

    public UiText? heading;
    public UiText? levelLine;
    public UiText? count;

    [NotCopied] private float _shown;
    [NotCopied] private bool _burst;

    protected override void OnEnable()
    {
        _shown = 0f;
        _burst = false;
    }

    protected override void Update()
    {
        var flow = GetComponentInParent<LevelChange>();
        var pack = flow?.Pack;
        if (flow == null || pack == null) return;
        var won = ThemeLook.LevelShown(flow);
        var (title, line) = Words(flow.Themes, won, pack.themeFinal);
        if (heading != null) heading.Text = title;
        if (levelLine != null) levelLine.Text = line;
        if (count != null)
            count.Text = pack.currentLevelInTheme.ToString(CultureInfo.InvariantCulture) + "/" + pack.maxLevels.ToString(CultureInfo.InvariantCulture);
        _shown += Time.DeltaTime;
        if (pack.themeFinal && !_burst && _shown >= SecondBurstAt)
        {
            _burst = true;
            flow.ParticlesOn();
        }
    }

    /// <summary>The heading and the line under it for a won level.</summary>
    public static (string Heading, string Line) Words(ThemeTable themes, int won, bool themeFinal)
    {
        var level = "Level " + won.ToString(CultureInfo.InvariantCulture);
        if (!themeFinal) return (Heading, level + " complete");
        var theme = themes.LookOf(won);
        var next = themes.After(theme);
        return (theme.Title + " done!", next == null ? level + " complete" : level + " · " + next.Title + " unlocked!");
    }
}
