/*
 * Tests when the UI keeps a press from the world object behind it. The constructor puts one box at
 * the world origin that logs its down and up events, and each test lays some UI over it, then
 * presses that same point. What the log holds shows whether the press got through.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Engine.Tests.Input;

namespace SnugPack.Engine.Tests.UI;

public sealed class UiBlocksWorldTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly List<string> _log = new();

    public UiBlocksWorldTests()
    {
        HitBox.Install(_h);
        World.Box(_h, "Item", Vector2.Zero, _log, sortingOrder: 2);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Each value names one setup in the switch below.
    /// </summary>
    public enum Cover { ShowingPopup, HiddenPopup, PopupUnderHiddenParent, DisabledCanvas, ImageNotRaycast, TextOnly, TextRaycast, DisabledButton, ElsewhereOnScreen }

    [Theory]
    [InlineData(Cover.ShowingPopup, true)]
    [InlineData(Cover.HiddenPopup, false)]
    [InlineData(Cover.PopupUnderHiddenParent, false)]
    [InlineData(Cover.DisabledCanvas, false)]
    [InlineData(Cover.ImageNotRaycast, false)]
    [InlineData(Cover.TextOnly, false)]
    [InlineData(Cover.TextRaycast, true)]
    [InlineData(Cover.DisabledButton, true)] // not interactable, still in the way
    [InlineData(Cover.ElsewhereOnScreen, false)]
    public void Ui_that_takes_presses_keeps_them_from_the_world_behind_it(Cover cover, bool blocked)
    {
        var canvas = Ui.Canvas(_h);
        switch (cover)
        {
            case Cover.ShowingPopup: Ui.Popup(canvas); break;
            case Cover.HiddenPopup: Ui.Popup(canvas).SetActive(false); break;
            case Cover.PopupUnderHiddenParent:
                var screen = Ui.Element(canvas, "Screen", Vector2.Zero, Vector2.Zero, Vector2.Zero);
                // The popup itself stays active and only its parent is switched off, so being
                // hidden has to carry down to the children.
                Ui.Popup(screen);
                screen.SetActive(false);
                break;
            case Cover.DisabledCanvas: Ui.Popup(canvas); canvas.GetComponent<Canvas>()!.Enabled = false; break;
            case Cover.ImageNotRaycast: Ui.Popup(canvas).GetComponent<UiImage>()!.RaycastTarget = false; break;
            case Cover.TextOnly: canvas.AddComponent<UiText>().Text = "LEVEL: 1"; break;
            case Cover.TextRaycast: canvas.AddComponent<UiText>().RaycastTarget = true; break;
            case Cover.DisabledButton: Ui.Button(canvas, "Button", Vector2.Zero).Interactable = false; break;
            // The button is 150 tall and sits 700 units above the centre, so the tap does not
            // touch it.
            case Cover.ElsewhereOnScreen: Ui.Button(canvas, "Button", new Vector2(0, 700)); break;
        }

        _h.Tap(Vector2.Zero);

        // A blocked tap must leave the log empty: neither the down nor the up may reach the item.
        Assert.Equal(blocked ? [] : ["Item:down", "Item:up"], _log);
    }

    [Fact]
    public void A_popup_that_opens_during_a_world_press_does_not_steal_its_release()
    {
        var canvas = Ui.Canvas(_h);
        var popup = Ui.Popup(canvas);
        popup.SetActive(false);

        _h.PressAt(Vector2.Zero);
        // The item already owns the press, so the release still goes to it. The second tap begins
        // with the popup open and is blocked, which is why just one down and up pair is logged.
        popup.SetActive(true);
        _h.Release();
        _h.Tap(Vector2.Zero);

        Assert.Equal(["Item:down", "Item:up"], _log);
    }
}
