using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A draggable item of a level: follows the pointer while held, tells its state by its picture (normal, green, red,
/// locked), keeps the list of contact areas it touches and whether it lies in a container, plays the release sounds,
/// hands a release over the trash surface to the flow controller, grows to its target size and flies back to its
/// start place on request. <see cref="PackScript"/> reads its flags every frame to decide what is packed.
/// </summary>
public sealed class DragAndDrop : Component
{
    /// <summary>Speed of the flight back to the start place, world units per second.</summary>
    public const float ReturnSpeed = 10f;

    /// <summary>Seconds an item must be the only missing one, not held, before it pulses.</summary>
    public const float PulseDelay = 3f;

    private float aspect;
    /// <summary>
    /// Pointer position minus the item's local position at the moment of grabbing. With the pointer
    /// at X 2 and the item at 1.5 this is 0.5, so moving the pointer to 3 puts the item at 2.5.
    /// </summary>
    private float startPosX;
    private float startPosY;
    public AudioClip? itemSound;
    public AudioClip? itemPlacedWrongSound;
    public bool isBeingHeld;
    public bool collidedWithOther;
    public bool inBox;
    public bool inSecondBox;
    public bool onTrashSurface;
    public SceneObject? box;
    public SceneObject? secondBox;
    /// <summary>
    /// Holds one entry per contact begun by a non-capsule area, so an object touching with two
    /// areas is listed twice. The container itself counts as an entry too.
    /// </summary>
    public List<SceneObject> currentCollisions = new();
    public bool isRed;
    public bool prePacked;
    public Sprite? lockedSprite;
    public Sprite? originalSprite;
    public Sprite? greenSprite;
    public Sprite? redSprite;
    public SceneObject? tutorialHand;
    public Vector3 originalPlace;
    public CapsuleCollider? supportCollider;
    public Vector3 targetScale = Vector3.One;
    public bool itemHinted;
    public bool returningToOriginalPlace;
    public float pulseTimer = PulseDelay;

    [NotCopied] private LevelChange? _flow;
    [NotCopied] private bool _heldByKeys;
    [NotCopied] private Vector3 _keyPlace;
    [NotCopied] private Vector3 _pickedUpAt;

    /// <summary>Held, and moved by keys or a controller rather than the pointer.</summary>
    public bool HeldByKeys => isBeingHeld && _heldByKeys;

    /// <summary>Where the item was when keys picked it up (where Escape puts it back).</summary>
    public Vector3 PickedUpAt => _pickedUpAt;

    /// <summary>
    /// Looks up the hierarchy again once the cached controller no longer exists; null when no
    /// ancestor has one.
    /// </summary>
    private LevelChange? Flow => _flow != null && Exists(_flow) ? _flow : _flow = GetComponentInParent<LevelChange>();

    private bool SfxOn => Flow?.menuButtons?.SfxOn ?? true;

    protected override void Awake()
    {
        aspect = PackGeometry.LayoutFactor(Runtime);
        Runtime.Input.MultiTouchEnabled = false;
        supportCollider = GetComponent<CapsuleCollider>();
    }

    protected override void Start()
    {
        // Drag writes Z 0, so this depth lasts only until the item is held.
        if (supportCollider != null)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y, 0.5f);
        }
        if (!prePacked)
        {
            // Scales the distance from the world origin: with a factor of 0.9, (2, -4) becomes
            // (1.8, -3.6) and a target scale of 1 becomes 0.9. Pre-packed items keep their
            // authored place and size.
            Transform.Position *= aspect;
            targetScale *= aspect;
        }
        var pack = GetComponentInParent<PackScript>();
        if (pack == null) Log.Warning($"DragAndDrop on '{Owner.Name}': no PackScript above the item; it knows no container");
        else
        {
            box = pack.box;
            if (pack.secondBox != null) secondBox = pack.secondBox;
        }
        if (GetComponentInParent<Rigidbody>() == null)
            Log.Warning($"DragAndDrop on '{Owner.Name}': the item has no Rigidbody; its contact areas report no contacts");
        // Read last, so that the recorded place includes the depth and layout changes made above.
        originalPlace = Transform.LocalPosition;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var hint = GetComponent<HintItem>();
        if (hint != null) itemHinted = hint.itemHinted;

        if (returningToOriginalPlace && !prePacked)
        {
            var speed = AccessSettings.ReducedMotion(Runtime) ? ReturnSpeed * AccessSettings.FlightSpeedUp : ReturnSpeed;
            Transform.Position = PackGeometry.MoveTowards(Transform.Position, originalPlace, speed * dt);
            Looks.ShowSprite(Owner, originalSprite);
            if (PackGeometry.Same(Transform.Position, originalPlace)) returningToOriginalPlace = false;
        }

        if (!PackGeometry.Same(Transform.LocalScale, targetScale))
        {
            var rate = Runtime.Random.Range(3f, 5f);
            var first = PackGeometry.FirstCollider(Owner);
            if (first != null) first.Enabled = false;
            Transform.LocalScale = PackGeometry.MoveTowards(Transform.LocalScale, targetScale, rate * dt);
            if (first != null && PackGeometry.Same(Transform.LocalScale, targetScale)) first.Enabled = true;
        }

        collidedWithOther = currentCollisions.Count > 1;
        UpdatePicture();
        Drag();
    }

    // Later rules override the picture of earlier ones.
    private void UpdatePicture()
    {
        var renderer = GetComponent<SpriteRenderer>();
        var single = currentCollisions.Count <= 1;
        if (isBeingHeld && !inBox && !collidedWithOther)
        {
            isRed = false;
            if (renderer != null) renderer.Color = Color.White;
            Looks.ShowSprite(Owner, originalSprite);
        }
        if (!isBeingHeld && !collidedWithOther && inBox && single)
        {
            isRed = false;
            if (renderer != null) renderer.Color = Color.White;
            Looks.ShowSprite(Owner, originalSprite);
        }
        // The else branch resets only the picture, not isRed; the flag is cleared by the
        // collision-free branches. A held item inside with one contact gets the plain picture here
        // and the green one from the last rule.
        if (collidedWithOther && inBox)
        {
            Looks.ShowSprite(Owner, redSprite);
            isRed = true;
        }
        else Looks.ShowSprite(Owner, originalSprite);
        if (prePacked) Looks.ShowSprite(Owner, lockedSprite);
        if (inBox && isBeingHeld && !collidedWithOther && single)
        {
            isRed = false;
            Looks.ShowSprite(Owner, greenSprite);
        }
    }

    private void Drag()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (isBeingHeld)
        {
            if (_heldByKeys) Transform.LocalPosition = _keyPlace;
            else
            {
                var pointer = PointerWorld();
                Transform.LocalPosition = new Vector3(pointer.X - startPosX, pointer.Y - startPosY, 0f);
            }
            if (renderer != null) renderer.SortingOrder = 2;
        }
        else if (renderer != null) renderer.SortingOrder = 1;
    }

    private Vector2 PointerWorld() => Runtime.Input.PointerWorldPosition;

    protected override void OnPointerDown()
    {
        if (prePacked) return;
        Log.Debug(Owner.Name);
        Mouseclick();
    }

    protected override void OnPointerUp() => MouseClickEnded();

    /// <summary>Starts holding the item, keeping the offset between the pointer and the item for the whole drag.</summary>
    public void Mouseclick()
    {
        var pointer = PointerWorld();
        var local = Transform.LocalPosition;
        startPosX = pointer.X - local.X;
        startPosY = pointer.Y - local.Y;
        _heldByKeys = false;
        PickUp();
    }

    /// <summary>Picks the item up for keys or a controller: it stays where it is until <see cref="KeyMove"/> moves it.</summary>
    public void KeyPickUp()
    {
        if (prePacked || isBeingHeld) return;
        var local = Transform.LocalPosition;
        _pickedUpAt = local;
        _keyPlace = new Vector3(local.X, local.Y, 0f);
        _heldByKeys = true;
        PickUp();
    }

    /// <summary>Moves an item held by keys by <paramref name="delta"/> world units from where it is now (kept on screen).</summary>
    public void KeyMove(Vector2 delta)
    {
        if (!HeldByKeys) return;
        var p = Transform.LocalPosition;
        _keyPlace = new Vector3(p.X + delta.X, p.Y + delta.Y, 0f);
        Transform.LocalPosition = _keyPlace;
    }

    /// <summary>Escape while held by keys: the item goes back to where it was picked up, with no drop and no sound.</summary>
    public void KeyPutBack()
    {
        if (!HeldByKeys) return;
        Transform.LocalPosition = _pickedUpAt;
        isBeingHeld = false;
        _heldByKeys = false;
    }

    /// <summary>Throws the held item into the trash, as a release over it does; false when the trash is not offered.</summary>
    public bool KeyThrowAway()
    {
        var flow = Flow;
        if (!isBeingHeld || flow == null || !Looks.GetBool(flow.trashButton, AnimFlags.Trash)) return false;
        flow.TrashItem();
        flow.trashUsed = true;
        isBeingHeld = false;
        _heldByKeys = false;
        return true;
    }

    private void PickUp()
    {
        isBeingHeld = true;
        if (SceneObject.Exists(tutorialHand))
        {
            var anchor = tutorialHand!.GetComponent<SnugPack.tutorialHand>()?.itemTransform;
            if (anchor != null && SceneObject.Exists(anchor.Owner)) tutorialHand.Transform.Position = anchor.Position;
            tutorialHand.SetActive(false);
        }
        pulseTimer = PulseDelay;
        var flow = Flow;
        if (flow != null && flow.currentLevel == LevelChange.TrashLevel && flow.trashAvailable && !flow.trashUsed)
        {
            Looks.SetBool(flow.trashUI, AnimFlags.TrashTip, true);
            Looks.SetBool(flow.trashTutorial, AnimFlags.TrashHand, true);
        }
    }

    /// <summary>Ends holding: a release over the trash throws the item away; the item stays where it was dropped.</summary>
    public void MouseClickEnded()
    {
        var flow = Flow;
        if (isBeingHeld && onTrashSurface && flow != null)
        {
            flow.TrashItem();
            flow.trashUsed = true;
        }
        var source = GetComponent<AudioSource>();
        if (isBeingHeld && itemSound != null && SfxOn && !isRed) source?.PlayOneShot(itemSound);
        else if (itemPlacedWrongSound != null && SfxOn && isRed) source?.PlayOneShot(itemPlacedWrongSound);
        isBeingHeld = false;
        _heldByKeys = false;
    }

    protected override void OnContactBegin(Collider other)
    {
        // All three contact callbacks skip capsules, which keeps the additions and removals in
        // currentCollisions paired.
        if (other is CapsuleCollider) return;
        var o = other.Owner;
        if (other.Tag == "TrashItem")
        {
            onTrashSurface = true;
            ShowTrashPictures(red: true);
        }
        if (other.Tag == "Box")
        {
            inBox = true;
            if (o == secondBox) inSecondBox = true;
        }
        currentCollisions.Add(o);
    }

    protected override void OnContactStay(Collider other)
    {
        if (other is CapsuleCollider) return;
        var o = other.Owner;
        // Leaving a "BoxEdge" area clears inBox even if the item still touches the container. This
        // sets it again while contact lasts with a container object that has an EdgeCollider.
        if ((other.Tag == "BoxEdge" || other.Tag == "Box") && o.GetComponent<EdgeCollider>() != null)
        {
            inBox = true;
            if (o == secondBox) inSecondBox = true;
        }
    }

    protected override void OnContactEnd(Collider other)
    {
        if (other is CapsuleCollider) return;
        var o = other.Owner;
        if (other.Tag == "BoxEdge")
        {
            inBox = false;
            if (o == secondBox) inSecondBox = false;
        }
        if (other.Tag == "TrashItem")
        {
            onTrashSurface = false;
            ShowTrashPictures(red: false);
        }
        if (other.Tag == "Box")
        {
            inBox = false;
            if (o == secondBox) inSecondBox = false;
        }
        // Removes a single entry, so an object still touching through a second area stays listed.
        currentCollisions.Remove(o);
    }

    // A trashed item is destroyed while it lies on the trash surface; no contact end would turn the button back.
    protected override void OnDestroy()
    {
        if (!onTrashSurface) return;
        onTrashSurface = false;
        ShowTrashPictures(red: false);
    }

    /// <summary>
    /// Switches button, lid and ad icon together so they always agree; does nothing without a flow
    /// controller.
    /// </summary>
    private void ShowTrashPictures(bool red)
    {
        var flow = Flow;
        if (flow == null) return;
        Looks.ShowSprite(flow.trashButton, red ? flow.trashButtonRed : flow.trashButtonOriginal);
        Looks.ShowSprite(flow.trashButtonlid, red ? flow.trashButtonLidRed : flow.trashButtonLid);
        Looks.ShowSprite(flow.trashButtonAd, red ? flow.trashButtonAdIconRed : flow.trashButtonAdIcon);
    }
}
