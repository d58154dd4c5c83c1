using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// A dependency check with a known answer: on the desktop everything the backend needs is in the app, so it is
/// <see cref="DependencyStatus.Available"/>; tests give another status. Asynchronous like the platform's: the answer
/// comes on the frame loop at the start of the next frame. With <see cref="Hold"/> set, checks stay unanswered until
/// <see cref="Release"/>, as a platform that is slow to answer.
/// </summary>
public sealed class FixedDependencyCheck(MainThreadDispatcher dispatcher, DependencyStatus status = DependencyStatus.Available) : IDependencyCheck
{
    private readonly List<TaskCompletionSource<DependencyStatus>> _held = new();

    public DependencyStatus Status { get; set; } = status;

    /// <summary>Keeps checks unanswered until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    public int Checks { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        var done = new TaskCompletionSource<DependencyStatus>();
        if (Hold) { lock (_held) _held.Add(done); }
        else Answer(done);
        return done.Task;
    }

    /// <summary>Answers the held checks (on the frame loop, at the next frame) and stops holding.</summary>
    public void Release()
    {
        Hold = false;
        TaskCompletionSource<DependencyStatus>[] held;
        lock (_held) { held = _held.ToArray(); _held.Clear(); }
        foreach (var h in held) Answer(h);
    }

    private void Answer(TaskCompletionSource<DependencyStatus> done)
    {
        var answer = Status;
        dispatcher.Post(() => done.SetResult(answer));
    }
}
