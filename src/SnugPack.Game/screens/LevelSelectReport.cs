using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>Reports the level selection to the game interface each time its screen shows.</summary>
public sealed class LevelSelectReport : Component
{
    protected override void OnEnable() => GameInterface.In(Runtime)?.LevelSelectEnter();
}
