using SnugPack.Engine;

namespace SnugPack;

/// <summary>Hides its object when its time runs out.</summary>
public sealed class NoteTimer : Component
{
    public float left;

    protected override void Update()
    {
        left -= Time.DeltaTime;
        if (left <= 0f) Owner.SetActive(false);
    }
}
