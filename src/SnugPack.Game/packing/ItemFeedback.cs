using SnugPack.Engine;

namespace SnugPack;

/// <summary>The small "pop" an item makes when it is picked up (the item's own sound source; when sound effects are on).</summary>
public sealed class ItemFeedback : Component
{
    public AudioClip? pickUpSound;

    [NotCopied] private bool _held;

    protected override void Update()
    {
        var held = GetComponent<DragAndDrop>()?.isBeingHeld ?? false;
        if (held && !_held && (GetComponentInParent<LevelChange>()?.menuButtons.SfxOn ?? true))
            GetComponent<AudioSource>()?.PlayOneShot(pickUpSound);
        _held = held;
    }
}
