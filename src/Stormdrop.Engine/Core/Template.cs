namespace Stormdrop.Engine;

/// <summary>A template: a named function that builds an object tree under a fresh root. Instantiating it is building it.</summary>
public sealed class Template
{
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<SceneObject> Build { get; }

    public override string ToString() => $"Template {Name}";
}
