namespace SnugPack.Engine;

/// <summary>
/// An asynchronous scene load. Progress runs to 0.9 while the scene is built and reaches 1 when it is live. A build
/// that throws ends the load with <see cref="Error"/> set: it is never done, and whoever waits on it must say so.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Why the build failed, or null while it has not.</summary>
    public string? Error { get; private set; }

    internal void Fail(string error) => Error = error;

    /// <summary>Raised on the frame loop once the scene is live.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
