using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Flies its item to its solution place while <see cref="hintActive"/> is set, after any flight back to the start
/// place has ended, and reports whether the item lies exactly there. The item's first contact area is off during
/// the flight, so it collides with nothing on the way.
/// </summary>
public sealed class HintItem : Component
{
    public SceneObject? hintPosition;
    private Vector3 hintPos;
    private float speed = 5f;
    public bool hintActive;
    public bool itemHinted;

    [NotCopied] private LevelChange? _flow;

    private LevelChange? Flow => _flow != null && Exists(_flow) ? _flow : _flow = GetComponentInParent<LevelChange>();

    protected override void Start()
    {
        speed = 5f;
        if (SceneObject.Exists(hintPosition)) hintPos = hintPosition!.Transform.Position;
    }

    protected override void Update()
    {
        if (hintPosition == null) return;
        var first = PackGeometry.FirstCollider(Owner);
        if (hintActive)
        {
            if (first != null) first.Enabled = false;
            var returning = GetComponent<DragAndDrop>()?.returningToOriginalPlace ?? false;
            var flight = AccessSettings.ReducedMotion(Runtime) ? speed * AccessSettings.FlightSpeedUp : speed;
            if (!returning) Transform.Position = PackGeometry.MoveTowards(Transform.Position, hintPos, flight * Time.DeltaTime);
            if (PackGeometry.Same(Transform.Position, hintPos))
            {
                // One sound a press: the items of one press land together, and copies on top of each other are loud.
                var flow = Flow;
                if (flow != null && flow.hintSoundPress != flow.hintPress)
                {
                    flow.hintSoundPress = flow.hintPress;
                    if (flow.menuButtons?.SfxOn ?? true) Looks.PlayOnce(flow.hintButton, flow.hintSound);
                }
                Transform.Position = hintPos;
                hintActive = false;
            }
        }
        if (PackGeometry.Same(Transform.Position, hintPos))
        {
            if (first != null) first.Enabled = true;
            itemHinted = true;
        }
        else itemHinted = false;
    }
}
