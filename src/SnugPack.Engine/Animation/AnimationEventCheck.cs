namespace SnugPack.Engine;

/// <summary>
/// Finds the animation events that no component would answer: for every animator in a tree (inactive ones and
/// templates included), every event of every state's clip whose method no component on the animator's object has.
/// At run time such an event is only a warning; tests call this so a renamed operation fails at once.
/// </summary>
public static class AnimationEventCheck
{
    /// <summary>One line per unanswered event: clip, object and method.</summary>
    public static List<string> Unanswered(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<string>();
        foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            if (animator.Controller is not { } controller) continue;
            var components = animator.Owner.Components;
            foreach (var state in controller.States)
            {
                if (state.Clip is not { } clip) continue;
                foreach (var e in clip.Events)
                    if (!components.Any(c => AnimationEventBinding.For(c.GetType(), e.Method) != null))
                        found.Add($"clip \"{clip.Name}\" on '{animator.Owner.Name}': no method {e.Method}");
            }
        }
        return found;
    }
}
