using SnugPack.Engine;

namespace SnugPack;

/// <summary>The hint key (H, or X on a controller) presses the hint button while it shows; its own rule decides whether the press gets through.</summary>
public sealed class HintKey : Component
{
    protected override void Update()
    {
        if (!Owner.IsShowing || !Runtime.Actions.WasPressed(InputAction.Hint)) return;
        Runtime.Actions.Consume(InputAction.Hint);
        GetComponent<Button>()?.KeyPress();
    }
}
