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
/// <see cref="Runtime.Prefetch"/>, whose host uploads them a few per frame. When a level starts, the textures of the
/// level run before it that the new one does not draw are released (<see cref="TexturePrefetch.Release"/>), so a
/// session holds the pictures of the level running and the next, not of every level played lately.
/// </summary>
public sealed class PicturePrefetch : Component
{
    public LevelChange? flow;
    public GameContent? content;

    private bool _menuQueued, _levelScreensQueued;
    private int _level;
    private Task? _pictures;
    private SceneObject? _runningInstance, _runningTemplate;
    private List<Texture>? _runningTextures;
    private int _releaseIn = -1;
    private List<Texture>? _preparedTextures;
    private SceneObject? _preparedTemplate;

    /// <summary>
    /// Workers drawing a level's pictures during play: the win screen leaves seconds for them, and fewer at once keep
    /// fewer drawings in memory together and leave the cores to the frame (the software GL draws on several).
    /// </summary>
    public const int PrefetchWorkers = 2;

    /// <summary>Frames after a level's start before the textures of the level before it are released.</summary>
    public const int ReleaseAfterFrames = 30;

    /// <summary>The level whose pictures were prepared last (0: none yet).</summary>
    public int PreparedLevel => _pictures == null ? _level : 0;

    protected override void Update()
    {
        if (flow == null || content == null || Runtime.Scenes.IsLoading) return;
        ReleaseLevelLeft();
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
            else if (_level <= flow.LevelCount)
            {
                _preparedTemplate = flow.LevelArray[_level - 1];
                _preparedTextures = TexturePrefetch.TexturesOf(_preparedTemplate);
                Runtime.Prefetch.Prepare(_preparedTextures);
            }
            _pictures = null;
        }
        var next = NextLevel();
        if (next == _level || next < 1 || next > flow.LevelCount || next > content.Levels.Count) return;
        _level = next;
        var load = content.Levels[next - 1];
        var art = content.Art;
        _pictures = flow.LevelArray.IsBuilt(next - 1) || !load.Ok ? Task.CompletedTask : Task.Run(() => art.Prepare([load.Data!], PrefetchWorkers));
    }

    // A new level instance: some frames later (not in its busy first frames), the textures of the level before it
    // that this one does not draw go.
    private void ReleaseLevelLeft()
    {
        var instance = flow!.HasInstance ? flow.levelClone : null;
        if (instance != null && instance != _runningInstance)
        {
            _runningInstance = instance;
            _releaseIn = flow.activeLevel != _runningTemplate ? ReleaseAfterFrames : -1;
        }
        if (_releaseIn < 0 || --_releaseIn > 0) return;
        _releaseIn = -1;
        var template = flow.activeLevel;
        if (template == null) return;
        var now = template == _preparedTemplate && _preparedTextures != null ? _preparedTextures : TexturePrefetch.TexturesOf(template);
        if (_runningTextures != null)
        {
            var kept = new HashSet<Texture>(now, ReferenceEqualityComparer.Instance);
            Runtime.Prefetch.Release(_runningTextures.Where(t => !kept.Contains(t)));
        }
        _runningTemplate = template;
        _runningTextures = now;
    }

    // The level a press will start: the current one at the menu, the next one once the running level is won.
    private int NextLevel()
    {
        if (!flow!.HasInstance) return flow.currentLevel;
        return flow.Pack is { WinCondition: true } ? flow.currentLevel : _level;
    }
}
