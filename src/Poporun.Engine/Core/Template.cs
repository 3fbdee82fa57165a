namespace Poporun.Engine;

/// <summary>
/// A factory for an object tree: the code form of a prefab. <see cref="Runtime.Instantiate(Template, Transform?)"/>
/// builds a fresh copy, places it and then wakes its components, so a factory sets fields
/// freely before any Awake runs. Fields of the game that hold one end in "Template".
/// </summary>
public sealed class Template(string name, Func<Runtime, SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(Runtime runtime) => build(runtime);

    public override string ToString() => Name;
}

/// <summary>Templates that the game loads by name from its resources (for example a dialog template).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public void Register(Template template) => _templates[template.Name] = template;

    public Template? Find(string name) => _templates.GetValueOrDefault(name);
}
