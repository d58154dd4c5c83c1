using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The progress bar of the in-game screen: after a win it fills, over <see cref="fillTime"/> seconds, from one tenth
/// below the share of the theme that the won level completes up to that share.
/// </summary>
public sealed class levelProgress : Component
{
    public UiImage? bar_fill;
    public float currentLevel;
    public float maxLevel = 10f;
    public float fillTime = 2f;
    public float ActiveTime;
    public bool isActive;
    public SceneObject? levelArray;
    public bool levelCompleted;

    [NotCopied] private PackScript? _warnedLevel;

    private LevelChange? Flow => SceneObject.Exists(levelArray) ? levelArray!.GetComponent<LevelChange>() : GetComponentInParent<LevelChange>();

    protected override void Update()
    {
        var flow = Flow;
        var pack = flow?.Pack;
        if (pack == null) return;
        currentLevel = flow!.currentLevelInTheme;
        if (pack.maxLevels > 0) maxLevel = pack.maxLevels;
        else if (_warnedLevel != pack)
        {
            // A share of zero levels is no number; the bar keeps the last count instead of drawing NaN.
            _warnedLevel = pack;
            Log.Warning($"levelProgress: level '{pack.Owner.Name}' gives maxLevels {pack.maxLevels}; the bar keeps {maxLevel}");
        }
        if (isActive)
        {
            ActiveTime += Time.DeltaTime;
            levelCompleted = true;
            var t = fillTime > 0f ? Math.Clamp(ActiveTime / fillTime, 0f, 1f) : 1f;
            var r = currentLevel / maxLevel;
            var s = r - 0.1f;
            if (bar_fill != null) bar_fill.FillAmount = s + t * (r - s);
        }
        if (ActiveTime >= fillTime)
        {
            isActive = false;
            ActiveTime = 0f;
        }
    }

    /// <summary>Starts the fill and logs the share it fills to.</summary>
    public void Fill()
    {
        isActive = true;
        Log.Debug((currentLevel / maxLevel).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ResetBar() { }
}
