/*
 * Checks how queued touch, mouse and back-key events turn into the state that a component sees
 * frame by frame. Each test queues events on the harness's input, steps frames and compares the
 * strings that the Recorder wrote in its Update, one per frame. The constructor runs one frame and
 * clears the recording, so a test's first step is entry 0. Events that would hide each other
 * within one frame are spread over several.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Input;

public sealed class FrameInputTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly Recorder _rec;

    public FrameInputTests()
    {
        var o = new SceneObject("Recorder");
        _rec = o.AddComponent<Recorder>();
        _h.Add(o);
        _h.Step(); // Start runs; Update records from the next frame on
        _rec.Frames.Clear();
        _rec.Touches.Clear();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>What code polling the input in Update sees, one entry per frame.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Frames = new();
        public readonly List<Touch[]> Touches = new();

        protected internal override void Update()
        {
            var i = Runtime.Input;
            // Takes a copy, so that the entry keeps this frame's touches whatever the input's list
            // holds later.
            Touches.Add(i.Touches.ToArray());
            var touches = string.Join(",", i.Touches.Select(t => $"{t.FingerId}{t.Phase}"));
            // D means held, v pressed this frame, ^ released this frame, B back; the touches
            // follow the bar. "Dv|3Began" is a fresh press by finger 3, and "-|" is an idle frame.
            Frames.Add($"{(i.IsPointerDown ? "D" : "-")}{(i.PointerDownThisFrame ? "v" : "")}{(i.PointerUpThisFrame ? "^" : "")}{(i.BackPressed ? "B" : "")}|{touches}");
        }
    }

    [Fact]
    public void Touch_phases_run_began_stationary_moved_ended_and_the_ended_touch_leaves_the_list()
    {
        var input = _h.Input;
        input.QueueTouchBegan(3, new Vector2(100, 100));
        _h.Step();
        _h.Step();
        input.QueueTouchMoved(3, new Vector2(110, 100));
        // Both moves fall into one frame and show as a single Moved, whose delta runs from the
        // last frame's position: (125, 90) - (100, 100) = (25, -10).
        input.QueueTouchMoved(3, new Vector2(125, 90));
        _h.Step();
        input.QueueTouchEnded(3, new Vector2(125, 90));
        _h.Step();
        _h.Step();

        // The ended touch is still listed for one frame, with the pointer already up, and is gone
        // in the next.
        Assert.Equal(["Dv|3Began", "D|3Stationary", "D|3Moved", "-^|3Ended", "-|"], _rec.Frames);
        Assert.Equal(new Vector2(25, -10), _rec.Touches[2][0].DeltaPosition);
        Assert.Equal(Vector2.Zero, _rec.Touches[3][0].DeltaPosition);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_press_and_release_queued_in_one_frame_are_seen_in_two()
    {
        _h.Input.QueueTouchBegan(1, new Vector2(10, 10));
        _h.Input.QueueTouchEnded(1, new Vector2(10, 10));
        _h.Input.QueuePointerDown(new Vector2(5, 5)); // the mouse is a second source: it does not press while the touch holds the pointer
        _h.Step(3);

        // The release waits for the second frame; otherwise code polling in Update would never see
        // the press.
        Assert.Equal(["Dv|1Began", "-^|1Ended", "-|"], _rec.Frames);
        Assert.True(_h.Log.Contains("pointer down while a touch holds the pointer", LogLevel.Warning));
    }

    [Fact]
    public void A_mouse_click_within_one_frame_shows_as_down_then_up_and_as_a_simulated_touch()
    {
        _h.Input.QueuePointerDown(new Vector2(5, 5));
        _h.Input.QueuePointerUp(new Vector2(5, 5));
        _h.Step(3);

        // The mouse appears in the touch list as finger -1.
        Assert.Equal(["Dv|-1Began", "-^|-1Ended", "-|"], _rec.Frames);
    }

    [Fact]
    public void The_back_key_shows_for_exactly_one_frame_per_press()
    {
        _h.PressBack();
        _h.Step();
        _h.Input.QueueBack();
        _h.Input.QueueBack();
        _h.Step(3);

        // Five entries: one frame run by PressBack, then four steps. The two presses queued
        // together are not merged but take a frame each.
        Assert.Equal(["-B|", "-|", "-B|", "-B|", "-|"], _rec.Frames);
    }

    [Fact]
    public void With_multi_touch_off_a_second_finger_is_ignored_until_it_lifts()
    {
        var input = _h.Input;
        input.MultiTouchEnabled = false;
        input.QueueTouchBegan(1, new Vector2(10, 10));
        input.QueueTouchBegan(2, new Vector2(50, 50));
        _h.Step();
        input.QueueTouchEnded(1, new Vector2(10, 10));
        input.QueueTouchMoved(2, new Vector2(60, 60));
        _h.Step();
        input.QueueTouchEnded(2, new Vector2(60, 60));
        input.QueueTouchBegan(3, new Vector2(20, 20));
        _h.Step();

        // Finger 2 came down while finger 1 was held, so its move and its end leave no trace
        // either, even after finger 1 has lifted. Finger 3 begins in the frame in which finger 2
        // ends.
        Assert.Equal(["Dv|1Began", "-^|1Ended", "Dv|3Began"], _rec.Frames);
    }

    [Fact]
    public void With_multi_touch_on_every_finger_is_listed_but_only_the_first_drives_the_pointer()
    {
        var input = _h.Input;
        input.QueueTouchBegan(1, new Vector2(10, 10));
        input.QueueTouchBegan(2, new Vector2(50, 50));
        _h.Step();
        input.QueueTouchMoved(2, new Vector2(70, 70));
        _h.Step();

        Assert.Equal(new Vector2(10, 10), input.PointerPosition);
        Assert.Equal(["Dv|1Began,2Began", "D|1Stationary,2Moved"], _rec.Frames);
        // The argument is an index into the list, not a finger id: index 1 holds finger 2, and
        // index 2 is past the end.
        Assert.Equal(2, input.GetTouch(1).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(2));
    }

    [Fact]
    public void Events_queued_from_another_thread_are_applied_in_the_next_frame()
    {
        var t = new Thread(() => _h.Input.QueuePointerDown(new Vector2(1, 2)));
        t.Start();
        // Waiting for the thread makes sure that the event is queued before the frame runs.
        t.Join();
        _h.Step();

        Assert.Equal(["Dv|-1Began"], _rec.Frames);
        Assert.Equal(new Vector2(1, 2), _h.Input.PointerPosition);
    }
}
