namespace SnugPack.Engine;

/// <summary>
/// Builds a scene's objects. A builder adds roots (templates until the scene activates) and may yield progress
/// values in 0..1 between steps of work; each yield ends a frame of an asynchronous load.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(SceneBuild build);

public sealed class SceneBuild
{
    internal readonly List<SceneObject> Roots = new();

    internal SceneBuild(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }
    public string Name { get; }

    /// <summary>Adds a root object; it and its tree go live together with the rest of the scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }
}
