/*
 * Checks how Runtime.Instantiate copies an object tree. References between objects, components and
 * transforms inside the template must lead to their counterparts in the copy, while references to
 * things outside it stay as they are. Lists and arrays are duplicated and their elements remapped
 * by the same rule, and so are the targets of stored delegates. Templates are built with new
 * SceneObject and never added to the runtime, so they run no hooks.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// One field for each kind of value the copy has to handle: object, component, transform, list,
    /// array, plain values, an outside object and a shared asset.
    /// </summary>
    private sealed class Refs : Component
    {
        public SceneObject? Obj;
        public Refs? Peer;
        public Transform? Place;
        public List<SceneObject> Items = new();
        public SceneObject[] Array = [];
        public List<bool> Flags = new();
        public SceneObject? Outside;
        public Sprite? Shared;
        public int Number;
        /// <summary>
        /// Private state must be copied as well; the property below only lets the test set and read
        /// it.
        /// </summary>
        private int _hidden;
        /// <summary>
        /// The attribute keeps the field out of the copy, so the copy has the default 0 although
        /// the template holds 5.
        /// </summary>
        [NotCopied] public int RuntimeOnly;
        public int Hidden { get => _hidden; set => _hidden = value; }
    }

    [Fact]
    public void References_inside_the_template_point_at_the_copy_and_outside_references_stay()
    {
        using var rt = new Runtime();
        var outside = rt.Add(new SceneObject("outside"));
        var sprite = new Sprite(new Texture("t", 2, 2));

        var template = new SceneObject("level");
        var box = new SceneObject("box", template);
        var item = new SceneObject("item", template);
        item.Transform.LocalPosition = new Vector3(1, 2, 0);
        item.Tag = "Item";
        item.SetActive(false);
        var rootRefs = template.AddComponent<Refs>();
        var itemRefs = item.AddComponent<Refs>();
        rootRefs.Obj = box;
        rootRefs.Peer = itemRefs;
        rootRefs.Place = item.Transform;
        // Mixes inside and outside objects in one list, so remapping has to be decided for each
        // element.
        rootRefs.Items.AddRange([box, item, outside]);
        rootRefs.Array = [item];
        rootRefs.Flags.AddRange([true, false]);
        rootRefs.Outside = outside;
        rootRefs.Shared = sprite;
        rootRefs.Number = 7;
        rootRefs.Hidden = 9;
        rootRefs.RuntimeOnly = 5;
        // Closes a cycle: root refers to item and item back to root. The copy must reproduce it
        // among its own components.
        itemRefs.Peer = rootRefs;

        var parent = rt.Add(new SceneObject("parent"));
        var copy = rt.Instantiate(template, parent);

        var c = copy.GetComponent<Refs>()!;
        var copyBox = copy.Find("box")!;
        var copyItem = copy.Find("item")!;
        Assert.Same(parent, copy.Parent);
        Assert.NotSame(rootRefs, c);
        Assert.Same(copyBox, c.Obj);
        Assert.Same(copyItem.GetComponent<Refs>(), c.Peer);
        Assert.Same(copyItem.Transform, c.Place);
        Assert.Equal(new[] { copyBox, copyItem, outside }, c.Items);
        // A shared list would let a change in the copy alter the template, so the list object
        // itself must be new.
        Assert.NotSame(rootRefs.Items, c.Items);
        Assert.Equal(new[] { copyItem }, c.Array);
        Assert.Equal(new[] { true, false }, c.Flags);
        Assert.NotSame(rootRefs.Flags, c.Flags);
        Assert.Same(outside, c.Outside);
        Assert.Same(sprite, c.Shared);
        // Number and the private field come across as 7 and 9, while the marked field is 0.
        Assert.Equal((7, 9, 0), (c.Number, c.Hidden, c.RuntimeOnly));
        Assert.Same(c, copyItem.GetComponent<Refs>()!.Peer);
        Assert.Equal(new Vector3(1, 2, 0), copyItem.Transform.LocalPosition);
        Assert.Equal("Item", copyItem.Tag);
        Assert.False(copyItem.ActiveSelf);

        // the template is untouched and still runs nothing
        Assert.Same(box, rootRefs.Obj);
        Assert.False(template.IsLive);
    }

    private sealed class Counter : Component
    {
        public int Clicks;
        public void Click() => Clicks++;
    }

    private sealed class Handlers : Component
    {
        public List<Action> OnClick = new();
    }

    [Fact]
    public void A_click_handler_bound_inside_the_template_calls_the_copy()
    {
        using var rt = new Runtime();
        var outside = rt.Add(new SceneObject("outside")).AddComponent<Counter>();
        var template = new SceneObject("popup");
        var counter = template.AddComponent<Counter>();
        var handlers = template.AddComponent<Handlers>();
        // The delegate's target is the template's own Counter, so it must be rebound to the copy's
        // Counter; the next one targets an outside component and must stay.
        handlers.OnClick.Add(counter.Click);
        handlers.OnClick.Add(outside.Click);

        var copy = rt.Instantiate(template);
        foreach (var h in copy.GetComponent<Handlers>()!.OnClick) h();

        // Each handler ran once: one click landed on the copy, one on the outside counter and none
        // on the template.
        Assert.Equal(1, copy.GetComponent<Counter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, outside.Clicks);
    }

    [Fact]
    public void Copy_of_a_copy_is_independent_and_destroying_one_leaves_the_other()
    {
        using var rt = new Runtime();
        var template = new SceneObject("t");
        new SceneObject("c", template);
        var a = rt.Instantiate(template);
        // The source here is itself a live copy, not an unused template.
        var b = rt.Instantiate(a);
        // Destroy only marks the object; the Step below carries it out.
        rt.Destroy(a);
        rt.Step(0.1f);
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        Assert.NotNull(b.Find("c"));
        // A destroyed object is still a non-null C# reference, so Exists is the check that tells
        // it apart from a live one.
        Assert.False(SceneObject.Exists(a));
    }
}
