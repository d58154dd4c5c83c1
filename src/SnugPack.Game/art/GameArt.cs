using System.Numerics;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Every picture and sound the game scene uses, made once at start-up and shared by the level templates and the
/// screens. Item art comes from the resources as "art/NAME" (the host registers the art pack there); encoded art is
/// decoded by the host's <see cref="IImageDecoder"/>. Without art or decoder the item gets a flat picture, with one
/// log line for all such items.
/// </summary>
public sealed class GameArt
{
    public const string HandArt = "hand-pointing";

    private readonly Runtime _runtime;
    private readonly IImageDecoder? _decoder;
    private readonly Dictionary<string, ItemPictureSet> _items = new(StringComparer.Ordinal);
    private readonly List<string> _flat = new();
    private Sprite? _hand;
    private readonly Dictionary<int, AudioClip> _music = new();
    private string? _credits;

    public GameArt(Runtime runtime, ItemCatalogue catalogue, ThemeTable themes, IImageDecoder? decoder, PictureCache? pictures = null, float uiResolution = 1f)
    {
        _runtime = runtime;
        _decoder = decoder;
        Catalogue = catalogue;
        Themes = themes;
        Pictures = pictures ?? PictureCache.None;
        Containers = new ContainerPictures(Pictures, themes, uiResolution);
        Ui = new UiPictures(Pictures, uiResolution);
        ItemResolution = uiResolution;
        Sounds = SnugPack.Sounds.MakeAll();
    }

    public ItemCatalogue Catalogue { get; }

    /// <summary>The theme table of the content these pictures are made for.</summary>
    public ThemeTable Themes { get; }

    public Log Log => _runtime.Log;
    /// <summary>Where the drawn pictures are kept between starts.</summary>
    public PictureCache Pictures { get; }
    public ContainerPictures Containers { get; }
    public UiPictures Ui { get; }

    /// <summary>The window's resolution the item pictures are drawn at (the UI's: see <see cref="ItemPictures.FullPixelsPerUnit"/>).</summary>
    public float ItemResolution { get; }
    public IReadOnlyDictionary<string, AudioClip> Sounds { get; }

    /// <summary>Items drawn as flat pictures because their art was missing or could not be decoded.</summary>
    public IReadOnlyList<string> FlatItems
    {
        get { lock (_flat) return _flat.ToList(); }
    }

    /// <summary>The first theme's music loop, made on first use.</summary>
    public AudioClip Music => MusicOf(Themes[0]);

    /// <summary>Makes a theme's music loop on a worker, so that the theme's first level does not wait for it.</summary>
    public Task PrepareMusic(ThemeInfo theme) => Task.Run(() => MusicOf(theme));

    /// <summary>Whether a theme's music loop is made.</summary>
    public bool HasMusic(ThemeInfo theme)
    {
        lock (_music) return _music.ContainsKey(theme.MusicTranspose);
    }

    /// <summary>A theme's music loop (the tune in the theme's key), made on first use.</summary>
    public AudioClip MusicOf(ThemeInfo theme)
    {
        // Made on the loop or ahead on a worker (PrepareMusic); one loop per key either way.
        lock (_music)
        {
            if (!_music.TryGetValue(theme.MusicTranspose, out var clip)) _music[theme.MusicTranspose] = clip = MusicLoop.Make(theme.MusicTranspose);
            return clip;
        }
    }

    /// <summary>The credits text of the content folder (a short notice without it), read on first use, naming the version.</summary>
    public string Credits => _credits ??= WithVersion(SettingsScreen.CreditsText(_runtime), Pocketplay.AppVersion.Current);

    /// <summary>The credits with the version on their first line ("SnugPack 1.2.0"), or above them when they start otherwise.</summary>
    public static string WithVersion(string credits, string version)
    {
        const string name = "SnugPack";
        var firstEnd = credits.IndexOf('\n');
        var first = (firstEnd < 0 ? credits : credits[..firstEnd]).TrimEnd('\r');
        return first == name ? $"{name} {version}" + (firstEnd < 0 ? "" : credits[firstEnd..]) : $"{name} {version}\n\n{credits}";
    }

    /// <summary>A text page of the content folder's "pages" (our privacy policy, terms), or the fallback without it.</summary>
    public string Page(string file, string fallback) => TextPage.Load(_runtime, file, fallback);

    public AudioClip Sound(string name) => Sounds.TryGetValue(name, out var c) ? c
        : throw new InvalidOperationException($"GameArt: no sound \"{name}\"; known: {SnugPack.Sounds.Names}");

    /// <summary>The four pictures of a catalogue item.</summary>
    public ItemPictureSet Item(ItemDefinition item)
    {
        lock (_items)
            if (_items.TryGetValue(item.Id, out var known)) return known;
        var set = ItemSet(item, ItemInputs(item.Art), () => ArtOf(item.Art, item.FlatColor));
        lock (_items) return _items.TryAdd(item.Id, set) ? set : _items[item.Id];
    }

    public IEnumerable<ItemPictureSet> MadeItems
    {
        get { lock (_items) return _items.Values.ToList(); }
    }

    /// <summary>
    /// The item's normal, green and red pictures, read or drawn now, and its locked picture, drawn (or read) when first
    /// shown: few levels pre-pack an item. The locked one fetches the art again then, so nothing keeps the art.
    /// </summary>
    private ItemPictureSet ItemSet(ItemDefinition item, string inputs, Func<Texture> art)
    {
        var id = item.Id;
        var s = Pictures.Sprites("item:" + id, inputs, () => ItemPictures.MakeStates(id, art(), ItemResolution), count: 3);
        var locked = Pictures.Deferred("item-locked:" + id, inputs, s[0], id + "-locked",
            () => ItemPictures.MakeLocked(id, ArtOf(item.Art, item.FlatColor), ItemResolution));
        return new ItemPictureSet(s[0], s[1], s[2], locked);
    }

    /// <summary>
    /// Makes the pictures of these items and containers ahead of use, on all cores (or on <paramref name="workers"/>
    /// at most): the art of the pictures not kept from an earlier start is fetched and decoded first, one by one, then
    /// the pictures are read or drawn in parallel.
    /// </summary>
    public void Prepare(IEnumerable<ItemDefinition> items, IEnumerable<(string Style, Vector2[] Inner)> containers, int workers = -1)
    {
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = workers };
        List<ItemDefinition> wanted;
        lock (_items) wanted = items.DistinctBy(i => i.Id).Where(i => !_items.ContainsKey(i.Id)).ToList();
        var inputs = wanted.Select(i => ItemInputs(i.Art)).ToArray();
        var arts = wanted.Select((i, k) => Pictures.Has("item:" + i.Id, inputs[k]) ? null : ArtOf(i.Art, i.FlatColor)).ToArray();
        var made = new ItemPictureSet[wanted.Count];
        var boxes = containers.ToList();
        _ = Hand;
        // Each art is handed to its drawing once and dropped: a later redraw (a file damaged meanwhile) fetches it again.
        Parallel.Invoke(
            () => Parallel.For(0, wanted.Count, parallel, k =>
            {
                var item = wanted[k];
                made[k] = ItemSet(item, inputs[k], () => Interlocked.Exchange(ref arts[k], null) ?? ArtOf(item.Art, item.FlatColor));
            }),
            () => Containers.Prepare(boxes, workers));
        Array.Clear(arts);
        lock (_items)
            for (int k = 0; k < wanted.Count; k++) _items.TryAdd(wanted[k].Id, made[k]);
    }

    /// <summary>Every item and container the levels use, on all cores or on <paramref name="workers"/> at most.</summary>
    public void Prepare(IEnumerable<LevelData> levels, int workers = -1)
    {
        var list = levels.ToList();
        var items = list.SelectMany(l => l.Items.Select(i => i.ItemId).Concat(l.ThereIsOneMore is { } f ? [f.ItemId] : Array.Empty<string>()))
            .Select(id => Catalogue.Find(id)).OfType<ItemDefinition>();
        var containers = list.SelectMany(l => l.Containers.Select(c => (c.Style, c.Inner))
            .Concat(l.NextThemeBox is { } next ? [(next, l.Containers[0].Inner)] : Array.Empty<(string, Vector2[])>()));
        Prepare(items, containers, workers);
    }

    /// <summary>The tutorial hand, pointing up, placed by its fingertip.</summary>
    public Sprite Hand => _hand ??= Pictures.Sprite("hand", ArtInputs(HandArt), MakeHand);

    private Sprite MakeHand()
    {
        var art = ArtOf(HandArt, Color.FromHex("#F7C99A"));
        using var d = new Drawing(art.Width, art.Height);
        d.ArtShadow(art, 0, 0, Color.Black.WithAlpha(0.25f), ItemPictures.BoxSigma(4), new Vector2(6, 8));
        d.DrawArt(art, 0, 0);
        return new Sprite(d.ToTexture("tutorial-hand"), art.Width * 1.1f, new Vector2(0.4f, 0.94f), name: "tutorial-hand");
    }

    /// <summary>
    /// What an item's pictures are drawn from, for the picture cache: a hash of the art's bytes (and whether they can
    /// be decoded here), or "flat" when the art is missing (its flat stand-in is named in <see cref="FlatItems"/>).
    /// </summary>
    public string ArtInputs(string name)
    {
        var t = _runtime.Resources.LoadTexture("art/" + name);
        if (t?.Encoded is { } encoded && _decoder != null) return $"encoded:{encoded.Length}:{PictureCache.Checksum(encoded):x16}";
        if (t?.Rgba is { } rgba) return $"rgba:{t.Width}x{t.Height}:{PictureCache.Checksum(rgba):x16}";
        return "flat";
    }

    // An item's pictures are drawn from its art at the window's resolution.
    private string ItemInputs(string art) => FormattableString.Invariant($"{ArtInputs(art)}@{ItemResolution}");

    /// <summary>Decoded RGBA of a picture of the art pack, or a flat stand-in.</summary>
    public Texture ArtOf(string name, Color flatColor)
    {
        var t = _runtime.Resources.LoadTexture("art/" + name);
        if (t?.Rgba != null) return t;
        if (t?.Encoded != null && _decoder?.Decode(name, t.Encoded) is { Rgba: not null } decoded) return decoded;
        lock (_flat)
        {
            if (_flat.Count == 0)
                _runtime.Log.Warning(t == null
                    ? $"Art: \"art/{name}\" is not among the resources; items are drawn as flat pictures"
                    : $"Art: no picture decoder for \"art/{name}\"; items are drawn as flat pictures");
            _flat.Add(name);
        }
        return FlatItemPicture.Make(name, flatColor);
    }
}
