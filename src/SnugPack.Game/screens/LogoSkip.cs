using Pocketplay;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A click anywhere during the logo animation plays its rest at <see cref="SkipSpeed"/>, so the logo reaches its end
/// (and <see cref="Loader.EndOfLogo"/>) at once; the catcher leaves with the end of the logo so it never takes the
/// popup's presses.
/// </summary>
public sealed class LogoSkip : Component
{
    public const float SkipSpeed = 20f;

    /// <summary>The full-screen press catcher over the logo.</summary>
    public SceneObject? catcher;

    public void Skip()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Speed = SkipSpeed;
    }

    /// <summary>Bound to the same animation event as the loader.</summary>
    public void EndOfLogo()
    {
        catcher?.SetActive(false);
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Speed = 1f;
    }
}
