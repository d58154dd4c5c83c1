/*
 * Builds one tree of scene objects under a root and hands it to the runtime in a single step at
 * the end. Build gives the basket an area and a rim with different tags, and DemoItem counts
 * contacts by those tags to decide between inside, outside and overlapping. The DemoController on
 * the root reads each item's state every update and passes the count on to the text, bar, star and
 * chime. Items share one glow sprite, one pair of badge sprites and one audio source, while
 * position, drag and contact counts belong to each item.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// The engine demo shown until the game's scenes exist: a container and items that can be dragged, green inside
/// the container and red while overlapping another item. Exercises window, input, physics reports and drawing.
/// </summary>
internal static class DemoScene
{
    public const float PixelsPerUnit = 100f;
    /// <summary>
    /// Scales the contact outline along with the picture, so an outline corner lies 0.4 × 0.9 =
    /// 0.36 world units from the item's centre.
    /// </summary>
    public const float ItemScale = 0.9f;
    /// <summary>
    /// Affects the picture only: the stroke is centred on the polygon's edge, 0.08 units to each
    /// side, while the rim's contact is the edge line itself.
    /// </summary>
    public const float RimWidth = 0.16f;

    /// <summary>An item's contact area in its local units (the picture is one unit wide): an octagon inside the art.</summary>
    public static readonly Vector2[] ItemOutline = Octagon(0.4f);

    /// <summary>The container's area, world units, counter-clockwise: a basket, wider at the top.</summary>
    public static readonly Vector2[] ContainerPolygon =
        [new(-1.75f, -1.3f), new(1.75f, -1.3f), new(2.15f, 1.3f), new(-2.15f, 1.3f)];

    public static readonly Vector2 ContainerPosition = new(0f, -2.2f);

    private static readonly string[] ItemNames =
        ["apple", "banana", "cheese", "sandwich", "teddy-bear", "ball", "camera", "hammer", "gift", "cake",
         "books", "pencil", "car", "hat", "balloon", "cup", "scissors", "sunglasses", "wrench", "yo-yo"];

    /// <summary>
    /// Names repeat after the twentieth item; with zero items the controller shows no progress and
    /// plays no chime.
    /// </summary>
    public static SceneObject Build(Runtime runtime, ArtPack art, int items)
    {
        var root = new SceneObject("Demo");

        var bg = new SceneObject("Background", root);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.Sprite = DemoPictures.Gradient("demo-background", Engine.Color.FromHex("#FFF4E0"), Engine.Color.FromHex("#FFE1C4"));
        bgr.SortingOrder = -100;
        bg.AddComponent<DemoBackground>();

        var container = new SceneObject("Container", root);
        container.Transform.LocalPosition = new Vector3(ContainerPosition, 0f);
        container.Tag = DemoItem.ContainerTag;
        var cr = container.AddComponent<SpriteRenderer>();
        cr.Sprite = DemoPictures.Container(ContainerPolygon, PixelsPerUnit, rimWidth: RimWidth);
        cr.SortingOrder = -10;
        var area = container.AddComponent<PolygonCollider>();
        area.Points = ContainerPolygon;
        area.IsTrigger = true;
        // The rim needs its own object because contacts are told apart by the owner's tag. An item
        // crossing the edge touches both area and rim, and so counts as outside.
        var rim = new SceneObject("Rim", container) { Tag = DemoItem.RimTag };
        var loop = rim.AddComponent<EdgeCollider>();
        // The first corner is repeated to close the chain: five points give the four sides.
        loop.Points = [.. ContainerPolygon, ContainerPolygon[0]];
        loop.IsTrigger = true;

        var sound = root.AddComponent<AudioSource>();
        var pop = DemoSounds.Pop();
        var thock = DemoSounds.Thock();

        var controller = root.AddComponent<DemoController>();
        var glowSprite = DemoPictures.Glow(128);
        var check = art.Library.GetSprite("check-mark", ArtLibrary.PictureSize);
        var cross = art.Library.GetSprite("cross-mark", ArtLibrary.PictureSize);
        for (int i = 0; i < items; i++)
        {
            var name = ItemNames[i % ItemNames.Length];
            // The tag must equal DemoItem.ItemTag, or items would not count their overlaps with
            // each other.
            var item = new SceneObject($"Item {i + 1} ({name})", root) { Tag = "Item" };
            item.Transform.LocalPosition = new Vector3(ItemStart(i, items), 0f);
            item.Transform.LocalScale = new Vector3(ItemScale, ItemScale, 1f);
            var r = item.AddComponent<SpriteRenderer>();
            r.Sprite = art.Library.GetSprite(name, ArtLibrary.PictureSize);
            // Each item takes three consecutive orders: glow, picture, badge. DemoItem.SetOrder
            // relies on the same offsets of one below and one above when it lifts an item and puts
            // it back.
            r.SortingOrder = i * 3 + 1;
            var glow = new SceneObject("Glow", item).AddComponent<SpriteRenderer>();
            glow.Sprite = glowSprite;
            glow.SortingOrder = i * 3;
            glow.Color = Engine.Color.Clear;
            var badgeObject = new SceneObject("Badge", item);
            badgeObject.Transform.LocalPosition = new Vector3(0.36f, 0.36f, 0f);
            badgeObject.Transform.LocalScale = new Vector3(0.36f, 0.36f, 1f);
            var badge = badgeObject.AddComponent<SpriteRenderer>();
            // No sprite is set here; DemoItem.Update picks check, cross or none from the state.
            badge.SortingOrder = i * 3 + 2;
            var body = item.AddComponent<Rigidbody>();
            // DemoItem writes the position itself while dragging, so the body is not left to
            // forces.
            body.BodyType = RigidbodyType.Kinematic;
            var outline = item.AddComponent<PolygonCollider>();
            outline.Points = ItemOutline;
            outline.IsTrigger = true;
            var d = item.AddComponent<DemoItem>();
            d.Renderer = r;
            d.Glow = glow;
            d.Badge = badge;
            d.Check = check;
            d.Cross = cross;
            d.Sound = sound;
            d.PickUp = pop;
            d.Drop = thock;
            controller.Items.Add(d);
        }

        var ui = DemoUi.Build(root, art);
        controller.Status = ui.Status;
        controller.Bar = ui.Bar;
        controller.Star = ui.Star;
        controller.Credits = ui.Credits;

        controller.Sound = sound;
        controller.Chime = DemoSounds.Chime();
        var music = new SceneObject("Music", root).AddComponent<AudioSource>();
        music.Clip = DemoSounds.Loop();
        music.Loop = true;
        music.IsMusic = true;
        music.Volume = 0.6f;
        music.PlayOnAwake = true;

        // Comes last, so that references, clips and PlayOnAwake are set before the runtime
        // receives the tree.
        runtime.Add(root);
        return root;
    }

    private static Vector2[] Octagon(float r)
    {
        var p = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            // Starting at 22.5 degrees puts flat sides, not corners, on the axes; r reaches the
            // corners, so the half-width is about 0.92 r. Corners run counter-clockwise.
            var a = MathF.PI / 8f + i * MathF.PI / 4f;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return p;
    }

    /// <summary>Start places, spread over the view's width.</summary>
    public static Vector2 ItemStart(int index, int count)
    {
        // Up to three rows of four sit between the header and the basket; more items fill rows of five down over
        // the basket, spaced so that their contact areas stay apart.
        int perRow = count <= 12 ? 4 : 5;
        int row = index / perRow, col = index % perRow;
        int rows = (count + perRow - 1) / perRow;
        // A short last row is centred on its own count: with 13 items the third row holds 3, at x
        // = -1.1, 0 and 1.1.
        int rowCount = Math.Min(perRow, count - row * perRow);
        float x = (col - (rowCount - 1) / 2f) * (perRow == 4 ? 1.2f : 1.1f);
        // From eight rows on the step shrinks so that the last row stays at y = 2.4 - 6.65 =
        // -4.25. With 50 items it is 6.65 / 9, about 0.74, still more than the outline's scaled
        // height of about 0.67.
        float y = rows <= 3 ? 2.3f - row * 1.05f : 2.4f - row * Math.Min(1.05f, 6.65f / (rows - 1));
        return new Vector2(x, y);
    }
}
