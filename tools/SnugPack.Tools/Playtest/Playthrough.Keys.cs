using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Tools;

// The keyboard's way through the same UI (playtest --input keyboard): every key goes through the game's key
// bindings as the window's keys do, and no pointer event is sent. A control is reached by Tab from wherever the
// focus is, and pressed by Enter; an item is selected by Tab, picked up by Enter, moved by the arrows (0.1 units a
// press, then Shift's 0.02) to where the pointer would have taken it, and dropped by Enter.
internal sealed partial class Playthrough
{
    /// <summary>Plays by keys alone instead of the pointer.</summary>
    public bool ByKeys { get; init; }

    /// <summary>Key presses sent so far (keyboard mode).</summary>
    public int KeysPressed { get; private set; }

    private void Key(Key key, bool shift = false)
    {
        _h.Key(key, shift);
        KeysPressed++;
    }

    /// <summary>Presses a showing control: a click, or by keys Tab until it has the focus and then Enter.</summary>
    private void Press(SceneObject control)
    {
        if (!ByKeys) { _h.Click(control); return; }
        var target = control.GetComponent<Selectable>() ?? throw new PlaytestException($"'{control.Name}' is not a control");
        FocusOn(target, $"the control '{control.Name}'");
        Key(SnugPack.Engine.Key.Enter);
    }

    /// <summary>Tabs until <paramref name="target"/> has the focus; fails when a whole round of the controls does not reach it.</summary>
    private void FocusOn(Component target, string what)
    {
        var focus = Rt.Ui.Focus;
        for (int tries = 0; focus.Focused != target; tries++)
        {
            var count = focus.Candidates().Count;
            if (tries > count + 1)
                throw new PlaytestException($"Tab does not reach {what} (focus on '{focus.Focused?.Owner.Name ?? "nothing"}', {count} controls: {string.Join(", ", focus.Candidates().Select(c => c.Owner.Name))})");
            Key(SnugPack.Engine.Key.Tab);
        }
    }

    /// <summary>Selects an item by Tab and picks it up by Enter.</summary>
    private void PickUpByKeys(SceneObject item)
    {
        var key = item.GetComponent<KeyItem>() ?? throw new PlaytestException($"item '{item.Name}' takes no keys");
        FocusOn(key, $"the item '{item.Name}'");
        Key(SnugPack.Engine.Key.Enter);
        if (item.GetComponent<DragAndDrop>() is not { HeldByKeys: true })
            throw new PlaytestException($"Enter on '{item.Name}' did not pick it up");
    }

    /// <summary>Moves the item held by keys until its position is within half a fine step of <paramref name="target"/> on each axis.</summary>
    private void MoveByKeys(SceneObject item, Vector2 target)
    {
        foreach (var (step, shift) in new[] { (KeyItem.Step, false), (KeyItem.FineStep, true) })
        {
            for (int guard = 0; guard < 400; guard++)
            {
                var d = target - XY(item);
                var kx = (int)MathF.Round(d.X / step);
                var ky = (int)MathF.Round(d.Y / step);
                if (kx == 0 && ky == 0) break;
                if (kx != 0) Key(kx > 0 ? SnugPack.Engine.Key.Right : SnugPack.Engine.Key.Left, shift);
                if (ky != 0) Key(ky > 0 ? SnugPack.Engine.Key.Up : SnugPack.Engine.Key.Down, shift);
            }
        }
    }

    /// <summary>Carries an item to <paramref name="target"/> (its position) by keys and drops it there.</summary>
    private void CarryByKeys(SceneObject item, Vector2 target)
    {
        PickUpByKeys(item);
        MoveByKeys(item, target);
        // A hand rests a moment before letting go; contacts catch up with the last move.
        _h.Step(3);
        Key(SnugPack.Engine.Key.Enter);
        _h.Step(3);
    }
}
