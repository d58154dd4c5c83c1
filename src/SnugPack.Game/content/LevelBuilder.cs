using System.Globalization;
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Turns level data into a level template: a root with a <see cref="PackScript"/> and a sound source; containers
/// tagged "Box" with their inner polygon, animator, relay and pictures; items tagged "ItemsToPack" with (in this
/// order, the polygon being the first contact area) a picture, a polygon area, a kinematic rigid body, a sound
/// source, a <see cref="DragAndDrop"/>, a <see cref="HintItem"/>, <see cref="ScreenBoundaries"/>, the pick-up sound and
/// its <see cref="ItemLook"/>; hint places;
/// the tutorial hand; and the forgotten item as a hidden child. The result is a template: nothing is live.
/// </summary>
public sealed class LevelBuilder
{
    public const int BodyOrder = -5, LidOrder = 5, ItemOrder = 1, HandOrder = 10;
    public const float HandScale = 0.9f;

    private readonly GameArt _art;

    public LevelBuilder(GameArt art) => _art = art;

    public SceneObject Build(LevelData level)
    {
        var root = new SceneObject("Level " + level.Level.ToString("000", CultureInfo.InvariantCulture));
        root.AddComponent<AudioSource>();
        var pack = root.AddComponent<PackScript>();
        pack.currentLevelInTheme = level.CurrentLevelInTheme;
        pack.maxLevels = level.MaxLevels;
        pack.boxAlreadyIn = level.BoxAlreadyIn;
        pack.themeFinal = level.ThemeFinal;
        pack.prePackedItem = level.PrePackedItem;

        var boxes = new List<SceneObject>();
        for (int i = 0; i < level.Containers.Count; i++) boxes.Add(Container(root, level.Containers[i], i == 0, level.NextThemeBox));
        pack.box = boxes[0];
        pack.secondBox = boxes.Count > 1 ? boxes[1] : null;
        if (level.NextThemeBox is { } next)
        {
            var pic = _art.Containers.For(next, level.Containers[0].Inner);
            pack.nextThemeBox = pic.Body;
            pack.nextThemeLid = pic.Lid;
        }

        var places = new List<SceneObject>();
        var itemSound = _art.Sound(level.ItemSound);
        var wrongSound = _art.Sound(level.WrongSound);
        foreach (var data in level.Items)
        {
            var def = Definition(data.ItemId);
            var item = Item(data.Name, def, data.Scale, data.Rotation, itemSound, wrongSound, data.PrePacked);
            item.SetParent(root, false);
            item.Transform.LocalPosition = new Vector3(data.Start, 0);
            var drag = item.GetComponent<DragAndDrop>()!;

            var place = HintPlace(root, "Hint " + data.Name, data.Hint);
            places.Add(place);
            item.GetComponent<HintItem>()!.hintPosition = place;

            pack.itemsToPack.Add(item);
            (data.HintGroup switch { HintGroup.First => pack.itemToHintFirst, HintGroup.Second => pack.itemToHintSecond, _ => pack.dontHintThis }).Add(item);
            if (data.TutorialHand) drag.tutorialHand = Hand(root, item, pack.box);
        }

        if (level.ThereIsOneMore is { } f)
        {
            var def = Definition(f.ItemId);
            var k = def.Size * f.Scale;
            var extra = Item("Forgotten " + def.Id, def, f.Scale, f.Rotation, itemSound, wrongSound, prePacked: false);
            extra.SetParent(root, false);
            extra.SetActive(false);
            var place = HintPlace(root, "Hint forgotten " + def.Id, f.Hint);
            places.Add(place);
            extra.GetComponent<HintItem>()!.hintPosition = place;
            pack.thereIsOneMore = extra;
            pack.bonusItemSize = new Vector3(k, k, 1);
            pack.bonusItemRotation = new Vector3(0, 0, f.Rotation);
        }
        pack.hintPosition = places.ToArray();
        return root;
    }

    /// <summary>A stand-in for a level that failed to load: an empty container of its theme, won at once, so the game goes on.</summary>
    public SceneObject Empty(int number)
    {
        var theme = _art.Themes.LookOf(number);
        var data = new LevelData
        {
            Level = number,
            CurrentLevelInTheme = Math.Clamp(theme.LevelInTheme(number), 1, theme.LevelCount),
            MaxLevels = theme.LevelCount,
            Containers = [new ContainerData("Basket", theme.ContainerStyle, new Vector2(0, -2), theme.Style.Outline)],
        };
        return Build(data);
    }

    private ItemDefinition Definition(string id) =>
        _art.Catalogue.Find(id) ?? throw new InvalidOperationException($"LevelBuilder: item \"{id}\" is not in the catalogue (the level file was not checked).");

    private SceneObject Container(SceneObject root, ContainerData data, bool first, string? nextStyle)
    {
        var box = new SceneObject(data.Name, root) { Tag = "Box" };
        box.Transform.LocalPosition = new Vector3(data.Position, 0);
        box.AddComponent<PolygonCollider>().Points = data.Inner;
        box.AddComponent<Animator>().Controller = BoxAnimations.Create(data.Name, data.Position, first);
        box.AddComponent<AnimEvent>();

        var pic = _art.Containers.For(data.Style, data.Inner);
        Picture(box, "Body", pic.Body, BodyOrder, true);
        Picture(box, "Lid", pic.Lid, LidOrder, false);
        if (first && nextStyle != null)
        {
            var next = _art.Containers.For(nextStyle, data.Inner);
            var bag = Picture(box, "Next", next.Body, BodyOrder, false);
            bag.GetComponent<SpriteRenderer>()!.Color = Color.White.WithAlpha(0f);
            var lid = Picture(box, "NextLid", next.Lid, LidOrder, false);
            lid.GetComponent<SpriteRenderer>()!.Color = Color.White.WithAlpha(0f);
            // The next theme's pictures come from the level, as the changer reads them on the theme's last level.
            var changer = box.AddComponent<BagSpriteChanger>();
            changer.bag = bag;
            changer.lid = lid;
        }
        return box;
    }

    private static SceneObject Picture(SceneObject parent, string name, Sprite sprite, int order, bool active)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        o.SetActive(active);
        return o;
    }

    private SceneObject Item(string name, ItemDefinition def, float scale, float rotation, AudioClip itemSound, AudioClip wrongSound, bool prePacked)
    {
        var pictures = _art.Item(def);
        var k = def.Size * scale;
        var item = new SceneObject(name) { Tag = "ItemsToPack" };
        item.Transform.LocalRotation = rotation;
        item.Transform.LocalScale = new Vector3(k, k, 1);
        var r = item.AddComponent<SpriteRenderer>();
        r.Sprite = pictures.Original;
        r.SortingOrder = ItemOrder;
        item.AddComponent<PolygonCollider>().Points = def.Polygon;
        item.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        item.AddComponent<AudioSource>();
        var drag = item.AddComponent<DragAndDrop>();
        drag.originalSprite = pictures.Original;
        drag.greenSprite = pictures.Green;
        drag.redSprite = pictures.Red;
        // Only a pre-packed item shows its locked picture; the others do not refer to it, so it is neither drawn nor
        // uploaded ahead for them.
        drag.lockedSprite = prePacked ? pictures.Locked : null;
        drag.itemSound = itemSound;
        drag.itemPlacedWrongSound = wrongSound;
        drag.targetScale = new Vector3(k, k, 1);
        drag.prePacked = prePacked;
        item.AddComponent<HintItem>();
        if (!prePacked) item.AddComponent<KeyItem>();
        // A locked item never moves, so it needs no keeping on screen.
        if (!prePacked) item.AddComponent<ScreenBoundaries>();
        item.AddComponent<ItemFeedback>().pickUpSound = _art.Sound(Sounds.PickUp);
        item.AddComponent<ItemLook>().rimMarkSprite = RimMark();
        return item;
    }

    // A red spot in a white ring with a soft red glow, where a wrong drop crosses the rim (seen on any item's colour).
    private Sprite RimMark() => _art.Ui.Custom("rim-mark", () =>
    {
        var d = new Drawing(56, 56);
        var c = new Vector2(28, 28);
        d.Shadow(Shape.Circle(c, 16), ItemPictures.Bad.WithAlpha(0.9f), 6f);
        d.Fill(Shape.Circle(c, 16), Color.White);
        d.Fill(Shape.Circle(c, 12), ItemPictures.Bad);
        return d;
    });

    private static SceneObject HintPlace(SceneObject root, string name, Vector2 at)
    {
        var place = new SceneObject(name, root);
        place.Transform.LocalPosition = new Vector3(at, 0);
        return place;
    }

    private SceneObject Hand(SceneObject root, SceneObject item, SceneObject box)
    {
        var hand = new SceneObject("Tutorial hand", root);
        hand.Transform.LocalPosition = item.Transform.LocalPosition;
        hand.Transform.LocalScale = new Vector3(HandScale, HandScale, 1);
        var r = hand.AddComponent<SpriteRenderer>();
        r.Sprite = _art.Hand;
        r.SortingOrder = HandOrder;
        var glide = hand.AddComponent<tutorialHand>();
        glide.itemTransform = item.Transform;
        glide.boxTransform = box.Transform;
        return hand;
    }
}
