using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// A locked tile or theme card answers a press: it shakes once and a note on its screen says what unlocks it. It
/// works through a second button on the element, taking presses only while the element's own button is off.
/// </summary>
public sealed class LockedPress : Component
{
    public const float ShakeSeconds = 0.3f, ShakeAmplitude = 18f, NoteSeconds = 1.8f;

    /// <summary>The element's own button (on while unlocked).</summary>
    public Button? main;

    /// <summary>The button that takes the press while locked.</summary>
    public Button? locked;

    /// <summary>The screen's note and what it says for this element.</summary>
    public UiText? note;
    public string message = "";

    [NotCopied] private float _shake = -1f;
    [NotCopied] private float _x;

    /// <summary>Seconds into the shake, or negative when none plays.</summary>
    public float ShakeTime => _shake;

    /// <summary>Adds the locked button and this component to an element with its own button.</summary>
    public static LockedPress On(SceneObject element, Button main, UiText note, string message, ScreenContext ctx)
    {
        var press = element.AddComponent<LockedPress>();
        var locked = element.AddComponent<Button>();
        locked.Enabled = !main.Enabled;
        locked.OnClick.Add(ctx.Flow.AnyUIButtonClick);
        locked.OnClick.Add(press.Press);
        press.main = main;
        press.locked = locked;
        press.note = note;
        press.message = message;
        return press;
    }

    public void Press()
    {
        if (_shake < 0f) _x = Transform.LocalPosition.X;
        _shake = 0f;
        if (note == null) return;
        note.Text = message;
        note.Owner.SetActive(true);
        var hide = note.Owner.GetComponent<NoteTimer>() ?? note.Owner.AddComponent<NoteTimer>();
        hide.left = NoteSeconds;
    }

    protected override void Update()
    {
        if (main != null && locked != null) locked.Enabled = !main.Enabled;
        if (_shake < 0f) return;
        _shake += Time.DeltaTime;
        var p = Transform.LocalPosition;
        if (_shake >= ShakeSeconds)
        {
            _shake = -1f;
            Transform.LocalPosition = new Vector3(_x, p.Y, p.Z);
            return;
        }
        var t = _shake / ShakeSeconds;
        Transform.LocalPosition = new Vector3(_x + ShakeAmplitude * MathF.Sin(t * 6f * MathF.PI) * (1f - t), p.Y, p.Z);
    }
}
