/*
 * Checks the log line and the analytics event that FirebaseSystem produces for each
 * AnalyticsLogEvent overload, before and after bInitialized is set. Fixture joins a Runtime, the
 * component and an in-memory analytics service around one log, so a test can compare what was
 * written with what was sent. Overloads describes the expected result under a number and Call
 * makes the real call for that number, so the two must be changed together. The remaining tests
 * cover events reported too early, number widening, the screen name and calls from another thread.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig;

public class AnalyticsLogEventTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly Log Log = new() { WriteToConsole = false };
        public readonly Runtime Rt;
        public readonly FirebaseSystem Fb;
        public readonly MemoryAnalyticsService Sent = new();

        public Fixture()
        {
            Rt = new Runtime(new RuntimeOptions { Log = Log });
            // Set before the component is added, so Sent is already in place whenever the
            // component first looks for the analytics service.
            Rt.Services.Set(PlatformSet.Scripted(Rt, Path.GetTempPath(), analytics: Sent));
            Fb = Rt.Add(new SceneObject("FirebaseSystem")).AddComponent<FirebaseSystem>();
        }

        /// <summary>
        /// Reads the newest line of the whole log, so use it right after the call under test; Last
        /// throws if nothing has been logged.
        /// </summary>
        public string LastLine => Log.Lines.Last().Text;
        public void Dispose() => Rt.Dispose();
    }

    /// <summary>
    /// The third column holds the values as the service receives them: the int 12 becomes 12L and
    /// the float 33f becomes 33.0. The fractions 0.75 and 2.5 are exact in binary, so widening
    /// leaves them equal. Row 8 shows that an empty string is kept, both as [b:] in the line and as
    /// a parameter.
    /// </summary>
    public static TheoryData<int, string, object[]> Overloads => new()
    {
        { 1, "Firebase: Log event home_screen_enter", [] },
        { 2, "Firebase: Log event showad_rewarded[place:hint]", [("place", (object)"hint")] },
        { 3, "Firebase: Log event custom_hint[level_num:12]", [("level_num", (object)12L)] },
        { 4, "Firebase: Log event custom_speed[ratio:0.75]", [("ratio", (object)0.75)] },
        { 5, "Firebase: Log event level_completed[level_num:12][play_time_sec:33]", [("level_num", (object)12L), ("play_time_sec", (object)33.0)] },
        { 6, "Firebase: Log event level_completed[level_num:3][play_time_sec:2.5][level_category:forest]",
            [("level_num", (object)3L), ("play_time_sec", (object)2.5), ("level_category", (object)"forest")] },
        { 7, "Firebase: Log event level_started[level_num:-4][level_category:forest]", [("level_num", (object)-4L), ("level_category", (object)"forest")] },
        { 8, "Firebase: Log event custom_three[a:x][b:][c:z]", [("a", (object)"x"), ("b", (object)""), ("c", (object)"z")] },
    };

    /// <summary>
    /// Drops the parameter column, because the test that uses these rows has no argument for it.
    /// </summary>
    public static TheoryData<int, string> OverloadLines()
    {
        var d = new TheoryData<int, string>();
        foreach (var row in Overloads) d.Add((int)row[0], (string)row[1]);
        return d;
    }

    /// <summary>
    /// The argument types pick the overload, so 12 and 0.75f must stay an int and a float. A number
    /// without a case makes no call, and the test then fails on the expected line.
    /// </summary>
    private static void Call(FirebaseSystem fb, int overload)
    {
        switch (overload)
        {
            case 1: fb.AnalyticsLogEvent("home_screen_enter"); break;
            case 2: fb.AnalyticsLogEvent("showad_rewarded", "place", "hint"); break;
            case 3: fb.AnalyticsLogEvent("custom_hint", "level_num", 12); break;
            case 4: fb.AnalyticsLogEvent("custom_speed", "ratio", 0.75f); break;
            case 5: fb.AnalyticsLogEvent("level_completed", "level_num", 12, "play_time_sec", 33f); break;
            case 6: fb.AnalyticsLogEvent("level_completed", "level_num", 3, "play_time_sec", 2.5f, "level_category", "forest"); break;
            case 7: fb.AnalyticsLogEvent("level_started", "level_num", -4, "level_category", "forest"); break;
            case 8: fb.AnalyticsLogEvent("custom_three", "a", "x", "b", "", "c", "z"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Each_overload_writes_its_line_and_once_initialised_sends_typed_parameters_in_order(int overload, string line, object[] parameters)
    {
        using var f = new Fixture();
        f.Fb.bInitialized = true;
        Call(f.Fb, overload);
        Assert.Equal(line, f.LastLine);
        Assert.Equal(LogLevel.Info, f.Log.Lines.Last().Level);
        var e = Assert.Single(f.Sent.Events);
        // The name is cut out of the line: word 3 of "Firebase: Log event
        // showad_rewarded[place:hint]" is "showad_rewarded[place:hint]", and the part before the
        // bracket is the name. This needs event names without spaces.
        Assert.Equal(line.Split(' ')[3].Split('[')[0], e.Name);
        // Compares boxed values in sequence, so a wrong order fails, and so does an int 12 where a
        // long 12 is expected.
        Assert.Equal(parameters.Cast<(string, object)>(), e.Parameters.Select(p => (p.Name, p.Value)));
    }

    [Theory]
    [MemberData(nameof(OverloadLines))]
    public void Before_initialisation_each_overload_only_writes_its_line(int overload, string line)
    {
        using var f = new Fixture();
        Call(f.Fb, overload);
        Assert.Equal(line, f.LastLine);
        Assert.Empty(f.Sent.Events);
    }

    [Fact]
    public void An_event_reported_before_initialisation_is_not_sent_later()
    {
        using var f = new Fixture();
        f.Fb.AnalyticsLogEvent("home_screen_enter");
        f.Fb.bInitialized = true;
        // A frame runs after initialisation to give a held-back event the chance to go out; only
        // the later event may arrive.
        f.Rt.Step(1 / 60f);
        f.Fb.AnalyticsLogEvent("play_button_pressed");
        Assert.Equal(["play_button_pressed"], f.Sent.Events.Select(e => e.Name));
    }

    [Fact]
    public void Integer_and_float_parameters_arrive_as_64_bit_integer_and_double()
    {
        using var f = new Fixture();
        f.Fb.bInitialized = true;
        f.Fb.AnalyticsLogEvent("level_completed", "level_num", int.MaxValue, "play_time_sec", 0.1f);
        var p = f.Sent.Events[0].Parameters;
        Assert.Equal(AnalyticsValueKind.Integer, p[0].Kind);
        Assert.Equal((long)int.MaxValue, p[0].Integer);
        Assert.Equal(AnalyticsValueKind.Double, p[1].Kind);
        Assert.Equal((double)0.1f, p[1].Number); // the float widened, not re-rounded
        // The line prints the float's own short text, 0.1, although the value sent is the widened
        // double, about 0.100000001490116.
        Assert.Equal("Firebase: Log event level_completed[level_num:2147483647][play_time_sec:0.1]", f.LastLine);
    }

    [Fact]
    public void Setting_the_screen_logs_it_with_the_active_scene_and_keeps_it_without_telling_the_service()
    {
        using var f = new Fixture();
        Assert.Equal("init", f.Fb.sAnalyticsScreen);
        f.Rt.Scenes.Register("game", _ => { });
        // No step follows the load, yet the line below must already name this scene after the
        // slash.
        f.Rt.Scenes.Load("game");
        f.Fb.bInitialized = true;
        f.Fb.AnalyticsSetScreen("home");
        Assert.Equal("Firebase: Set Active screen name home / game", f.LastLine);
        Assert.Equal("home", f.Fb.sAnalyticsScreen);
        Assert.Empty(f.Sent.Events);
    }

    [Fact]
    public void Reports_from_another_thread_are_logged_and_sent()
    {
        using var f = new Fixture();
        f.Fb.bInitialized = true;
        var t = new Thread(() => f.Fb.AnalyticsLogEvent("dynamic_link_received", "orig_url", "https://snugpack.example/l?x=1"));
        t.Start();
        // After Join the thread has ended, so the log and the sent events are read with no writer
        // running.
        t.Join();
        Assert.Contains(f.Log.Lines, l => l.Text == "Firebase: Log event dynamic_link_received[orig_url:https://snugpack.example/l?x=1]");
        Assert.Equal("https://snugpack.example/l?x=1", Assert.Single(f.Sent.Events).Parameters[0].Value);
    }
}
