using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Support;

/// <summary>
/// Builds a small level template the way the packing classes expect one: a root with a <see cref="PackScript"/>
/// and a sound source; containers tagged "Box" with a rectangular polygon area, a picture and an animator; items
/// tagged "ItemsToPack" with (in this component order) a picture, a polygon area (their first contact area), a
/// kinematic rigid body, a sound source and a <see cref="DragAndDrop"/>. The objects stay templates (not live)
/// until <see cref="LevelChange"/> or a test instantiates them, and can be adjusted directly before that.
/// Positions are authored positions: items are scaled by the layout factor about the origin at their first frame,
/// containers keep their position and scale their size.
/// </summary>
public sealed class LevelTemplateBuilder
{
    public const float DefaultItemHalf = 0.4f;

    public LevelTemplateBuilder(string name = "Level", TestArt? art = null)
    {
        Art = art ?? new TestArt();
        Root = new SceneObject(name);
        Root.AddComponent<AudioSource>();
        Pack = Root.AddComponent<PackScript>();
        Pack.maxLevels = 10;
    }

    public TestArt Art { get; }
    public SceneObject Root { get; }
    public PackScript Pack { get; }

    /// <summary>The first container; <see cref="PackScript.box"/>.</summary>
    public SceneObject AddBox(Vector2 at, Vector2 halfSize, string name = "Box")
    {
        var box = Container(name, at, halfSize);
        box.AddAnimator([AnimFlags.AlreadyIn, AnimFlags.ThemeFinal], AnimFlags.Win, AnimFlags.Out);
        Pack.box = box;
        return box;
    }

    public SceneObject AddSecondBox(Vector2 at, Vector2 halfSize, string name = "SecondBox")
    {
        var box = Container(name, at, halfSize);
        box.AddAnimator([], AnimFlags.Win, AnimFlags.Out);
        Pack.secondBox = box;
        return box;
    }

    private SceneObject Container(string name, Vector2 at, Vector2 halfSize)
    {
        var box = new SceneObject(name, Root) { Tag = "Box" };
        box.Transform.LocalPosition = new Vector3(at, 0);
        box.AddComponent<SpriteRenderer>().Sprite = Art.Box;
        box.AddComponent<PolygonCollider>().Points = Rectangle(halfSize.X, halfSize.Y);
        return box;
    }

    /// <summary>An item of the level, appended to <see cref="PackScript.itemsToPack"/>.</summary>
    public SceneObject AddItem(string name, Vector2 at, float half = DefaultItemHalf)
    {
        var item = Item(name, half);
        item.SetParent(Root, false);
        item.Transform.LocalPosition = new Vector3(at, 0);
        Pack.itemsToPack.Add(item);
        return item;
    }

    /// <summary>A free-standing item template (not under the level), for the forgotten item.</summary>
    public SceneObject ItemTemplate(string name, float half = DefaultItemHalf) => Item(name, half);

    private SceneObject Item(string name, float half)
    {
        var item = new SceneObject(name) { Tag = "ItemsToPack" };
        item.AddComponent<SpriteRenderer>().Sprite = Art.Original;
        item.AddComponent<PolygonCollider>().Points = Rectangle(half, half);
        item.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        item.AddComponent<AudioSource>();
        var drag = item.AddComponent<DragAndDrop>();
        drag.originalSprite = Art.Original;
        drag.greenSprite = Art.Green;
        drag.redSprite = Art.Red;
        drag.lockedSprite = Art.Locked;
        drag.itemSound = Art.ItemSound;
        drag.itemPlacedWrongSound = Art.WrongSound;
        drag.targetScale = Vector3.One;
        return item;
    }

    /// <summary>A solution place under the level root, listed in <see cref="PackScript.hintPosition"/>.</summary>
    public SceneObject AddHintPlace(string name, Vector2 at)
    {
        var place = new SceneObject(name, Root);
        place.Transform.LocalPosition = new Vector3(at, 0);
        Pack.hintPosition = [.. Pack.hintPosition, place];
        return place;
    }

    /// <summary>Gives <paramref name="item"/> a <see cref="HintItem"/> flying to <paramref name="place"/>.</summary>
    public HintItem AddHint(SceneObject item, SceneObject place)
    {
        var hint = item.AddComponent<HintItem>();
        hint.hintPosition = place;
        return hint;
    }

    /// <summary>A hidden tutorial hand under the level gliding from <paramref name="item"/> to the first container.</summary>
    public SceneObject AddTutorialHand(SceneObject item, string name = "Hand")
    {
        var hand = new SceneObject(name, Root);
        hand.SetActive(false);
        hand.AddComponent<SpriteRenderer>();
        var glide = hand.AddComponent<tutorialHand>();
        glide.itemTransform = item.Transform;
        glide.boxTransform = Pack.box?.Transform;
        item.GetComponent<DragAndDrop>()!.tutorialHand = hand;
        return hand;
    }

    public static Vector2[] Rectangle(float halfWidth, float halfHeight) =>
        [new(-halfWidth, -halfHeight), new(halfWidth, -halfHeight), new(halfWidth, halfHeight), new(-halfWidth, halfHeight)];
}
