using SnugPack.Engine;

namespace SnugPack.Bench;

/// <summary>Stands in for an item's contact bookkeeping: counts the areas it touches.</summary>
public sealed class ContactCounter : Component
{
    public int Touching;
    public int Stays;

    protected override void OnContactBegin(Collider other) => Touching++;
    protected override void OnContactStay(Collider other) => Stays++;
    protected override void OnContactEnd(Collider other) => Touching--;
}
