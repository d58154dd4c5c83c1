using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Gets the pictures of what comes next onto the GPU before it shows, so no frame stalls on a burst of drawing,
/// file reads and uploads when a screen opens or a level starts: once the game scene is live, the menu's settings
/// panel; once a level first runs, the pictures of the screens a level can open (the in-game settings, the win
/// screen, the popups) — not at the menu, whose memory they would weigh on; not the theme selection and level pages,
/// drawn when first opened; and the level the player will start
/// next — the current one while no level runs (the menu), the next one from the moment a level is won. The level's
/// pictures are read or drawn on a worker, its template is built on the loop, and its textures go to
/// <see cref="Runtime.Prefetch"/>, whose host uploads them a few per frame.
/// </summary>
public sealed class PicturePrefetch : Component
{
    public LevelChange? flow;
    public GameContent? content;

    private bool _menuQueued, _levelScreensQueued;
    private int _level;
    private Task? _pictures;

    /// <summary>The level whose pictures were prepared last (0: none yet).</summary>
    public int PreparedLevel => _pictures == null ? _level : 0;

    protected override void Update()
    {
        if (flow == null || content == null || Runtime.Scenes.IsLoading) return;
        if (!_menuQueued && flow.menuSettingsUI is { } menuSettings)
        {
            _menuQueued = true;
            Runtime.Prefetch.Prepare(TexturePrefetch.TexturesOf(menuSettings));
        }
        if (!_levelScreensQueued && flow.HasInstance)
        {
            _levelScreensQueued = true;
            var elsewhere = new HashSet<SceneObject>(flow.levelSubMenu, ReferenceEqualityComparer.Instance);
            foreach (var screen in new[] { flow.themeSelectUI, flow.menuUI, flow.menuSettingsUI })
                if (screen != null) elsewhere.Add(screen);
            Runtime.Prefetch.Prepare(TexturePrefetch.TexturesOf(Owner, elsewhere.Contains));
        }
        if (_pictures != null)
        {
            if (!_pictures.IsCompleted) return;
            if (_pictures.Exception is { } e) Log.Warning($"Pictures: level {_level}'s pictures could not be made ahead ({e.InnerException?.Message}); they are made when it starts");
            else if (_level <= flow.LevelCount) Runtime.Prefetch.Prepare(TexturePrefetch.TexturesOf(flow.LevelArray[_level - 1]));
            _pictures = null;
        }
        var next = NextLevel();
        if (next == _level || next < 1 || next > flow.LevelCount || next > content.Levels.Count) return;
        _level = next;
        var load = content.Levels[next - 1];
        var art = content.Art;
        _pictures = flow.LevelArray.IsBuilt(next - 1) || !load.Ok ? Task.CompletedTask : Task.Run(() => art.Prepare([load.Data!]));
    }

    // The level a press will start: the current one at the menu, the next one once the running level is won.
    private int NextLevel()
    {
        if (!flow!.HasInstance) return flow.currentLevel;
        return flow.Pack is { WinCondition: true } ? flow.currentLevel : _level;
    }
}
