using SnugPack.Engine;

namespace SnugPack;

/// <summary>Whether the main menu takes input: a press on its Play button would reach the button.</summary>
public static class MenuProbe
{
    /// <summary>
    /// Whether the menu shows with nothing over it: the start-up screen gone and the game scene's cream cover faded
    /// out (so a player sees what a press on Play would press).
    /// </summary>
    public static bool FullyVisible(Runtime runtime)
    {
        if (runtime.Find(StartupScene.ScreenRoot) != null) return false;
        var flow = runtime.Find(GameScene.Name)?.GetComponent<LevelChange>();
        if (flow?.menuUI is not { IsShowing: true }) return false;
        var cover = flow.transitionUI?.Find("Cover");
        return cover is not { IsShowing: true } || cover.GetComponent<UiImage>() is not { } image || image.Color.A <= 0.004f;
    }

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
