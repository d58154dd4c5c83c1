/*
 * Plays a 0.2 s alpha clip on a root image and on a child text, where the path "" means the
 * animator's own object and "Label" its child, and checks that only alpha changes.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Animation;

public class UiColorTrackTests
{
    [Fact]
    public void An_alpha_track_fades_ui_images_and_texts()
    {
        using var rt = new Runtime();
        var root = new SceneObject("popup");
        var image = root.AddComponent<UiImage>();
        var label = new SceneObject("Label", root).AddComponent<UiText>();
        AnimationClip fade = AnimationClip.Build("fade", 0.2f).Alpha("", 0f, 1f, 0.2f, 0f).Alpha("Label", 0f, 1f, 0.2f, 0f);
        AnimatorController controller = AnimatorController.Build("c").State("fade", fade);
        root.AddComponent<Animator>().Controller = controller;
        rt.Add(root);
        // 30 steps of 1/60 s make 0.5 s, so the clip is over and its last key, alpha 0, must hold.
        for (int i = 0; i < 30; i++) rt.Step(1 / 60f);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(1f, image.Color.R); // the colour keeps its channels
    }
}
