using System.Runtime.CompilerServices;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Pictures and animation flags of scene objects, as the game rules set them. An unset object, or one without a
/// picture or animator, is left alone: screens and buttons may be authored without either.
/// </summary>
public static class Looks
{
    /// <summary>Shows <paramref name="sprite"/> on the object's world picture, or else on its UI image.</summary>
    public static void ShowSprite(SceneObject? o, Sprite? sprite)
    {
        if (!SceneObject.Exists(o)) return;
        var renderer = o!.GetComponent<SpriteRenderer>();
        if (renderer != null) { renderer.Sprite = sprite; return; }
        var image = o.GetComponent<UiImage>();
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>The sprite the object's world picture or UI image shows, or null.</summary>
    public static Sprite? SpriteOf(SceneObject? o)
    {
        if (!SceneObject.Exists(o)) return null;
        return o!.GetComponent<SpriteRenderer>()?.Sprite ?? o.GetComponent<UiImage>()?.Sprite;
    }

    public static void SetTint(SceneObject? o, Color color)
    {
        if (!SceneObject.Exists(o)) return;
        var renderer = o!.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Color = color;
    }

    public static void SetBool(SceneObject? o, string name, bool value)
    {
        if (AnimatorWith(o, name) is { } animator) animator.SetBool(name, value);
    }

    public static void SetTrigger(SceneObject? o, string name)
    {
        if (AnimatorWith(o, name) is { } animator) animator.SetTrigger(name);
    }

    /// <summary>The flag's value (for a trigger: whether it is set); false for an unset object or one without an animator.</summary>
    public static bool GetBool(SceneObject? o, string name) => AnimatorWith(o, name)?.GetBool(name) ?? false;

    // An animator without the parameter is an authoring slip: said once per animator and name, then skipped,
    // since the rules set most flags every frame.
    private static Animator? AnimatorWith(SceneObject? o, string name)
    {
        if (!SceneObject.Exists(o)) return null;
        var animator = o!.GetComponent<Animator>();
        if (animator == null || animator.HasParameter(name)) return animator;
        var warned = Warned.GetOrCreateValue(animator);
        lock (warned)
            if (warned.Add(name))
                o.Runtime?.Log.Warning($"Animator on '{o.Name}' has no parameter \"{name}\"; the flag is not set");
        return null;
    }

    private static readonly ConditionalWeakTable<Animator, HashSet<string>> Warned = new();

    /// <remarks>
    /// Showing a screen that is still active but running its way out (it hides itself at the end) brings it back
    /// with its entrance instead, so a screen asked for during its exit ends up shown.
    /// </remarks>
    public static void Show(SceneObject? o, bool value)
    {
        if (!SceneObject.Exists(o)) return;
        if (value && o!.ActiveSelf && o.GetComponent<PlayOnShow>() is { } entrance) entrance.Reshow();
        o!.SetActive(value);
    }

    /// <summary>True when the object exists and it and all its ancestors are active.</summary>
    public static bool IsShowing(SceneObject? o) => SceneObject.Exists(o) && o!.IsShowing;

    /// <summary>Plays a clip once on the object's sound source, when both are there.</summary>
    public static void PlayOnce(SceneObject? o, AudioClip? clip)
    {
        if (clip == null || !SceneObject.Exists(o)) return;
        o!.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
