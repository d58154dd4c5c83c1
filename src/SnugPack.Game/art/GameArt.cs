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

    public GameArt(Runtime runtime, ItemCatalogue catalogue, IImageDecoder? decoder)
    {
        _runtime = runtime;
        _decoder = decoder;
        Catalogue = catalogue;
        Sounds = SnugPack.Sounds.MakeAll();
    }

    public ItemCatalogue Catalogue { get; }
    public ContainerPictures Containers { get; } = new();
    public UiPictures Ui { get; } = new();
    public IReadOnlyDictionary<string, AudioClip> Sounds { get; }

    /// <summary>Items drawn as flat pictures because their art was missing or could not be decoded.</summary>
    public IReadOnlyList<string> FlatItems => _flat;

    /// <summary>The first theme's music loop, made on first use.</summary>
    public AudioClip Music => MusicOf(Themes.All[0]);

    /// <summary>A theme's music loop (the tune in the theme's key), made on first use.</summary>
    public AudioClip MusicOf(ThemeInfo theme)
    {
        if (!_music.TryGetValue(theme.MusicTranspose, out var clip)) _music[theme.MusicTranspose] = clip = MusicLoop.Make(theme.MusicTranspose);
        return clip;
    }

    /// <summary>The credits text of the content folder (a short notice without it), read on first use.</summary>
    public string Credits => _credits ??= SettingsScreen.CreditsText(_runtime);

    public AudioClip Sound(string name) => Sounds.TryGetValue(name, out var c) ? c
        : throw new InvalidOperationException($"GameArt: no sound \"{name}\"; known: {SnugPack.Sounds.Names}");

    /// <summary>The four pictures of a catalogue item.</summary>
    public ItemPictureSet Item(ItemDefinition item)
    {
        if (_items.TryGetValue(item.Id, out var set)) return set;
        set = ItemPictures.Make(item.Id, ArtOf(item.Art, item.FlatColor));
        _items[item.Id] = set;
        return set;
    }

    public IEnumerable<ItemPictureSet> MadeItems => _items.Values;

    /// <summary>
    /// Makes the pictures of these items and containers ahead of use, on all cores: the art is fetched and decoded
    /// first, one by one, then the pictures (pure pixel work) are drawn in parallel.
    /// </summary>
    public void Prepare(IEnumerable<ItemDefinition> items, IEnumerable<(string Style, Vector2[] Inner)> containers)
    {
        var todo = items.DistinctBy(i => i.Id).Where(i => !_items.ContainsKey(i.Id)).Select(i => (Item: i, Art: ArtOf(i.Art, i.FlatColor))).ToList();
        var made = new ItemPictureSet[todo.Count];
        var boxes = containers.ToList();
        _ = Hand;
        Parallel.Invoke(
            () => Parallel.For(0, todo.Count, k => made[k] = ItemPictures.Make(todo[k].Item.Id, todo[k].Art)),
            () => Containers.Prepare(boxes));
        for (int k = 0; k < todo.Count; k++) _items[todo[k].Item.Id] = made[k];
    }

    /// <summary>Every item and container the levels use.</summary>
    public void Prepare(IEnumerable<LevelData> levels)
    {
        var list = levels.ToList();
        var items = list.SelectMany(l => l.Items.Select(i => i.ItemId).Concat(l.ThereIsOneMore is { } f ? [f.ItemId] : Array.Empty<string>()))
            .Select(id => Catalogue.Find(id)).OfType<ItemDefinition>();
        var containers = list.SelectMany(l => l.Containers.Select(c => (c.Style, c.Inner))
            .Concat(l.NextThemeBox is { } next ? [(next, l.Containers[0].Inner)] : Array.Empty<(string, Vector2[])>()));
        Prepare(items, containers);
    }

    /// <summary>The tutorial hand, pointing up, placed by its fingertip.</summary>
    public Sprite Hand => _hand ??= MakeHand();

    private Sprite MakeHand()
    {
        var art = ArtOf(HandArt, Color.FromHex("#F7C99A"));
        using var d = new Drawing(art.Width, art.Height);
        d.ArtShadow(art, 0, 0, Color.Black.WithAlpha(0.25f), ItemPictures.BoxSigma(4), new Vector2(6, 8));
        d.DrawArt(art, 0, 0);
        return new Sprite(d.ToTexture("tutorial-hand"), art.Width * 1.1f, new Vector2(0.4f, 0.94f), name: "tutorial-hand");
    }

    /// <summary>Decoded RGBA of a picture of the art pack, or a flat stand-in.</summary>
    public Texture ArtOf(string name, Color flatColor)
    {
        var t = _runtime.Resources.LoadTexture("art/" + name);
        if (t?.Rgba != null) return t;
        if (t?.Encoded != null && _decoder?.Decode(name, t.Encoded) is { Rgba: not null } decoded) return decoded;
        if (_flat.Count == 0)
            _runtime.Log.Warning(t == null
                ? $"Art: \"art/{name}\" is not among the resources; items are drawn as flat pictures"
                : $"Art: no picture decoder for \"art/{name}\"; items are drawn as flat pictures");
        _flat.Add(name);
        return FlatItemPicture.Make(name, flatColor);
    }
}
