namespace SnugPack.Desktop;

/// <summary>What a demo item shows: white, green inside the basket, red while it overlaps another item.</summary>
internal enum DemoItemState
{
    Outside,
    Inside,
    Overlapping,
}
