using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// Starts its object's animator in <see cref="State"/> each time the object is shown, so a screen that hid itself at
/// the end of its leaving animation comes back with its entrance. Triggers left from before (a second tap on a
/// close button) and the bools in <see cref="ClearBools"/> are reset then, so what sent the screen away does not
/// send it away again.
/// </summary>
public sealed class PlayOnShow : Component
{
    public string State = "shown";
    public string[] ClearBools = [];

    protected override void OnEnable() => Enter();

    /// <summary>Shown again while still active: the entrance replays only when the screen has left its shown state.</summary>
    public void Reshow()
    {
        var animator = GetComponent<Animator>();
        if (animator?.Controller == null || animator.IsInState(State)) return;
        Enter();
    }

    private void Enter()
    {
        var animator = GetComponent<Animator>();
        if (animator?.Controller == null) return;
        foreach (var p in animator.Controller.Parameters)
            if (p.Type == AnimatorParameterType.Trigger) animator.ResetTrigger(p.Name);
        foreach (var b in ClearBools)
            if (animator.HasParameter(b)) animator.SetBool(b, false);
        animator.Play(State);
    }
}
