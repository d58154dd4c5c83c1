/*
 * Checks the test harness itself, since the engine's other UI tests drive time and input through
 * it. Each test builds its own EngineHarness in a using, acts through the harness and reads the
 * result back from the runtime's frame counter, store or scene, or from the text of the exception
 * thrown.
 */
using System.Numerics;
using SnugPack.Engine;
using SnugPack.Engine.Tests.UI;

namespace SnugPack.Engine.Tests.Testing;

public sealed class EngineHarnessTests
{
    /// <summary>
    /// The frame count is seconds / dt rounded up: 0.1 / 0.03 is 3.33, so 4 frames. The first row
    /// must stay at exactly 60, so float error in 1 / (1/60) may not add a frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0.1f, 0.03f, 4)] // whole frames, at least the time asked for
    [InlineData(0f, 1f / 60f, 0)]
    public void StepSeconds_steps_enough_whole_frames(float seconds, float dt, long frames)
    {
        using var h = new EngineHarness();
        h.StepSeconds(seconds, dt);
        Assert.Equal(frames, h.Runtime.Time.FrameCount);
    }

    [Fact]
    public void StepUntil_stops_at_the_first_frame_where_the_condition_holds_and_reports_a_timeout()
    {
        using var h = new EngineHarness();
        Assert.True(h.StepUntil(() => h.Runtime.Time.FrameCount >= 7, maxFrames: 100));
        Assert.Equal(7, h.Runtime.Time.FrameCount);

        // The counter runs on from 7, so a timeout has used all five allowed frames: 7 + 5 = 12.
        Assert.False(h.StepUntil(() => false, maxFrames: 5));
        Assert.Equal(12, h.Runtime.Time.FrameCount);
    }

    [Fact]
    public void A_temporary_data_dir_holds_the_store_and_is_removed_on_dispose()
    {
        string dir;
        // The braces end the harness's life before the directory check below; a using declaration
        // would dispose it only at the end of the method.
        using (var h = new EngineHarness(tempDataDir: true))
        {
            dir = h.DataDir!;
            h.Runtime.Store.SetInt("currentLevel", 4);
            h.Runtime.Store.Save();
            Assert.True(File.Exists(Path.Combine(dir, "store.json")));
        }
        Assert.False(Directory.Exists(dir));

        using var plain = new EngineHarness();
        Assert.Null(plain.DataDir);
        Assert.Null(plain.Runtime.Store.Path);
    }

    [Fact]
    public void Objects_are_found_by_name_or_path_and_a_missing_one_fails_with_its_name()
    {
        using var h = new EngineHarness();
        var root = new SceneObject("Game");
        var menu = new SceneObject("Menu", root);
        var play = new SceneObject("Play", menu);
        play.AddComponent<Button>();
        h.Add(root);

        Assert.Same(play, h.Find("Play"));
        Assert.Same(play, h.Find("Game/Menu/Play"));
        // The tail of this path matches the tree but its root does not, so a path has to match
        // from its first name.
        Assert.Null(h.Find("Other/Menu/Play"));
        Assert.NotNull(h.Get<Button>("Game/Menu/Play"));
        Assert.Contains("'Nope'", Assert.Throws<InvalidOperationException>(() => h.Get("Nope")).Message);
        Assert.Contains("UiImage", Assert.Throws<InvalidOperationException>(() => h.Get<UiImage>("Play")).Message);
    }

    [Fact]
    public void Click_refuses_objects_that_cannot_be_clicked_naming_them()
    {
        using var h = new EngineHarness();
        var canvas = Ui.Canvas(h);
        var hidden = Ui.Button(canvas, "HiddenButton", Vector2.Zero).Owner;
        hidden.SetActive(false);
        var world = h.Add(new SceneObject("WorldThing"));

        Assert.Contains("'HiddenButton': it is not showing", Assert.Throws<InvalidOperationException>(() => h.Click(hidden)).Message);
        Assert.Contains("'WorldThing': it is not under a canvas", Assert.Throws<InvalidOperationException>(() => h.Click(world)).Message);
        // This object was never added to the runtime, which is a different refusal from being
        // hidden or having no canvas.
        Assert.Contains("not live", Assert.Throws<InvalidOperationException>(() => h.Click(new SceneObject("Template"))).Message);
    }

    [Fact]
    public void Input_calls_step_one_frame_each()
    {
        using var h = new EngineHarness();
        h.PressAt(Vector2.Zero);
        Assert.True(h.Input.IsPointerDown);
        h.DragTo(new Vector2(1, 1), frames: 4);
        Assert.Equal(h.ToScreen(new Vector2(1, 1)), h.Input.PointerPosition);
        h.Release();
        h.PressBack();
        // One frame for the press, four for the drag, one for the release and one for back make 7.
        Assert.Equal(7, h.Runtime.Time.FrameCount);
        Assert.False(h.Input.IsPointerDown);
    }
}
