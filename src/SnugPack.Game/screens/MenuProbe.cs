using SnugPack.Engine;

namespace SnugPack;

/// <summary>Whether the main menu takes input: a press on its Play button would reach the button.</summary>
public static class MenuProbe
{
    public static bool TakesInput(Runtime runtime)
    {
        var menu = runtime.Find(GameScene.Name)?.GetComponent<LevelChange>()?.menuUI;
        var play = menu?.FindDeep("Play");
        if (play == null || !play.IsShowing || play.GetComponent<Button>() is not { Interactable: true }) return false;
        if (runtime.Ui.ScreenRectOf(play) is not { } rect) return false;
        for (var o = runtime.Ui.HitTest(rect.Center)?.Owner; o != null; o = o.Parent)
            if (o == play) return true;
        return false;
    }
}
