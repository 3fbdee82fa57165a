namespace Poporun.Engine;

/// <summary>
/// Builds one scene: the code equivalent of a scene file. The runtime calls it when the scene
/// is loaded; every object it creates wakes once the whole scene has been built.
/// </summary>
public interface ISceneBuilder
{
    string Name { get; }

    void Build(Runtime runtime);
}

/// <summary>A scene builder from a name and a function.</summary>
public sealed class DelegateSceneBuilder(string name, Action<Runtime> build) : ISceneBuilder
{
    public string Name { get; } = name;

    public void Build(Runtime runtime) => build(runtime);
}
